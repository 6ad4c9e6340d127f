using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The trailing image behind a bar: it holds where the bar was for a moment after the bar drops, then
/// slides down to it; it follows a rising bar at once. Only a display: the bar's own fill is the value.</summary>
public sealed class HudBarDrain : Behaviour
{
    public Image bar = null!;
    public Image drain = null!;
    /// <summary>Seconds the trail waits after the last drop before it slides.</summary>
    public float holdSeconds = 0.45f;
    /// <summary>Fill per second while sliding.</summary>
    public float slidePerSecond = 0.6f;

    private float _last = -1f;
    private float _hold;

    protected override void Update()
    {
        var target = bar.fillAmount;
        if (_last < 0) drain.fillAmount = target;
        else if (target < _last) _hold = holdSeconds;
        _last = target;
        var d = drain.fillAmount;
        if (target >= d)
        {
            drain.fillAmount = target;
            return;
        }
        if (_hold > 0)
        {
            _hold -= Time.unscaledDeltaTime;
            return;
        }
        drain.fillAmount = MathF.Max(target, d - slidePerSecond * Time.unscaledDeltaTime);
    }
}
