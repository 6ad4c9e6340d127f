/*
 * Checks the text and number rules behind the menu widgets, then two assembled displays. The
 * theories call static functions with plain values and need no scene. The last two tests build
 * real objects, hand them a status or coin changes, and step frames before reading texts, bar
 * fills and positions, because drawing and animations finish over later frames.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Object = Zimo.Platform.Objects.Object;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

/// <summary>The formatting rules of the shared panels and the level-up rows, and a status panel drawn from a status.</summary>
public sealed class StatusWidgetTests
{
    /// <summary>
    /// Kind 0 prints a whole number, kind 1 a percentage and kind 2 a multiplier. Halves go to the
    /// even neighbour: 1000.5 gives 1000 and 1001.5 gives 1002, while 0.425 becomes 42.5 and so 42.
    /// The last two arguments are the font sizes of the percent and x marks.
    /// </summary>
    [Theory]
    [InlineData(0, 1000.5f, "1000")]
    [InlineData(0, 1001.5f, "1002")]
    [InlineData(1, 0.4f, "40<size=22> %</size>")]
    [InlineData(1, 0.425f, "42<size=22> %</size>")]
    [InlineData(2, 1.5f, "1.5<size=20> x</size>")]
    public void Bar_values_are_rounded_halves_to_even_with_their_marks(int kind, float value, string expected) =>
        Assert.Equal(expected, StatusParam.ValueText(kind, value, 22, 20));

    /// <summary>
    /// In float, 0.1f * 9 is 0.90000004 and not the value nearest 0.9, so the text has to be
    /// rounded before it is printed.
    /// </summary>
    [Theory]
    [InlineData(9, "± 0.9")]
    [InlineData(3, "± 0.3")]
    [InlineData(0, "± 0")]
    [InlineData(30, "± 3")]
    public void The_speed_range_reads_in_its_shortest_form(int speedLevel, string expected) =>
        Assert.Equal(expected, SpeedAdjustPlusMinus.RangeText(0.1f * speedLevel));

    [Theory]
    [InlineData(50, "50 XP")]
    [InlineData(1234, "1,234 XP")]
    [InlineData(1234567, "1,234,567 XP")]
    public void Level_up_prices_read_with_thousands_separators(int xp, string expected) =>
        Assert.Equal(expected, LvUpPlusMinusXP.PriceText(xp));

    [Theory]
    [InlineData(1, false, "LB (1/6)")]
    [InlineData(6, false, "LB (6/6)")]
    [InlineData(3, true, "解放Lv (3/6)")]
    public void The_raise_count_label(int flag, bool japanese, string expected) =>
        Assert.Equal(expected, LevelUpController.LimitBreakCountText(flag, japanese));

    /// <summary>
    /// Half of 200,000 is an exclusive limit: 100,000 is refused and 100,001 passes. The sixth
    /// raise is the last, so with 6 raises no amount of experience brings the offer back.
    /// </summary>
    [Theory]
    [InlineData(100001, 0, true)]
    [InlineData(100000, 0, false)]
    [InlineData(10000000, 5, true)]
    [InlineData(10000000, 6, false)]
    public void The_cap_raise_is_offered_past_half_the_cap_up_to_six_raises(int totalExp, int raises, bool offered)
    {
        // A base cap of 200,000 for no raise.
        var s = new CharacterStatus(0, 0, new CharBaseStatusData { initMaxXp = 200000 }, null) { LimitBreakFlag = raises };
        s.TotalExp = totalExp;
        Assert.Equal(offered, LevelUpController.IsLimitBreakOffered(s));
    }

    /// <summary>
    /// Ownership is decided first: an owned entry gives 0 in use and 1 otherwise, even when locked
    /// is set. Only an entry not owned looks at the lock, giving 3 locked and 2 for sale.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 2)]
    [InlineData(false, false, true, 3)]
    [InlineData(true, false, false, 1)]
    [InlineData(true, true, false, 0)]
    [InlineData(true, false, true, 1)]
    public void Select_or_buy_states(bool owned, bool used, bool locked, int state) =>
        Assert.Equal(state, SelectOrBuyButton.StateOf(owned, used, locked));

    /// <summary>
    /// The level is the distance from the base in steps: (2.2 - 2.5) / 0.1 gives -3. About half a
    /// step, as from 2.5 to 2.55, still counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.44f, 0)]
    [InlineData(2.8f, 2.5f, 0.1f, 3)]
    [InlineData(2.2f, 2.5f, 0.1f, -3)]
    [InlineData(2.55f, 2.5f, 0.1f, 0)]
    public void Speeds_convert_back_to_offset_levels_halves_to_even(float value, float baseValue, float step, int level) =>
        Assert.Equal(level, LevelUpController.OffsetLevel(value, baseValue, step));

    /// <summary>
    /// The result is 3.5 entry widths less x: 3.5 * 200 = 700, so x 900 gives -200 and x 600 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(200, 900, -200)]
    [InlineData(200, 600, 100)]
    public void The_first_scroll_moves_the_list_three_and_a_half_entries_in(float width, float x, float expected) =>
        Assert.Equal(expected, SelectCharacterController.FirstScrollX(width, x));

    [Fact]
    public void The_gift_countdown_reads_hours_minutes_seconds() =>
        Assert.Equal("1:05:09", GiftButton.Countdown(new TimeSpan(1, 5, 9)));

    [Fact]
    public void The_status_panel_draws_each_row_from_the_status()
    {
        using var s = new Scenario();
        var canvas = Ui.CreateCanvas("C");
        var panel = MenuWidgets.StatusPanel(canvas, "Panel", new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, 640);
        var status = new CharacterStatus(0, 1, new CharBaseStatusData
        {
            baseHP = 1000, baseSAtk = 100, baseLAtk = 100, baseDef = 0.71f, baseSPInc = 1.5f,
            baseSSpdS = 2.5f, baseSSpdF = 3.5f, baseLSpdS = 2f, baseLSpdF = 3f, initMaxXp = 50000,
        }, null);
        status.SetLvDef(11);
        status.SetLvSPInc(0);
        // Three levels down on the slow small-ball speed takes 2.5 to 2.2; the fast one stays at
        // its base of 3.5.
        status.SetOffsetSpdLv(-3, false, false);
        panel.SetCharacterInfo(status);
        s.Step(2);

        Assert.Equal("40<size=22> %</size>", panel.paramDef.textValue.text);
        Assert.Equal(0f, panel.paramDef.imgBarBase.fillAmount);
        Assert.Equal("1.5<size=22> x</size>", panel.paramSPInc.textValue.text);
        Assert.Equal("Lv11", panel.paramDef.textPlus.text);
        Assert.Equal("Lv 0", panel.paramSPInc.textPlus.text);
        // The slow small-ball speed is below its base: the plus bar takes the minus colour, filled to the base.
        var sspd = panel.paramSSpd;
        Assert.Equal("2.2\n3.5", sspd.textValue.text);
        Assert.Equal(sspd.colorMinus, sspd.imgBarPlus.color);
        // Speed bars are filled as a share of 7. The plus bar reaches the base at 2.5 / 7, about
        // 0.357, and the base bar stops at 2.2 / 7, about 0.314, so the strip between them shows
        // the loss.
        Assert.Equal(2.5f / 7f, sspd.imgBarPlus.fillAmount, 4);
        Assert.Equal(2.2f / 7f, sspd.imgBarBase.fillAmount, 4);
        Assert.Equal("M Bot <size=30>(GRN)</size>  <color=#FFCE40>Lv11</color>", panel.charTypeNameAndLv.textNameAndLv.text);
    }

    [Fact]
    public void The_xp_area_draws_values_given_before_it_starts_and_gain_animations_end_on_the_current_count()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var title = Object.FindObjectOfType<TitleController>()!;
        var coins = title.areaCoinAndGem;
        app.Data.AddCoin(5000);
        coins.PlusCoinWithAnime();
        // Six frames leave the first gain animation under way, so the second gain and then the
        // loss start on top of it.
        app.Step(6);
        app.Data.AddCoin(2500);
        coins.PlusCoinWithAnime();
        app.Data.UseCoin(1000);
        coins.MinusCoinWithAnime();
        app.Step(60);
        // 5,000 + 2,500 - 1,000 = 6,500: the text must end on the stored count, not on the target
        // of an animation that was overtaken.
        Assert.Equal("6,500", coins.textCoin.text);
        // Scale and position must both be back at rest, or overlapping animations would leave the
        // text enlarged or shifted for good.
        Assert.Equal(System.Numerics.Vector3.One, coins.textCoin.transform.localScale);
        Assert.Equal(coins.initPosCoin, coins.textCoin.rectTransform.anchoredPosition);
        Assert.Equal("50,000", title.xpArea.textMax!.text);
    }
}
