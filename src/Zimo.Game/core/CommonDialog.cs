using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>
/// The game's own dialog: optional title, a message, an optional action button and any of OK, Cancel and Close, each
/// with its callback. Shows with the background fading in over 0.25 s and the window scaling from 0 to 1 over 0.5 s
/// after 0.1 s (back-out); a button runs its callback, then hides: window to 0 over 0.4 s (back-in), background out
/// over 0.25 s after 0.3 s. The window refuses input while it animates.
/// </summary>
public sealed class CommonDialog : Behaviour
{
    public CanvasGroup canvGpBG = null!;
    public RectTransform rectBase = null!;
    public CanvasGroup canvGpBase = null!;
    public Text textTitle = null!;
    public Text textMessage = null!;
    public Text textActionButton = null!;
    public GameObject objAreaTitle = null!;
    public GameObject objAreaAction = null!;
    public GameObject objOKButton = null!;
    public GameObject objCancelButton = null!;
    public GameObject objCloseButton = null!;

    public string sTitle = "";
    public string sMsg = "";
    public string sAction = "";
    public bool hasTitle, hasAction, hasOK, hasCancel, hasClose;
    public Action? callbackOKClicked, callbackCancelClicked, callbackCloseClicked, callbackActionClicked;
    public Action? callbackShowStart, callbackShowEnd, callbackHideStart, callbackHideEnd;
    public bool isStarted;

    private readonly List<Tween> _tweens = new();

    protected override void Start()
    {
        isStarted = true;
        if (!string.IsNullOrEmpty(sMsg))
        {
            DrawAndShow();
            return;
        }
        rectBase.localScale = new Vector3(0f, 0f, 1f);
        canvGpBG.gameObject.SetActive(false);
    }

    /// <summary>Stores everything; shows at once when started, otherwise when it starts. Called again while up, it
    /// redraws and shows again from scale 0 with the new values and callbacks.</summary>
    public void SetCommonDialogValuesAndShow(string sTitle, string sMsg, string sAction, bool hasTitle, bool hasAction, bool hasOK,
        bool hasCancel, bool hasClose, Action? callbackOK, Action? callbackCancel, Action? callbackClose, Action? callbackAction,
        Action? callbackShowStart, Action? callbackShowEnd, Action? callbackHideStart, Action? callbackHideEnd)
    {
        this.sTitle = sTitle ?? "";
        this.sMsg = sMsg ?? "";
        this.sAction = sAction ?? "";
        this.hasTitle = hasTitle;
        this.hasAction = hasAction;
        this.hasOK = hasOK;
        this.hasCancel = hasCancel;
        this.hasClose = hasClose;
        callbackOKClicked = callbackOK;
        callbackCancelClicked = callbackCancel;
        callbackCloseClicked = callbackClose;
        callbackActionClicked = callbackAction;
        this.callbackShowStart = callbackShowStart;
        this.callbackShowEnd = callbackShowEnd;
        this.callbackHideStart = callbackHideStart;
        this.callbackHideEnd = callbackHideEnd;
        if (isStarted) DrawAndShow();
    }

    public void OnClickOK() => Press(callbackOKClicked);
    public void OnClickCancel() => Press(callbackCancelClicked);
    public void OnClickClose() => Press(callbackCloseClicked);
    public void OnClickAction() => Press(callbackActionClicked);

    /// <summary>Hides the dialog without running any button callback (what it asked about has gone away); the
    /// hide callbacks run as usual. Nothing when it is not shown.</summary>
    public void Dismiss()
    {
        if (!gameObject.activeSelf || !canvGpBG.gameObject.activeSelf) return;
        Hide();
    }

    private void Press(Action? callback)
    {
        if (!canvGpBase.interactable) return;
        callback?.Invoke();
        Hide();
    }

