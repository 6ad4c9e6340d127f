using System.Globalization;
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// An active XP booster of the shop: its rate and the time left as "(1D 02:05)", redrawn once a second (scaled time)
/// while enabled. At its end the over-limit callback runs and the row switches itself off.
/// </summary>
public sealed class OwnedBoosterItem : Behaviour
{
    public Text textX = null!;
    public Text textPeriod = null!;

    public bool isStarted;
    public int rateX;
    public DateTime dtLimit;
    public Action? callbackOverLimit;
    public int tweenID;

    private Action? _updatePeriod;

    protected override void Start()
    {
        isStarted = true;
        if (callbackOverLimit is not null) Draw();
    }

    protected override void OnEnable()
    {
        if (isStarted && callbackOverLimit is not null) UpdatePeriod();
    }

    protected override void OnDisable() => CancelUpdate();

    public void SetValues(int rateX, DateTime dtLimit, Action? callbackOverLimit)
    {
        this.rateX = rateX;
        this.dtLimit = dtLimit;
        this.callbackOverLimit = callbackOverLimit;
        if (isStarted) Draw();
    }

    private void Draw()
    {
        textX.text = RateText(rateX);
        UpdatePeriod();
    }

    private void UpdatePeriod()
    {
        CancelUpdate();
        var now = Device.Clock.Now;
        if (now >= dtLimit)
        {
            callbackOverLimit?.Invoke();
            gameObject.SetActive(false);
            return;
        }
        textPeriod.text = PeriodText(dtLimit - now);
        tweenID = Tweens.DelayedCall(1f, _updatePeriod ??= UpdatePeriod).SetOwner(this).Id;
    }

    private void CancelUpdate()
    {
        if (tweenID == 0) return;
        Tweens.Kill(tweenID);
        tweenID = 0;
    }

    /// <summary>The rate followed by "X" (Japanese "倍").</summary>
    public static string RateText(int rate) => rate.ToString(CultureInfo.InvariantCulture) + DialogStyle.L("X", "倍");

    /// <summary>"({days}D {hh}:{mm})" of the time left (Japanese "日 " for "D "): whole days, then the hours and minutes parts.</summary>
    public static string PeriodText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "({0}{1:D2}:{2:D2})",
            ((int)left.TotalDays).ToString(CultureInfo.InvariantCulture) + DialogStyle.L("D ", "日 "), left.Hours, left.Minutes);

    /// <summary>The row template: a rate badge and the time left.</summary>
    public static GameObject Template()
    {
        var root = new GameObject("OwnedBoosterItem");
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(520, 96);
        root.AddComponent<LayoutElement>().preferredHeight = 96;
        var card = DialogStyle.Card(rt, "Card", Color.FromBytes(255, 248, 232));
        card.rectTransform.Stretch();
        var badge = Ui.CreateImage(card, "Badge", "pill", DialogStyle.Accent);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(150, 64));
        var item = root.AddComponent<OwnedBoosterItem>();
        item.textX = DialogStyle.Label(badge, "Rate", "", 38, Color.white, TextAnchor.MiddleCenter, true);
        item.textX.rectTransform.Stretch();
        item.textPeriod = DialogStyle.Label(card, "Period", "", 38, DialogStyle.Ink, TextAnchor.MiddleRight);
        item.textPeriod.rectTransform.Stretch();
        item.textPeriod.rectTransform.offsetMin = new Vector2(190, 0);
        item.textPeriod.rectTransform.offsetMax = new Vector2(-28, 0);
        return root;
    }
}
