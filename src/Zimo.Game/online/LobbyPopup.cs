using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>
/// What the lobbies' in-scene popups share: a full-screen background and a base that pops in and out, and the six
/// optional callbacks given by <see cref="SetDialogValuesAndShow"/>. Between uses a popup rests hidden (base at scale
/// 0, background off). Showing: the background fades in over 0.25 s, the base scales to 1 over 0.5 s after 0.1 s
/// (back-out) and then takes touches; hiding: the base stops taking touches and scales to 0 over 0.4 s (back-in),
/// the background fades out over 0.25 s after 0.3 s and is then switched off, and the hide-end callback runs. All on
/// scaled time, owned by the popup.
/// </summary>
public abstract class LobbyPopup : Behaviour
{
    public const float BgFadeSeconds = 0.25f;
    public const float ShowScaleDelay = 0.1f;
    public const float ShowScaleSeconds = 0.5f;
    public const float HideBgDelay = 0.3f;
    public const float HideScaleSeconds = 0.4f;

    public CanvasGroup canvGpBG = null!;
    public RectTransform rectBase = null!;
    public CanvasGroup canvGpBase = null!;

    public Action? callbackOKClicked;
    public Action? callbackCancelClicked;
    public Action? callbackShowStart;
    public Action? callbackShowEnd;
    public Action? callbackHideStart;
    public Action? callbackHideEnd;
    public bool isStarted;

    /// <summary>True from a show until its hide has started.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Stores the callbacks (any may be null) and shows the popup at once when it has started; a popup
    /// that starts later shows itself then. The lobby activates the popup's object just before this call.</summary>
    public virtual void SetDialogValuesAndShow(Action? callbackOKClicked, Action? callbackCancelClicked, Action? callbackShowStart,
        Action? callbackShowEnd, Action? callbackHideStart, Action? callbackHideEnd)
    {
        this.callbackOKClicked = callbackOKClicked;
        this.callbackCancelClicked = callbackCancelClicked;
        this.callbackShowStart = callbackShowStart;
        this.callbackShowEnd = callbackShowEnd;
        this.callbackHideStart = callbackHideStart;
        this.callbackHideEnd = callbackHideEnd;
        if (isStarted) Show();
    }

    protected override void Start()
    {
        isStarted = true;
        if (callbackHideEnd is not null) Show();
        else Rest();
    }

    private void Rest()
    {
        rectBase.localScale = Vector3.Zero;
        canvGpBase.blocksRaycasts = false;
        canvGpBG.gameObject.SetActive(false);
    }

    /// <summary>Pops the popup in; <see cref="callbackShowStart"/> at once, <see cref="callbackShowEnd"/> when it has.</summary>
    protected void Show()
    {
        IsShown = true;
        Tweens.KillOwnedBy(this);
        OnShow();
        rectBase.localScale = Vector3.Zero;
        canvGpBase.blocksRaycasts = false;
        canvGpBG.gameObject.SetActive(true);
        canvGpBG.alpha = 0f;
        canvGpBG.DOFade(1f, BgFadeSeconds).SetOwner(this);
        rectBase.transform.DOScale(1f, ShowScaleSeconds).SetDelay(ShowScaleDelay).SetEase(Ease.OutBack).SetOwner(this).OnComplete(() =>
        {
            canvGpBase.blocksRaycasts = true;
            callbackShowEnd?.Invoke();
        });
        callbackShowStart?.Invoke();
    }

    /// <summary>Pops the popup out; <see cref="callbackHideStart"/> at once, <see cref="callbackHideEnd"/> once hidden.
    /// A second hide while one runs does nothing.</summary>
    protected void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        Tweens.KillOwnedBy(this);
        OnHide();
        canvGpBase.blocksRaycasts = false;
        canvGpBG.DOFade(0f, BgFadeSeconds).SetDelay(HideBgDelay).SetOwner(this).OnComplete(() =>
        {
            canvGpBG.gameObject.SetActive(false);
            callbackHideEnd?.Invoke();
        });
        rectBase.transform.DOScale(0f, HideScaleSeconds).SetEase(Ease.InBack).SetOwner(this);
        callbackHideStart?.Invoke();
    }

    /// <summary>Fills the popup for a showing (before it pops in).</summary>
    protected virtual void OnShow() { }

    /// <summary>Runs as the hiding starts.</summary>
    protected virtual void OnHide() { }
}
