using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>The show and hide protocol the menu dialogs share: the opener's three hooks, the background that fades and
/// the window that scales in and out, with input off while either moves.</summary>
public abstract class PopupWindow : Behaviour
{
    public CanvasGroup canvGpBG = null!;
    public RectTransform rectWindow = null!;
    public GraphicRaycaster graphicRaycaster = null!;

    public Action? callbackWindowShown;
    public Action? callbackWindowStartHidden;
    public Action? callbackWindowHidden;
    public bool isStarted;

    /// <summary>Set once the window starts to hide.</summary>
    protected bool isHiding;

    /// <summary>Keeps the opener's hooks: shown (input back on), start hidden and hidden.</summary>
    protected void SetWindowCallbacks(Action? shown, Action? startHidden, Action? hidden)
    {
        callbackWindowShown = shown;
        callbackWindowStartHidden = startHidden;
        callbackWindowHidden = hidden;
    }

    /// <summary>Input off, the background transparent and the window at scale zero, both shown.</summary>
    protected void ResetWindowForShow()
    {
        graphicRaycaster.enabled = false;
        canvGpBG.alpha = 0f;
        rectWindow.localScale = new Vector3(0f, 0f, 1f);
        canvGpBG.gameObject.SetActive(true);
        rectWindow.gameObject.SetActive(true);
    }

    /// <summary>The background fades in over 0.3 s and the window scales up over 0.4 s after 0.15 s; returns the scale
    /// tween, whose completion is the moment the window is shown.</summary>
    protected Tween AnimateWindowIn()
    {
        canvGpBG.DOFade(1f, 0.3f).SetOwner(this);
        return ScaleWindow(1f, 0.4f).SetDelay(0.15f);
    }

    /// <summary>Input off, the start-hidden hook, the window scales away and the background fades; then both are
    /// hidden and the hidden hook runs.</summary>
    protected void AnimateWindowOut()
    {
        isHiding = true;
        graphicRaycaster.enabled = false;
        callbackWindowStartHidden?.Invoke();
        ScaleWindow(0f, 0.35f);
        canvGpBG.DOFade(0f, 0.2f).SetDelay(0.2f).SetOwner(this).OnComplete(() =>
        {
            rectWindow.gameObject.SetActive(false);
            canvGpBG.gameObject.SetActive(false);
            callbackWindowHidden?.Invoke();
        });
    }

    protected virtual Tween ScaleWindow(float to, float seconds) =>
        Tweens.To(() => rectWindow.localScale.X, v => rectWindow.localScale = new Vector3(v, v, 1f), to, seconds).SetOwner(this);
}
