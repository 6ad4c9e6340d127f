using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The shop of the "Shop" dialog scene, opened over any screen by <see cref="AppManager.ShowShopDialog"/>: the boosters
/// tab (1) with the rewarded-video XP booster and the active boosters, the exchange tab (2) with the gem and coin
/// exchanges, and the player's user id once the game server has answered that it is alive.
/// </summary>
public partial class ShopDialogController : Behaviour
{
    public CanvasGroup canvGpBG = null!;
    public RectTransform rectWindow = null!;
    public GraphicRaycaster graphicRaycaster = null!;

    public Action? callbackWindowShown;
    public Action? callbackWindowStartHidden;
    public Action? callbackWindowHidden;

    public int tabIndex = 1;
    public bool isStarted;

    private bool _isShowRequested;
    private bool _isHiding;

    protected override void Start()
    {
        isStarted = true;
        if (_isShowRequested) ShowWindow();
    }

    /// <summary>Stores the tab and the opener's hooks and shows the window (when the component has started, else when it starts).</summary>
    public void ShowShopWindow(int tabIndex, Action? shown, Action? startHidden, Action? hidden)
    {
        Debug.Log($"ShowShopWindow tab {tabIndex}");
        this.tabIndex = tabIndex;
        callbackWindowShown = shown;
        callbackWindowStartHidden = startHidden;
        callbackWindowHidden = hidden;
        _isShowRequested = true;
        if (isStarted) ShowWindow();
    }

    private void ShowWindow()
    {
        _isShowRequested = false;
        AppManager.currentGamePhase = AppManager.GamePhase.Shop;
        graphicRaycaster.enabled = false;
        canvGpBG.alpha = 0f;
        rectWindow.localScale = new Vector3(0f, 0f, 1f);
        canvGpBG.gameObject.SetActive(true);
        rectWindow.gameObject.SetActive(true);
        canvGpBG.DOFade(1f, 0.3f).SetOwner(this);
        ScaleWindow(1f, 0.4f).SetDelay(0.15f).OnComplete(OnWindowShown);
        OnShowing();
    }

    private void OnWindowShown()
    {
        graphicRaycaster.enabled = true;
        OnShown();
        callbackWindowShown?.Invoke();
    }

    partial void OnShowing();
    partial void OnShown();

    private Tween ScaleWindow(float to, float seconds) =>
        Tweens.To(() => rectWindow.localScale.X, v => rectWindow.localScale = new Vector3(v, v, 1f), to, seconds).SetOwner(this);

    /// <summary>The close button.</summary>
    public void OnClickClose()
    {
        Debug.Log("ShopDialog Close");
        HideWindow();
    }

    /// <summary>Input off, the start-hidden hook, the window scales away and the background fades; then the hidden hook.</summary>
    public void HideWindow()
    {
        if (_isHiding) return;
        _isHiding = true;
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
}
