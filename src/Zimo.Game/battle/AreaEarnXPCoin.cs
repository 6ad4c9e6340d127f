using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The result panel after a match: the XP row (times the booster factor), the coin row, the booster row and
/// the rating row. Values set before the panel has started are drawn when it starts; it unfolds vertically.</summary>
public sealed class AreaEarnXPCoin : Behaviour
{
    public int xpEarned, coinEarned;
    public bool isXpOn, isCoinOn;
    public int rateX = 1;
    public bool isRateOn;
    public float rateIncDec, rateTo;
    public bool isStarted;

    // Displays (set by the scene).
    public GameObject? objXp, objCoin, objBooster, objRate;
    public Text? textXp, textCoin, textBooster, textRateIncDec, textRate;

    protected override void Start()
    {
        isStarted = true;
        Draw();
    }

    /// <summary>Stores the match's rewards and draws them once the panel has started.</summary>
    public void Init(int xp, int coin, bool xpOn, bool coinOn, int boosterRate, bool rateOn, float incDec, float rate)
    {
        xpEarned = xp;
        coinEarned = coin;
        isXpOn = xpOn;
        isCoinOn = coinOn;
        rateX = boosterRate;
        isRateOn = rateOn;
        rateIncDec = incDec;
        rateTo = rate;
        if (isStarted) Draw();
    }

    /// <summary>The booster row's text for <paramref name="factor"/>.</summary>
    public static string BoosterText(int factor, bool japanese) =>
        string.Format(CultureInfo.InvariantCulture, japanese ? "XPブースター {0}倍" : "XP Booster {0}X", factor);

    /// <summary>A rating change as shown: "+" and one decimal above 0, the bare one-decimal value otherwise.</summary>
    public static string RateChangeText(float change) =>
        change > 0f ? "+" + change.ToString("F1", CultureInfo.InvariantCulture) : change.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The XP the row shows and the player gains: the earned XP times the booster factor.</summary>
    public int XpShown => xpEarned * rateX;

    public void Draw()
    {
        objBooster?.SetActive(rateX > 1);
        if (textBooster is not null) textBooster.text = BoosterText(rateX, AppManager.IsJP);
        objXp?.SetActive(isXpOn);
        objCoin?.SetActive(isCoinOn);
        if (textXp is not null) textXp.text = "+ " + XpShown.ToString(CultureInfo.InvariantCulture);
        if (textCoin is not null) textCoin.text = "+ " + coinEarned.ToString(CultureInfo.InvariantCulture);
        objRate?.SetActive(isRateOn);
        if (isRateOn)
        {
            if (textRateIncDec is not null) textRateIncDec.text = RateChangeText(rateIncDec);
            if (textRate is not null) textRate.text = rateTo.ToString("F1", CultureInfo.InvariantCulture);
        }
        Tweens.KillTarget(transform);
        transform.localScale = new Vector3(1f, 0f, 1f);
        transform.DOScale(1f, 0.3f).SetOwner(this);
    }
}
