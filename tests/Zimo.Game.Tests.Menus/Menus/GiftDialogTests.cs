/*
 * Tests the gift window: how prize amounts and candidates are made, what a pick grants and stores,
 * when a second pick is offered for a video, and how the window closes. The tests share one
 * fixture per test, brought to the title by the constructor, and Open shows the window and waits
 * until it reports itself shown. Many of them then overwrite boxIndexes or listAmount before a
 * click, which fixes the prize behind a box. The chain is box, then boxIndexes[box] as the prize
 * number, then listAmount[prize] as the amount.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class GiftDialogTests : IDisposable
{
    private readonly AppFixture _app = new();
    /// <summary>
    /// Names of the window's callbacks in the order they fired; Open waits on it, and tests check
    /// the closing order with it.
    /// </summary>
    private readonly List<string> _hooks = new();

    public GiftDialogTests() => _app.RunToTitle();

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;

    /// <summary>
    /// Pass beforeStart to alter the controller as soon as its scene is built, before
    /// ShowGiftWindow is called on it. Without it the normal Gift scene is used.
    /// </summary>
    private GiftDialogController Open(Action<GiftDialogController>? beforeStart = null)
    {
        if (beforeStart is not null)
            SceneRegistry.Register("Gift", () => beforeStart(GiftScene.Build()));
        // Both hiding callbacks run the opener's own handler before recording their name, so a
        // name in the list means that handler has already returned.
        new DialogSceneOpener(null).Open<GiftDialogController>("Gift", (d, shown, startHidden, hidden) =>
            d.ShowGiftWindow(() => _hooks.Add("shown"), () => { startHidden(); _hooks.Add("start-hidden"); }, () => { hidden(); _hooks.Add("hidden"); }));
        _app.Scenario.RunUntil(() => _hooks.Contains("shown"), 60, "the gift window is shown");
        return Platform.Objects.Object.FindObjectOfType<GiftDialogController>()!;
    }

    private static TreBox Box(int b) => GameObject.Find($"TreBox {b}")!.GetComponent<TreBox>()!;

    /// <summary>
    /// Comparing rows gives the divisor for each level not cleared: 10 for level 0, 5 for level 1,
    /// 2.5 for level 2 and 2 for level 3. They multiply, so with nothing cleared 1000 / 250 is 4,
    /// and with 0 and 2 cleared 1000 / (5 * 2) is 100.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 4)]
    [InlineData(new[] { 3 }, 8)]
    [InlineData(new[] { 2, 3 }, 20)]
    [InlineData(new[] { 1, 2, 3 }, 100)]
    [InlineData(new[] { 0, 1, 2, 3 }, 1000)]
    [InlineData(new[] { 0, 2 }, 100)]
    public void XP_prizes_shrink_for_each_of_the_first_four_cup_levels_not_cleared(int[] cleared, int expected) =>
        Assert.Equal(expected, GiftDialogController.ScaleXP(1000, cleared.Contains));

    [Fact]
    public void Amounts_lie_on_their_steps_and_a_step_of_0_gives_the_minimum()
    {
        // With these four levels cleared the XP amounts are not scaled down, so they can be
        // checked against their plain ranges and steps.
        _app.ClearedLevels.UnionWith(new[] { 0, 1, 2, 3 });
        var gift = Open();
        for (var round = 0; round < 20; round++)
        {
            gift.MakePrizeTables();
            Assert.Equal(GiftDialogController.NumOfPrizes, gift.listAmount.Count);
            for (var i = 0; i < GiftDialogController.NumOfPrizes; i++)
            {
                var (min, max, step) = (gift.rateAmountMinMaxs[i].x, gift.rateAmountMinMaxs[i].y, gift.rateAmountSteps[i]);
                Assert.InRange(gift.listAmount[i], min, max);
                // A step of 0 has its own branch because a remainder by 0 throws. There the amount
                // must equal the minimum exactly.
                Assert.Equal(0, step == 0 ? gift.listAmount[i] - min : (gift.listAmount[i] - min) % step);
            }
            // Prizes 6 and 7 are the XP boosters, and their amounts are the multipliers 2 and 3.
            Assert.Equal((2, 3), (gift.listAmount[6], gift.listAmount[7]));
        }
    }

    [Theory]
    [InlineData(false, false, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(true, false, new[] { 0, 1, 2, 3, 4, 5, 7 })]
    [InlineData(false, true, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(true, true, new[] { 0, 1, 2, 3, 4, 5 })]
    public void A_running_booster_is_left_out_of_the_candidates(bool has2X, bool has3X, int[] candidates)
    {
        if (has2X) Data.SetXPBoosterHour(2, 1);
        if (has3X) Data.SetXPBoosterHour(3, 1);
        var gift = Open();
        // Sorted before comparing, since the order of the candidates is not fixed. A running 2X
        // booster removes prize 6 and a running 3X booster removes prize 7, which still leaves at
        // least six for the six boxes.
        Assert.Equal(candidates, gift.boxIndexes.Order());
        Assert.Equal(6, Enumerable.Range(0, 6).Select(b => Box(b).boxNumber).Distinct().Count());
    }

    [Fact]
    public void Tables_of_unequal_length_are_refused_when_the_window_opens_and_no_box_is_offered()
    {
        // Kept to show at the end that opening and closing the refused window starts no new wait.
        var giftTime = Data.GetTimeSpanGiftCanOpen();
        // Three steps cannot be paired with the eight prizes, so the tables do not match in
        // length.
        var gift = Open(g => g.rateAmountSteps = new[] { 1, 1, 1 });
        Assert.Single(Debug.Entries, e => e.Level == LogLevel.Error && e.Message == "error");
        Assert.False(gift.HasPrizeTables);
        Assert.Null(GameObject.Find("TreBox 0"));
        Assert.False(gift.canvGpBoxArea.blocksRaycasts);
        Assert.False(gift.objMessage.activeSelf);
        _app.Scenario.ClickUi("Close");
        _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 60, "closed");
        Assert.Equal(giftTime, Data.GetTimeSpanGiftCanOpen());
    }

    [Fact]
    public void A_pick_grants_its_prize_starts_the_wait_and_offers_one_video_for_one_more_pick()
    {
        Data.SaveHasVideoRewardFlag();
        _app.Ads.VideoReady = true;
        // Every box holds coins: the grant is visible in the record.
        var gift = Open();
        // Fixes the prizes by box: box 1 holds prize 3 and box 4 holds prize 2. The last two
        // entries have no box.
        gift.boxIndexes = new[] { 2, 3, 2, 3, 2, 3, 0, 1 };
        var coins = Data.playerData.coins;

        _app.Scenario.ClickUi("TreBox 1/Box");
        Assert.True(Box(1).isOpened);
        Assert.True(gift.isClickLocked);
        Assert.False(gift.objMessage.activeSelf);
        Assert.Equal(coins + gift.listAmount[3], Data.playerData.coins);
        Assert.Equal(TimeSpan.FromHours(4), Data.GetTimeSpanGiftCanOpen());
        var prize = Box(1).tfContent.GetComponentInChildren<GiftContent>()!;
        Assert.Equal(gift.listAmount[3].ToString("#,0"), prize.textAmount!.text);

        // Back must be hidden at 1.4 seconds after the pick and shown at 1.6, which pins the delay
        // between those two times.
        _app.Scenario.Advance(1.4f);
        Assert.False(gift.objBtnBack.activeSelf);
        _app.Scenario.Advance(0.2f);
        Assert.True(gift.objBtnBack.activeSelf);
        Assert.True(gift.objBtnVideo.activeSelf);
        Assert.Equal(1f, prize.transform.localScale.X, 2);
        // OnClick is called directly, past the hit test of the interface, so it is the window's
        // own lock that has to refuse the pick.
        Box(2).OnClick();
        Assert.False(Box(2).isOpened, "no second pick without the video");

        _app.Scenario.ClickUi("VideoButton");
        _app.Ads.EndVideo(true);
        Assert.False(gift.isClickLocked);
        Assert.True(gift.objMessage.activeSelf);
        Assert.False(gift.objBtnVideo.activeSelf || gift.objBtnBack.activeSelf);

        _app.Clock.Advance(TimeSpan.FromMinutes(10));
        _app.Scenario.ClickUi("TreBox 4/Box");
        Assert.Equal(coins + gift.listAmount[3] + gift.listAmount[2], Data.playerData.coins);
        // The second pick does not restart the wait: 4 hours from the first pick less the 10
        // minutes that passed is 230 minutes.
        Assert.Equal(TimeSpan.FromMinutes(230), Data.GetTimeSpanGiftCanOpen());
        _app.Scenario.Advance(2f);
        Assert.True(gift.objBtnBack.activeSelf);
        Assert.False(gift.objBtnVideo.activeSelf, "a second video is never offered");
        Assert.Equal(2, gift.cntChoice);
        Assert.Equal(1, _app.Ads.VideosPlayed);

        _app.Scenario.ClickUi("Back");
        // At the click just the start of the hiding is reported; "hidden" follows when the closing
        // has run, so the order of these checks matters.
        Assert.Equal(new[] { "shown", "start-hidden" }, _hooks);
        _app.Scenario.RunUntil(() => _hooks.Contains("hidden"), 60, "closed");
    }

    [Fact]
    public void Two_boxes_pressed_in_one_frame_open_only_the_first()
    {
        var gift = Open();
        Box(0).OnClick();
        // No step runs between the two presses, so the lock has to be set inside the first one.
        Box(5).OnClick();
        Assert.True(Box(0).isOpened);
        Assert.False(Box(5).isOpened);
        Assert.Equal(1, gift.cntChoice);
    }

    [Fact]
    public void Gem_xp_and_booster_prizes_go_to_the_record_the_character_and_the_boosters()
    {
        var gift = Open();
        // Boxes 0, 1 and 2 now hold prizes 0, 4 and 7: gems, XP and the 3X booster.
        gift.boxIndexes = new[] { 0, 4, 7, 1, 2, 3 };
        gift.listAmount[4] = 4;
        var xp = Data.GetSelectedCharStatus().TotalExp;
        var gems = Data.TotalGems;
        foreach (var b in new[] { 0, 1, 2 })
        {
            // A pick locks the window, so the lock is lifted by hand to let three picks go through
            // in one opening.
            gift.isClickLocked = false;
            Box(b).OnClick();
        }
        Assert.Equal(gems + gift.listAmount[0], Data.TotalGems);
        Assert.Equal(xp + 4, Data.GetSelectedCharStatus().TotalExp);
        Assert.True(Data.HaveXPBooster3X());
        Assert.False(Data.HaveXPBooster2X());
    }

    [Fact]
    public void The_video_button_needs_a_video_seen_before_the_setting_on_and_a_ready_video()
    {
        // A video is ready here, but SaveHasVideoRewardFlag is not called as it is in the pick
        // test. The missing flag alone must keep the button hidden.
        _app.Ads.VideoReady = true;
        var gift = Open();
        Box(0).OnClick();
        _app.Scenario.Advance(1.6f);
        Assert.True(gift.objBtnBack.activeSelf);
        Assert.False(gift.objBtnVideo.activeSelf, "no rewarded video was ever loaded");
    }

    [Fact]
    public void The_prize_list_names_the_prizes_in_the_boxes_in_prize_order()
    {
        var gift = Open();
        // The six boxes hold prizes 7, 0, 2, 4, 6 and 5, listed by prize number as 0, 2, 4, 5, 6,
        // 7. Prizes 1 and 3 come after the sixth entry, so their amounts 10 and 9000 must not
        // appear.
        gift.boxIndexes = new[] { 7, 0, 2, 4, 6, 5, 1, 3 };
        gift.listAmount.Clear();
        gift.listAmount.AddRange(new[] { 3, 10, 1500, 9000, 40, 150, 2, 3 });
        Assert.Equal("Gem : 3\nCoin : 1500\nXP : 40\nXP : 150\nXP Booster 2X (1 Hour)\nXP Booster 3X (1 Hour)", gift.PrizeListText());
        _app.Scenario.ClickUi("PrizeList");
        Assert.Equal(("Prize List", gift.PrizeListText()), (_app.Popups.Shown[^1].Title, _app.Popups.Shown[^1].Message));
        using var _ = Language.Use("ja");
        Assert.StartsWith("ジェム : 3\nコイン : 1500\nXP : 40", gift.PrizeListText());
    }

    /// <summary>
    /// Days are folded into the hours: 1 day and 1 hour give 25, and 3 days give 72. Minutes and
    /// seconds keep two digits, the hours do not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 9, "1:05:09")]
    [InlineData(0, 4, 0, 0, "4:00:00")]
    [InlineData(1, 1, 0, 30, "25:00:30")]
    [InlineData(3, 0, 59, 59, "72:59:59")]
    public void The_gift_countdown_counts_whole_hours_past_a_day(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, GiftButton.Countdown(new TimeSpan(days, hours, minutes, seconds)));

    [Theory]
    [InlineData(4)] // XP: the character's row and the record that holds the gift time
    [InlineData(2)] // coins: the record alone
    public void A_pick_killed_after_any_of_its_writes_restarts_with_the_prize_and_the_wait_or_neither(int prize)
    {
        var gift = Open();
        // The same prize in all eight entries makes the clicked box give it for certain.
        gift.boxIndexes = Enumerable.Repeat(prize, 8).ToArray();
        // Created after the window is open and right before the click, so the sweep covers the
        // writes of the pick.
        using var sweep = new StoreCrashSweep(Data);
        _app.Scenario.ClickUi("TreBox 1/Box");
        Assert.Equal(TimeSpan.FromHours(4), Data.GetTimeSpanGiftCanOpen());
        var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
        // The new gift time is missing from the state before the pick and present in the one
        // after, so the wait is shown to be part of the same whole change as the prize.
        Assert.DoesNotContain(Data.playerData.timeGift!, before);
        Assert.Contains(Data.playerData.timeGift!, after);
    }
}