    private void DrawAndShow()
    {
        KillTweens();
        textTitle.text = sTitle;
        textMessage.text = sMsg;
        textActionButton.text = sAction;
        objAreaTitle.SetActive(hasTitle);
        objAreaAction.SetActive(hasAction);
        objCancelButton.SetActive(hasCancel);
        objCloseButton.SetActive(hasClose);
        objOKButton.SetActive(hasOK);
        LayOutButtonRow();

        rectBase.localScale = new Vector3(0f, 0f, 1f);
        canvGpBase.interactable = false;
        canvGpBG.gameObject.SetActive(true);
        Track(canvGpBG.DOFade(1f, 0.25f));
        Track(ScaleTo(1f, 0.5f).SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            canvGpBase.interactable = true;
            callbackShowEnd?.Invoke();
        }));
        callbackShowStart?.Invoke();
    }

    private void Hide()
    {
        KillTweens();
        canvGpBase.interactable = false;
        Track(canvGpBG.DOFade(0f, 0.25f).SetDelay(0.3f).OnComplete(() =>
        {
            canvGpBG.gameObject.SetActive(false);
            callbackHideEnd?.Invoke();
        }));
        Track(ScaleTo(0f, 0.4f).SetEase(Ease.InBack));
        callbackHideStart?.Invoke();
    }

    /// <summary>Width of the button row and the gap between its buttons, in canvas units.</summary>
    internal const float ButtonRowWidth = 900f, ButtonGap = 30f, ButtonWidth = 360f;

    /// <summary>Centres the buttons that are shown (Cancel, Close, OK from the left) in the row, each as wide as it
    /// can be up to <see cref="ButtonWidth"/> without touching its neighbour.</summary>
    private void LayOutButtonRow()
    {
        var shown = (hasCancel ? 1 : 0) + (hasClose ? 1 : 0) + (hasOK ? 1 : 0);
        if (shown == 0) return;
        var width = MathF.Min(ButtonWidth, (ButtonRowWidth - ButtonGap * (shown - 1)) / shown);
        var x = -(width * shown + ButtonGap * (shown - 1)) / 2 + width / 2;
        foreach (var (button, on) in new[] { (objCancelButton, hasCancel), (objCloseButton, hasClose), (objOKButton, hasOK) })
        {
            if (!on) continue;
            var rt = button.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
            x += width + ButtonGap;
        }
    }

    private Tween ScaleTo(float s, float seconds) =>
        Tweens.To(() => rectBase.localScale.X, v => rectBase.localScale = new Vector3(v, v, 1f), s, seconds).SetTarget(rectBase);

    private void Track(Tween t)
    {
        t.SetOwner(this);
        _tweens.Add(t);
    }

    private void KillTweens()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    /// <summary>Builds the dialog under <paramref name="parent"/>: a dimming background and a centred window with its
    /// title area, message, action button and the Cancel, OK and Close buttons.</summary>
    public static CommonDialog Create(Component parent)
    {
        var root = Ui.CreateRect("CommonDialog", parent).Stretch();
        var bg = Ui.CreateImage(root, "BG", "white", new Color(0f, 0f, 0f, 0.6f));
        bg.rectTransform.Stretch();
        var bgGroup = bg.gameObject.AddComponent<CanvasGroup>();
        bgGroup.alpha = 0f;

        var window = Ui.CreateImage(bg, "Window", "panel", new Color(0.97f, 0.96f, 0.93f));
        window.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(980, 620));
        var windowGroup = window.gameObject.AddComponent<CanvasGroup>();

        var titleArea = Ui.CreateImage(window, "TitleArea", "rounded", new Color(0.2f, 0.32f, 0.55f));
        titleArea.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(900, 96));
        var title = Ui.CreateText(titleArea, "Title", "", 44, Color.white);
        title.rectTransform.Stretch(8);

        var message = Ui.CreateText(window, "Message", "", 38, new Color(0.15f, 0.15f, 0.18f));
        message.rectTransform.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(880, 280));

        var dialog = root.gameObject.AddComponent<CommonDialog>();
        var actionArea = Ui.CreateRect("ActionArea", window).Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(520, 96));
        var action = DialogButton(actionArea, "ActionButton", "", new Color(0.95f, 0.6f, 0.15f), Vector2.Zero, dialog.OnClickAction);
        action.GetRectTransform()!.Stretch();
        var cancel = DialogButton(window, "CancelButton", AppManager.IsJP ? "キャンセル" : "Cancel", new Color(0.55f, 0.55f, 0.6f), new Vector2(0, 40), dialog.OnClickCancel);
        var ok = DialogButton(window, "OKButton", "OK", new Color(0.25f, 0.6f, 0.3f), new Vector2(0, 40), dialog.OnClickOK);
        var close = DialogButton(window, "CloseButton", AppManager.IsJP ? "閉じる" : "Close", new Color(0.55f, 0.55f, 0.6f), new Vector2(0, 40), dialog.OnClickClose);

        dialog.canvGpBG = bgGroup;
        dialog.rectBase = window.rectTransform;
        dialog.canvGpBase = windowGroup;
        dialog.textTitle = title;
        dialog.textMessage = message;
        dialog.textActionButton = action.GetComponentInChildren<Text>()!;
        dialog.objAreaTitle = titleArea.gameObject;
        dialog.objAreaAction = actionArea.gameObject;
        dialog.objOKButton = ok.gameObject;
        dialog.objCancelButton = cancel.gameObject;
        dialog.objCloseButton = close.gameObject;
        return dialog;
    }

    private static Button DialogButton(Component parent, string name, string caption, Color color, Vector2 bottomOffset, Action onClick)
    {
        var button = Ui.CreateButton(parent, name, caption, onClick, color, 40);
        button.GetRectTransform()!.Place(new Vector2(0.5f, 0f), bottomOffset, new Vector2(ButtonWidth, 96));
        return button;
    }
}
