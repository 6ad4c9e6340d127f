using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>A test ball of the ball-flight test: from where it starts it flies <see cref="distMax"/> to the right,
/// along the flight curves (as an energy ball does: u = flight time over <c>distMax / speed</c>) or straight at
/// <see cref="speed"/>, and stops there.</summary>
public sealed class BallTest : Behaviour
{
    public bool isCurve = true;
    public AnimationCurve curveX = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    public AnimationCurve curveY = new(new Keyframe(0, 0), new Keyframe(1, 0));
    public float distMax = 9f;
    public float speed = 4f;

    public Vector3 startPos;
    public float totalTime;
    public float dist;

    protected override void Start() => startPos = transform.position;

    protected override void Update()
    {
        if (dist >= distMax) return;
        var dt = Time.deltaTime;
        totalTime += dt;
        var p = transform.position;
        if (isCurve)
        {
            var u = totalTime / (distMax / speed);
            var fx = curveX.Evaluate(u);
            transform.position = new Vector3(startPos.X + fx * distMax, startPos.Y + curveY.Evaluate(u), p.Z);
            dist = fx * distMax;
        }
        else
        {
            transform.position = new Vector3(p.X + speed * dt, p.Y, p.Z);
            dist += speed * dt;
        }
    }
}
