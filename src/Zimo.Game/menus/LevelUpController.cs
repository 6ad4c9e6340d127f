/*
 * Lets the player spend XP on a character's stats while working on one shared copy, charStatus.
 * ShowLevelUpWindow keeps the copy and Show opens the window; each row or stepper then gets its
 * values and a callback through SetValues. A click comes back through OnPlus, OnMinus or
 * OnOffsetValue, which change the copy and call Draw, so the widgets are refreshed from the copy
 * and hold no state of their own that counts. Plus and Minus are ignored until the opening
 * animation has ended and once closing has begun. OnClickOK writes the copy to the player's data.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>
/// The level-up dialog of the "LevelUp" scene. Works on a copy of a character's status: Plus and Minus move XP between
/// the seven stats at the prices of <see cref="CalcXPBase"/>, the steppers shift the ball speeds within a range that
/// grows with the speed levels, OK stores the copy, Cancel drops it. The XP-cap raise spends gems and stores the copy
/// at once. Nothing is stored for a character the player does not own.
/// </summary>
public sealed partial class LevelUpController : PopupWindow
{
    public const string SceneName = "LevelUp";
    /// <summary>
    /// Gem price of each raise, indexed by LimitBreakFlag; its length is also the number of raises
    /// on offer. CharacterStatus.limitBreakXP is read at flag + 1, so it needs an entry for index 6
    /// when this has six prices.
    /// </summary>
    public static readonly int[] limitBreakGems = [5, 15, 45, 135, 540, 2700];

    public XPArea xpArea = null!;
    public CharacterInfoArea charInfoArea = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_HP = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_SAtk = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_LAtk = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_Def = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_SPInc = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_SSpd = null!;
    public LvUpPlusMinusXP lvUpPlusMinusXP_LSpd = null!;
    public SpeedAdjustPlusMinus speedAdjustS = null!;
    public SpeedAdjustPlusMinus speedAdjustL = null!;
    public CanvasGroup canvasGpLimitBreakArea = null!;
    public Text textLimitBkGem = null!;
    public Text textLimitBkIncXP = null!;
    public Text textLB = null!;
    public Image imgThumb = null!;
    public AreaCoinAndGem areaCoinAndGem = null!;
    public readonly List<CanvasGroup> canvGpsHideAtUIOverlay = new();

    public CharacterStatus? charStatus;

    /// <summary>
    /// True from the end of the opening animation. Hide does not clear it, which is why the click
    /// handlers test isHiding as well.
    /// </summary>
    private bool _isShown;

    private static DataManager? Data => DataManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;

    /// <summary>Whether the copy belongs to a character the player owns (only then is anything stored).</summary>
    public bool IsOwned => charStatus is { } s && Data is { } d && d.IsOwnedCharacter(s.CharType, s.CharVariation);

    /// <summary>
    /// Covers the case where ShowLevelUpWindow came before Start: the status was only kept then,
    /// and the window is shown now. Without a status it stays unshown until that call arrives.
    /// </summary>
    protected override void Start()
    {
        isStarted = true;
        if (charStatus is not null) Show();
    }

    /// <summary>Keeps the status copy and the opener's hooks; shows at once once started, otherwise when it starts.</summary>
    public void ShowLevelUpWindow(CharacterStatus status, Action? shown, Action? startHidden, Action? hidden)
    {
        Debug.Log("ShowLevelUpWindow");
        charStatus = status;
        SetWindowCallbacks(shown, startHidden, hidden);
        if (isStarted) Show();
    }

    /// <summary>
    /// Resets both input guards before the animation starts, so a window opened a second time does
    /// not accept clicks on the strength of its earlier showing.
    /// </summary>
    private void Show()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.LevelUp;
        _isShown = false;
        isHiding = false;
        ResetWindowForShow();
        AnimateWindowIn().OnComplete(() =>
        {
            _isShown = true;
            graphicRaycaster.enabled = true;
            callbackWindowShown?.Invoke();
        });
        // Drawn while the window is still scaling in, so it never opens on the previous
        // character's values; the buttons may look enabled by then, but OnPlus and OnMinus wait
        // for _isShown.
        Draw();
    }

    // The level-up window's scale tweens also name the window as their target.
    protected override Tween ScaleWindow(float to, float seconds) => base.ScaleWindow(to, seconds).SetTarget(rectWindow);

    /// <summary>Redraws everything from the copy.</summary>
    public void Draw()
    {
        if (charStatus is not { } s) return;
        // Every redraw puts the gem counters away; they belong only to the XP-cap raise.
        areaCoinAndGem.gameObject.SetActive(false);
        if (Data is { } data) imgThumb.sprite = data.GetCharThumbSprite(s.CharType, s.CharVariation);
        DrawXPArea();
        DrawRows();
    }

    /// <summary>
    /// Needs charStatus to be set, as do the other helpers that write charStatus!; their callers
    /// test it first.
    /// </summary>
    private void DrawXPArea()
    {
        var s = charStatus!;
        xpArea.SetValues(s.TotalExp - s.TotalUsedExp, s.TotalExp, s.GetMaxXP());
        var show = IsLimitBreakOffered(s);
        canvasGpLimitBreakArea.alpha = show ? 1f : 0f;
        canvasGpLimitBreakArea.interactable = show;
        canvasGpLimitBreakArea.blocksRaycasts = show;
        // The prices may only be read while the raise is offered: after the sixth raise the flag
        // is 6 and limitBreakGems has no such index.
        if (show)
        {
            textLimitBkGem.text = limitBreakGems[s.LimitBreakFlag].ToString(CultureInfo.InvariantCulture);
            textLimitBkIncXP.text = string.Format(CultureInfo.InvariantCulture, AppManager.IsJP ? "XP上限  +{0:#,0}" : "MAX XP  +{0:#,0}",
                CharacterStatus.limitBreakXP[s.LimitBreakFlag + 1]);
        }
        textLB.gameObject.SetActive(s.LimitBreakFlag != 0);
        textLB.text = LimitBreakCountText(s.LimitBreakFlag, AppManager.IsJP);
    }

    /// <summary>The raise is offered once the total XP passes half the cap (single precision), up to six raises.</summary>
    public static bool IsLimitBreakOffered(CharacterStatus s) =>
        (float)s.GetMaxXP() / 2f < (float)s.TotalExp && s.LimitBreakFlag < limitBreakGems.Length;

    /// <summary>
    /// The total is one less than the XP table's length, as entry 0 is not a raise: with seven
    /// entries, flag 2 reads "LB (2/6)".
    /// </summary>
    public static string LimitBreakCountText(int flag, bool japanese) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", japanese ? "解放Lv" : "LB", flag, CharacterStatus.limitBreakXP.Length - 1);

    /// <summary>
    /// Level, SetLevel and MaxFlag treat LSpd as their default case, and Price does so for both
    /// speeds. A member added here without its own case would silently act on the large speed.
    /// </summary>
    private enum Stat { Hp, SAtk, LAtk, Def, SPInc, SSpd, LSpd }

    private void DrawRows()
    {
        var s = charStatus!;
        charInfoArea.SetCharacterInfo(s);
        // Read once, so the seven rows are judged against the same amount.
        var remaining = s.GetRemainingXP();
        Row(lvUpPlusMinusXP_HP, Stat.Hp, s.PlusHPValueAtOneLevelUp().ToString(CultureInfo.InvariantCulture), remaining);
        Row(lvUpPlusMinusXP_SAtk, Stat.SAtk, s.PlusSAtkValueAtOneLevelUp().ToString(CultureInfo.InvariantCulture), remaining);
        Row(lvUpPlusMinusXP_LAtk, Stat.LAtk, (2 * s.PlusLAtkValueAtOneLevelUp()).ToString(CultureInfo.InvariantCulture), remaining);
        Row(lvUpPlusMinusXP_Def, Stat.Def, "1", remaining);
        Row(lvUpPlusMinusXP_SPInc, Stat.SPInc, ".1", remaining);
        Row(lvUpPlusMinusXP_SSpd, Stat.SSpd, ".1", remaining);
        Row(lvUpPlusMinusXP_LSpd, Stat.LSpd, ".1", remaining);
        Stepper(speedAdjustS, false);
        Stepper(speedAdjustL, true);
    }

    /// <summary>
    /// The price shown is that of the next level, and Minus needs at least one level to give back.
    /// The price the row passes to its Plus callback is dropped, since OnPlus works it out anew.
    /// </summary>
    private void Row(LvUpPlusMinusXP row, Stat stat, string gain, int remaining)
    {
        var level = Level(stat);
        row.SetValues(gain, Price(stat, level + 1), remaining, level > 0, MaxFlag(stat), () => OnMinus(stat), _ => OnPlus(stat));
    }

    /// <summary>
    /// The allowed shift is one step per speed level: with a step of 0.1, level 5 lets a speed move
    /// by 0.5. The stepper reports speeds, which OnOffsetValue turns back into whole levels.
    /// </summary>
    private void Stepper(SpeedAdjustPlusMinus stepper, bool isLarge)
    {
        var s = charStatus!;
        var v = s.GetSpdStatusValues(isLarge);
        var step = s.PlusSpdValueAtOneLevelUp();
        stepper.SetValues(step, step * v.level, v.slowBase, v.fastBase, v.slow, v.fast, s.GetMinSpd(), s.GetMaxSpd(),
            (slow, fast) => OnOffsetValue(isLarge, slow, fast));
    }

    private int Level(Stat stat)
    {
        var s = charStatus!;
        return stat switch
        {
            Stat.Hp => s.LvHp,
            Stat.SAtk => s.LvSAtk,
            Stat.LAtk => s.LvLAtk,
            Stat.Def => s.LvDef,
            Stat.SPInc => s.LvSPInc,
            Stat.SSpd => s.LvSSpd,
            _ => s.LvLSpd,
        };
    }

    /// <summary>
    /// Changes the level alone; the caller has to book the XP with UseEXP or ReturnEXP, or the used
    /// total no longer matches the levels.
    /// </summary>
    private void SetLevel(Stat stat, int level)
    {
        var s = charStatus!;
        switch (stat)
        {
            case Stat.Hp: s.SetLvHp(level); break;
            case Stat.SAtk: s.SetLvSAtk(level); break;
            case Stat.LAtk: s.SetLvLAtk(level); break;
            case Stat.Def: s.SetLvDef(level); break;
            case Stat.SPInc: s.SetLvSPInc(level); break;
            case Stat.SSpd: s.SetLvSSpd(level); break;
            default: s.SetLvLSpd(level); break;
        }
    }

    /// <summary>
    /// The XP for the single step from level - 1 up to level, not the sum of all levels so far.
    /// Both attacks share one price curve, as do both speeds.
    /// </summary>
    private static int Price(Stat stat, int level) => stat switch
    {
        Stat.Hp => CalcXPBase(level, PHpIni, PHpMlt, PHPPw),
        Stat.SAtk or Stat.LAtk => CalcXPBase(level, PAtkIni, PAtkMlt, PAtkPw),
        Stat.Def => CalcXPBase(level, PDefIni, PDefMlt, PDefPw),
        Stat.SPInc => CalcXPBase(level, PSpIncIni, PSpIncMlt, PSpIncPw),
        _ => CalcXPBase(level, PSpdIni, PSpdMlt, PSpdPw),
    };

    /// <summary>
    /// A result of 0 leaves Plus available; other results show the MAX mark, with 1 worded as level
    /// and 2 as value. The speeds only ever report 0 or 1.
    /// </summary>
    private int MaxFlag(Stat stat)
    {
        var s = charStatus!;
        return stat switch
        {
            Stat.Hp => s.IsMaxLevelOrMaxValueHP(),
            Stat.SAtk => s.IsMaxLevelOrMaxValueSAtk(),
            Stat.LAtk => s.IsMaxLevelOrMaxValueLAtk(),
            Stat.Def => s.IsMaxLevelOrMaxValueDef(),
            Stat.SPInc => s.IsMaxLevelOrMaxValueSPInc(),
            Stat.SSpd => s.IsMaxLevelSSpd() ? 1 : 0,
            _ => s.IsMaxLevelLSpd() ? 1 : 0,
        };
    }

    // Plus re-reads the price and the maximum now: the row's drawn state may be stale.
    private void OnPlus(Stat stat)
    {
        if (charStatus is not { } s || !_isShown || isHiding) return;
        var level = Level(stat);
        var price = Price(stat, level + 1);
        // XP equal to the price is enough and leaves nothing over.
        if (MaxFlag(stat) != 0 || s.GetRemainingXP() < price) return;
        Sound?.PlaySE(SoundManager.SEID.Switch);
        s.UseEXP(price);
        SetLevel(stat, level + 1);
        // The whole dialog is redrawn because the XP spent here may switch off Plus in the other
        // rows too.
        Draw();
    }

    private void OnMinus(Stat stat)
    {
        if (charStatus is not { } s || !_isShown || isHiding) return;
        var level = Level(stat);
        if (level <= 0) return;
        Sound?.PlaySE(SoundManager.SEID.Switch);
        // Refunds the price of the level being left, taken before the level drops. Going from 3 to
        // 4 costs Price(4) and going back returns Price(4), so a Plus followed by a Minus leaves
        // the XP as it was.
        s.ReturnEXP(Price(stat, level));
        SetLevel(stat, level - 1);
        Draw();
    }

    /// <summary>
    /// Turns the two speeds back into offset levels against their base values: with base 2.0 and
    /// step 0.1, a slow speed of 1.7 becomes -3. No XP is booked for this.
    /// </summary>
    private void OnOffsetValue(bool isLarge, float slow, float fast)
    {
        if (charStatus is not { } s) return;
        var step = s.PlusSpdValueAtOneLevelUp();
        s.SetOffsetSpdLv(OffsetLevel(slow, s.GetSpdBaseValue(isLarge, false), step), isLarge, false);
        s.SetOffsetSpdLv(OffsetLevel(fast, s.GetSpdBaseValue(isLarge, true), step), isLarge, true);
        Draw();
    }

    /// <summary>The offset level of a speed: (value − base) / step to the nearest integer, halves to even.</summary>
    public static int OffsetLevel(float value, float baseValue, float step) => (int)MathF.Round((value - baseValue) / step, MidpointRounding.ToEven);

    public void OnClickOK()
    {
        if (!_isShown || isHiding) return;
        Debug.Log("OnClickOK");
        // Saved before Hide starts the closing animation. A character that is not owned just
        // closes, with nothing written.
        if (charStatus is { } s && Data is { } data && IsOwned) data.SaveCharStatus(s);
        Hide();
        Sound?.PlaySE(SoundManager.SEID.Decision);
    }

    /// <summary>
    /// Closes without saving, so changes since the last store are dropped. A confirmed XP-cap raise
    /// has already stored the copy, including stat changes made before it, and Cancel does not undo
    /// that.
    /// </summary>
    public void OnClickCancel()
    {
        if (!_isShown || isHiding) return;
        Debug.Log("OnClickCancel");
        Hide();
        Sound?.PlaySE(SoundManager.SEID.NoNo);
    }

    private void Hide()
    {
        AnimateWindowOut();
    }
}
