/*
 * Shows a reward popup that compares a typed code with the one from the web configuration and, on
 * a match, lets the player collect gems. SetRewardItemAndShowDialog loads the code and amount and
 * opens the dialog; OnClickDone swaps the entry area for the success area, and OnClickEarned pays
 * out and schedules HideDialog. Create builds the widgets and wires the buttons to these handlers.
 * Opening and closing are tweens owned by the component, and isShown, _isShowing and idDelay
 * record which phase the dialog is in.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using static Zimo.Menus.DialogStyle;

namespace Zimo.Menus;

/// <summary>
/// The pre-registration reward popup: the player types the gift code handed out before release; when it equals the
/// code of the remote configuration the configured gems can be taken, once per player record. No screen of the game
/// opens it; the widget gallery hosts it.
/// </summary>
public sealed class YoyakuGiftDialog : Behaviour
{
    public const float HideDelay = 0.45f;

    public int rewardNum;
    public string yoyakuCode = "";
    /// <summary>
    /// Set by the first Receive click of a showing and cleared by the next preparation; the lasting
    /// record is in the player data.
    /// </summary>
    public bool isEarned;
    /// <summary>
    /// True from the end of the opening scale until a hide begins; HideDialog does nothing while it
    /// is false.
    /// </summary>
    public bool isShown;
    /// <summary>
    /// Id of the scheduled hide, or 0 when none is pending.
    /// </summary>
    public int idDelay;

    public CanvasGroup canvasGroup = null!;
    public RectTransform rectBase = null!;
    public GameObject objEntryArea = null!;
    public InputField inputCode = null!;
    public Text textError = null!;
    public GameObject objSuccessArea = null!;
    public Text textGemCount = null!;

    /// <summary>
    /// True from the beginning of a showing until its closing fade ends, so it also covers the
    /// opening and closing animations that isShown leaves out.
    /// </summary>
    private bool _isShowing;

    private static DataManager? Data => DataManager.Instance;
    private static void PlaySE(SoundManager.SEID id) => SoundManager.Instance?.PlaySE(id);

    protected override void Start()
    {
        // A showing may begin before Start runs; hiding and resetting here would then undo it.
        if (_isShowing) return;
        textError.text = "";
        objSuccessArea.SetActive(false);
        objEntryArea.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>Prepares the dialog from the configuration and shows it; nothing when the player record says the reward was taken.</summary>
    public void SetRewardItemAndShowDialog()
    {
        // Without a data manager the comparison with true fails, so the dialog still opens.
        if (Data?.IsYoyakuEarned() == true) return;
        var config = AppManager.Instance?.webConfig;
        rewardNum = config?.yoyakuValue ?? 0;
        textGemCount.text = rewardNum.ToString(CultureInfo.InvariantCulture);
        yoyakuCode = config?.yoyakuCode ?? "";
        inputCode.text = "";
        textError.text = "";
        // A new showing starts from the entry and has taken nothing yet.
        isEarned = false;
        objEntryArea.SetActive(true);
        objSuccessArea.SetActive(false);
        // With no code available the dialog still opens, but only to show this message:
        // OnClickDone returns at once in that state.
        if (yoyakuCode == "") textError.text = L("Connect to the Internet\n and relaunch the App.", "インターネットに接続して\nアプリを再起動してください。");
        ShowDialog();
    }

    public void ShowDialog()
    {
        _isShowing = true;
        // Drops tweens of an earlier showing, including a closing fade whose completion would
        // deactivate the dialog again, and any scheduled hide.
        Tweens.KillOwnedBy(this);
        idDelay = 0;
        canvasGroup.alpha = 0f;
        gameObject.SetActive(true);
        rectBase.localScale = Vector3.Zero;
        canvasGroup.DOFade(1f, 0.3f).SetOwner(this);
        // The dialog counts as shown after 0.1 + 0.7 = 0.8 s, though the fade ends at 0.3 s; a
        // Cancel click before that plays its sound but closes nothing.
        rectBase.transform.DOScale(1f, 0.7f).SetDelay(0.1f).SetEase(Ease.OutBack).SetOwner(this).OnComplete(() => isShown = true);
    }

    public void HideDialog()
    {
        // Cleared before the check below, so that a scheduled hide that fires too early does not
        // block later Receive clicks from scheduling another.
        idDelay = 0;
        if (!isShown) return;
        isShown = false;
        rectBase.transform.DOScale(0f, 0.5f).SetEase(Ease.InBack).SetOwner(this);
        // The fade ends at 0.4 + 0.3 = 0.7 s, after the 0.5 s shrink, so deactivating on its
        // completion cuts neither animation short.
        canvasGroup.DOFade(0f, 0.3f).SetDelay(0.4f).SetOwner(this).OnComplete(() =>
        {
            _isShowing = false;
            gameObject.SetActive(false);
        });
    }

    /// <summary>Done: the typed code must equal the configured one exactly (case and spaces count).</summary>
    public void OnClickDone()
    {
        if (yoyakuCode == "") return;
        if (inputCode.text == yoyakuCode)
        {
            textError.text = "";
            objEntryArea.SetActive(false);
            objSuccessArea.SetActive(true);
            PlaySE(SoundManager.SEID.Decision);
        }
        else
        {
            textError.text = L("error", "入力値エラー");
            PlaySE(SoundManager.SEID.CancelBack);
        }
    }

    /// <summary>Earned: grants the gems once (never when the record says they were taken), then hides after 0.45 s.</summary>
    public void OnClickEarned()
    {
        if (!isEarned)
        {
            isEarned = true;
            // isEarned stops repeated clicks within one showing; the player record stops a second
            // grant across showings.
            if (Data is { } data && !data.IsYoyakuEarned())
            {
                data.AddGemFree(rewardNum);
                // The taken mark is set before the save, so the gems and the mark go into the same
                // save.
                data.SetYoyakuEarned();
                data.SavePlayerData();
            }
        }
        // Further clicks while a hide is pending schedule nothing more, so they do not postpone
        // it.
        if (idDelay == 0) idDelay = Tweens.DelayedCall(HideDelay, HideDialog).SetOwner(this).Id;
    }

    public void OnClickCancel()
    {
        PlaySE(SoundManager.SEID.NoNo);
        HideDialog();
    }

    /// <summary>The dialog over <paramref name="canvas"/>: a dimmed full-screen group holding the base panel, hidden until prepared.</summary>
    public static YoyakuGiftDialog Create(Canvas canvas)
    {
        DialogSprites.RegisterAll();
        // The dialog component sits on the dimmed image itself, so deactivating its object removes
        // the dimming together with the panel.
        var dim = Ui.CreateImage(canvas, "YoyakuGiftDialog", "white", Dim);
        dim.rectTransform.Stretch();
        var d = dim.gameObject.AddComponent<YoyakuGiftDialog>();
        d.canvasGroup = dim.gameObject.AddComponent<CanvasGroup>();
        var panel = Ui.CreateImage(dim, "Base", "panel", WindowColor);
        panel.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(960, 600));
        d.rectBase = panel.rectTransform;
        var header = Ui.CreateImage(panel, "Header", "panel", HeaderColor);
        header.rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(960, 110));
        Label(header, "Title", L("Pre-registration Reward", "事前登録特典"), 46, Color.white, TextAnchor.MiddleCenter, true).rectTransform.Stretch();

        var entry = Ui.CreateRect("EntryArea", panel).Stretch();
        // Keeps the area below the 110-high header; the success area uses the same inset because
        // the two replace each other.
        entry.offsetMax = new Vector2(0, -110);
        d.objEntryArea = entry.gameObject;
        Label(entry, "Prompt", L("Enter your pre-registration code.", "事前登録コードを入力してください。"), 34, Ink, TextAnchor.MiddleCenter)
            .rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(880, 56));
        d.inputCode = Ui.CreateInputField(entry, "InputCode", L("Code", "コード"), 36);
        d.inputCode.GetRectTransform()!.Place(new Vector2(0.5f, 1), new Vector2(-120, -110), new Vector2(560, 86));
        // Typed markup stays visible as plain characters, so the player sees exactly what is
        // compared.
        d.inputCode.textComponent!.supportRichText = false;
        // A configured code longer than 32 characters could not be entered in full and would never
        // match.
        d.inputCode.characterLimit = 32;
        Button(entry, "Done", L("Done", "決定"), d.OnClickDone, Accent, 36).GetRectTransform()!
            .Place(new Vector2(0.5f, 1), new Vector2(300, -110), new Vector2(220, 86));
        // Belongs to the panel, not the entry area, so switching areas does not hide it;
        // OnClickDone clears its text on success.
        d.textError = Label(panel, "Error", "", 32, Color.FromBytes(214, 60, 60), TextAnchor.MiddleCenter, true);
        d.textError.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(880, 96));

        var success = Ui.CreateRect("SuccessArea", panel).Stretch();
        success.offsetMax = new Vector2(0, -110);
        d.objSuccessArea = success.gameObject;
        Label(success, "Thanks", L("Thank you for pre-registering!", "事前登録ありがとうございます！"), 36, Ink, TextAnchor.MiddleCenter, true)
            .rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(880, 56));
        Icon(success, "GemIcon", "gem", new Vector2(0.5f, 1), new Vector2(-80, -110), 110);
        d.textGemCount = Label(success, "GemCount", "", 64, Ink, TextAnchor.MiddleLeft, true);
        d.textGemCount.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(110, -120), new Vector2(240, 90));
        Button(success, "Earned", L("Receive", "受け取る"), d.OnClickEarned, Positive, 38).GetRectTransform()!
            .Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(340, 96));

        // Also on the panel, so it stays available in the success area, where it closes the dialog
        // without granting the gems.
        Button(panel, "Cancel", L("Cancel", "キャンセル"), d.OnClickCancel, Quiet, 34).GetRectTransform()!
            .Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(300, 84));
        // Nothing here deactivates the dialog; Start does that unless a showing has already begun.
        return d;
    }
}
