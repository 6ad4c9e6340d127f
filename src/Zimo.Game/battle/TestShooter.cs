using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Random = Zimo.Platform.Random;

namespace Zimo.Battle;

/// <summary>The try-out's target: it moves up and down on the opponent's side and, once tapped, throws balls at the
/// player at random intervals. Each tap cycles stopped (0) → attacking while moving (1) → attacking while standing
/// (2) → stopped.</summary>
public sealed class TestShooter : Behaviour
{
    /// <summary>The normal, big and SP ball templates (each carrying a <see cref="ZimoBall"/>).</summary>
    public Func<GameObject>? ballNormal, ballBig, ballSP;
    /// <summary>Lower and upper bound of the vertical movement (local y).</summary>
    public Vector2 rangeY = new(-0.3f, 1.6f);
    /// <summary>Bounds of the random interval between shots, seconds.</summary>
    public Vector2 rangeDelay = new(0.8f, 2.2f);
    public float moveSpeed = 1f;
    public bool incBig = true, incU = true;
    public bool isSP;
    /// <summary>Bounds of the random ball speed.</summary>
    public Vector2 rangeSpeed = new(3f, 5f);
    /// <summary>The target stands on the left (its balls fly to the right).</summary>
    public bool isLeft;
    /// <summary>The look of the stopped and the attacking target.</summary>
    public Color matStop = new(0.55f, 0.6f, 0.7f), matAttack = new(1f, 0.35f, 0.25f);
    public ShapeRenderer? rendererShooter;
    /// <summary>The hint hidden at the first tap.</summary>
    public GameObject? objMessageAttack;
    public int layerMaskTouchEvent = Physics.DefaultRaycastLayers;

    public int dir = 1;
    public float timeInterval = 2f;
    public float timesum;
    public int state;

    protected override void Start()
    {
        state = 0;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, -0.3f, p.Z);
    }

    protected override void Update()
    {
        if (Engine.Input.MousePressed && Camera.main is { } cam)
        {
            var m = Engine.Input.MousePosition;
            var ray = cam.ScreenPointToRay(new Vector3(m.X, Screen.height - m.Y, 0));
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, layerMaskTouchEvent) && hit.collider.gameObject.CompareTag(gameObject.tag))
                ChangeState();
        }
        var dt = Time.deltaTime;
        if (state is 0 or 1)
        {
            var y = transform.localPosition.Y;
            if (dir == -1 && y <= rangeY.X) dir = 1;
            else if (dir == 1 && y >= rangeY.Y) dir = -1;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y + dt * moveSpeed * dir, p.Z);
        }
        timesum += dt;
        if (timesum > timeInterval) Shot();
    }

    /// <summary>The next state: 0 → 1 → 2 → 0; the stopped look back at 0, the attacking look otherwise; the hint goes.</summary>
    public void ChangeState()
    {
        state = (state + 1) % 3;
        if (rendererShooter is not null) rendererShooter.color = state == 0 ? matStop : matAttack;
        if (objMessageAttack is { activeSelf: true } hint) hint.SetActive(false);
    }

    /// <summary>The button form of a tap.</summary>
    public void OnClickBaloon() => ChangeState();

    /// <summary>The ball of the shot at engine frame <paramref name="frame"/>: 0 normal, 1 big, 2 SP, and whether it
    /// flies as a U shot.</summary>
    public static (int Kind, bool IsUShot) ChooseBall(int frame, bool isSP, bool incBig, bool incU)
    {
        var m = ((frame % 3) + 3) % 3;
        if (isSP && incBig) return (m switch { 0 => 2, 1 => 1, _ => 0 }, false);
        return m switch
        {
            0 => (incBig ? 1 : 0, false),
            1 => (0, incU),
            _ => (0, false),
        };
    }

    /// <summary>Throws one ball in the attacking states; in every state the next interval is drawn.</summary>
    public void Shot()
    {
        if (state is 1 or 2)
        {
            var (kind, isUShot) = ChooseBall(Time.frameCount, isSP, incBig, incU);
            var template = kind switch { 2 => ballSP, 1 => ballBig, _ => ballNormal } ?? ballNormal;
            if (template is not null)
            {
                var go = Instantiate(template, transform);
                go.transform.localPosition = Vector3.Zero;
                if (go.GetComponent<ZimoBall>() is { } ball)
                {
                    var speed = Random.Range(rangeSpeed.X, rangeSpeed.Y);
                    ball.Init(false, speed, speed, !isLeft, isUShot, 0.2f, 0.2f);
                    ball.pNumber = 2;
                }
            }
        }
        timesum = 0;
        timeInterval = Random.Range(rangeDelay.X, rangeDelay.Y);
    }
}
