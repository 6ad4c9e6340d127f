using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>Destroys its object once <see cref="timer"/> seconds have run down.</summary>
public sealed class DestroyObj_timer : Behaviour
{
    public float timer = 0.5f;

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer <= 0) Destroy(gameObject);
    }
}
