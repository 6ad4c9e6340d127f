using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>A projectile of the effects preview: from its start it moves along world +Z at <see cref="bulletSpeed"/>
/// units per second of scaled time; at its first trigger contact it leaves its impact effect where it is, scaled like
/// itself, and is destroyed.</summary>
public sealed class BulletController : Behaviour
{
    public float bulletSpeed = 5f;
    /// <summary>The impact effect's template; none for no impact.</summary>
    public Func<GameObject>? impactEffect;

    private Vector3 _velocity;
    private bool _hit;

    /// <summary>The world velocity taken at start.</summary>
    public Vector3 Velocity => _velocity;

    protected override void Start() => _velocity = new Vector3(0, 0, bulletSpeed);

    protected override void Update() => transform.position += _velocity * Time.deltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_hit) return;
        _hit = true;
        if (impactEffect is not null)
        {
            var fx = Instantiate(impactEffect);
            fx.transform.position = transform.position;
            fx.transform.localScale = transform.lossyScale;
        }
        Destroy(gameObject);
    }
}
