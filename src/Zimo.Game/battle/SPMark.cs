using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The mark beside an SP bar: a light while the bar is full (with a sound once per filling), a colour blink
/// during SP mode.</summary>
public sealed class SPMark : Behaviour
{
    public CanvasGroup canvGPLight = null!;
    public Image imgBase = null!;
    public Color colorBaseChange = new(1f, 0.3f, 0.9f);
    public float duringTimeSp = 0.25f;
    /// <summary>No sound when the bar becomes full (the CPU's mark in the tutorial).</summary>
    public bool isNoSoundSPFUll;
    public Color colorBase;
    public bool isInSp;
    public int idTweenSP;
    public bool isEndSEFull;

    private bool _started;

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        colorBase = imgBase.color;
        canvGPLight.alpha = 0;
    }

    /// <summary>Follows the bar's fill; ignored during SP mode. The full sound plays again only after the bar has
    /// dropped below 0.961.</summary>
    public void SetSpBarValue(float fill)
    {
        EnsureStarted();
        if (isInSp) return;
        if (fill < 1f)
        {
            canvGPLight.alpha = 0;
            if (fill < 0.961f) isEndSEFull = false;
            return;
        }
        canvGPLight.alpha = 1;
        if (isEndSEFull) return;
        if (!isNoSoundSPFUll) SoundManager.Instance?.PlaySE(SoundManager.SEID.SPFullPiin);
        isEndSEFull = true;
    }

    public void StartBlinking()
    {
        EnsureStarted();
        isInSp = true;
        canvGPLight.alpha = 0;
        Tweens.Kill(idTweenSP);
        imgBase.color = colorBase;
        idTweenSP = imgBase.DOColor(colorBaseChange, duringTimeSp).SetLoops(-1, LoopType.Yoyo).SetOwner(this).Id;
    }

    public void StopBlinking()
    {
        EnsureStarted();
        isInSp = false;
        Tweens.Kill(idTweenSP);
        imgBase.color = colorBase;
    }

    protected override void OnDestroy() => Tweens.Kill(idTweenSP);
}
