/*
 * Fades a canvas group's alpha back and forth: Start finds the group and begins the tween,
 * disabling kills it, and enabling again restarts it from fromAlpha.
 */
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>An endless alpha blink of its object's canvas group; removes itself from an object without one.</summary>
public sealed class Blinking : Behaviour
{
    public float fromAlpha = 1f;
    public float toAlpha;
    /// <summary>
    /// Length of one fade direction; at 1, the Yoyo loop takes 2 seconds to return to fromAlpha.
    /// </summary>
    public float during = 1f;
    public int animeID;

    private CanvasGroup? _group;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        _group = GetComponent<CanvasGroup>();
        if (_group is null)
        {
            Destroy(this);
            return;
        }
        Blink();
    }

    protected override void OnEnable()
    {
        // Before Start the group is not looked up yet, so Start itself makes the first Blink call.
        if (_started) Blink();
    }

    private void Blink()
    {
        Stop();
        if (_group is not { } g) return;
        g.alpha = fromAlpha;
        animeID = g.DOFade(toAlpha, during).SetLoops(-1, LoopType.Yoyo).SetOwner(this).Id;
    }

    private void Stop()
    {
        if (animeID > 0) Tweens.Kill(animeID);
        // Zero marks that no tween is held, so a repeated Stop kills nothing.
        animeID = 0;
    }

    protected override void OnDisable() => Stop();
}
