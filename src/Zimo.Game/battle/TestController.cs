using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The ball-flight test: <see cref="SpwanBall"/> (at start, then the debug button or Space) launches a pair of
/// test balls, one from the shot point along the flight curves and one 0.5 above it flying straight, to compare the two.</summary>
public sealed class TestController : Behaviour
{
    /// <summary>The test ball (carrying a <see cref="BallTest"/>).</summary>
    public Func<GameObject>? ballTemplate;
    public Transform? tfShotPoint;

    /// <summary>The pair launched last: along curves, then straight.</summary>
    public BallTest? lastCurve, lastStraight;

    private string _status = "";
    private float _shownCurve = -1, _shownStraight = -1;

    public void SpwanBall()
    {
        if (ballTemplate is null || tfShotPoint is null) return;
        var at = tfShotPoint.position;
        lastCurve = Spawn(at, true);
        lastStraight = Spawn(at + new Vector3(0, 0.5f, 0), false);
    }

    private BallTest? Spawn(Vector3 position, bool isCurve)
    {
        var go = Instantiate(ballTemplate!);
        go.transform.position = position;
        if (go.GetComponent<BallTest>() is not { } ball) return null;
        ball.isCurve = isCurve;
        return ball;
    }

    protected override void Start() => SpwanBall();

    protected override void Update()
    {
        if (Engine.Input.KeysPressed.Contains(Key.Space)) SpwanBall();
        if (DebugGui.Button(new Rect(20, 20, 220, 44), "SpwanBall")) SpwanBall();
        DebugGui.Label(new Rect(260, 20, 700, 44), Status());
    }

    /// <summary>The distances flown, rebuilt only when they change.</summary>
    private string Status()
    {
        var curve = lastCurve is { IsDestroyed: false } c ? c.dist : 0f;
        var straight = lastStraight is { IsDestroyed: false } s ? s.dist : 0f;
        if (curve != _shownCurve || straight != _shownStraight)
        {
            _shownCurve = curve;
            _shownStraight = straight;
            _status = string.Format(System.Globalization.CultureInfo.InvariantCulture, "curves: {0:F2}   straight: {1:F2}", curve, straight);
        }
        return _status;
    }
}
