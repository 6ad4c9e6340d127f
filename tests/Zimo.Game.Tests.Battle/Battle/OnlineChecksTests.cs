/*
 * Drives an online battle through a FakeBattleLink and checks the lag dialog, the delayed exit
 * button, the error panel and the recording of ranked results. Tests step the scene a little, call
 * the battle method that a link or button would call, then read the battle's fields, the calls the
 * link logged and the player data. Ranked tests set the peer's profile and the win counters by
 * hand before the deciding mark, because no round is actually fought.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The battle's side of the online start checks and of online recording, driven through a fake link.</summary>
public sealed class OnlineChecksTests
{
    /// <summary>
    /// The link goes in through the fixture's setup callback, and the test keeps its own reference
    /// to count the logged calls.
    /// </summary>
    private static BattleFixture Online(FakeBattleLink link) =>
        new(mode: DataManager.GameMode.MPlayPhoton, matchPoint: 2, setup: () => link.Install());

    private static PlayerInfo Profile(float rate = 1500f) => new() { charType = 3, charVariation = 0, worldIndex = 2, playerName = "Peer", rateNet = rate };

    /// <summary>
    /// The rows sit on the edges of the two limits: 0.1499 s sends ready with no dialog, 0.15 s
    /// opens the dialog with a ready button, and 0.3 s opens it with exit alone. The text of the
    /// first row is not compared, since no dialog shows it.
    /// </summary>
    [Theory]
    [InlineData(0.1499f, false, false, "149 ms")]
    [InlineData(0.15f, true, true, "150 ms")]
    [InlineData(0.3f, true, false, "300 ms")]
    public void The_first_rounds_lag_asks_from_150_ms_and_refuses_from_300_ms(float lag, bool dialog, bool ready, string text)
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        fx.Battle.CreatedMatch();
        // With the round already marked ready, the lag alone decides whether SendReadyOK goes out.
        fx.Battle.isRoundReadyOK = true;
        fx.Battle.HideSyncMessageAndSendReadyOrShowConfirm(lag);
        fx.S.Step(2);
        Assert.False(fx.Battle.objMatchingPanel.activeSelf);
        Assert.Equal(dialog, fx.Battle.objLatencyDialog.activeSelf);
        Assert.Equal(ready, fx.Battle.btnReady.activeSelf);
        Assert.Equal(dialog, fx.Battle.btnExit.activeSelf);
        Assert.Equal(dialog ? 0 : 1, link.Named("SendReadyOK").Count);
        if (dialog) Assert.Equal(text, fx.Battle.textLatency!.text);
        // Only the 0.15 s row goes on: its ready packet was held back, and confirming must send it
        // once and close the dialog.
        if (!ready) return;
        fx.Battle.OnClickReadyConfirmDoBattle();
        fx.S.Step(2);
        Assert.Single(link.Named("SendReadyOK"));
        Assert.False(fx.Battle.objLatencyDialog.activeSelf);
    }

    [Fact]
    public void A_high_lag_before_the_second_round_opens_no_dialog()
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        // One win on the board makes this the second round, where even 0.5 s, well over the
        // refusing limit, must not open the dialog.
        fx.Battle.playerWin = 1;
        fx.Battle.isRoundReadyOK = false;
        fx.Battle.HideSyncMessageAndSendReadyOrShowConfirm(0.5f);
        fx.S.Step(3);
        Assert.False(fx.Battle.objLatencyDialog.activeSelf);
        Assert.Empty(link.Named("SendReadyOK"));
        // The ready packet was waiting for this flag; once it is set, the packet goes out within
        // two steps and only once.
        fx.Battle.isRoundReadyOK = true;
        fx.S.Step(2);
        Assert.Single(link.Named("SendReadyOK"));
    }

    [Fact]
    public void The_exit_button_comes_20_s_after_the_last_arming_of_the_check_and_not_once_a_round_is_scheduled()
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        fx.Battle.CreatedMatch();
        Assert.False(fx.Battle.btnExit.activeSelf);
        // The daily count rises when the match is created, before any round is played.
        Assert.Equal(1, DataManager.Instance!.pvpBattlesToday);
        fx.Battle.CheckDelaySyncEnd();
        fx.S.Advance(10f);
        // Arming again restarts the 20 s. After 10 + 10.2 s the first arming would be due, yet the
        // button stays hidden; 19.9 s after the second arming it is still hidden, and at 20.1 s it
        // shows.
        fx.Battle.CheckDelaySyncEnd();
        fx.S.Advance(10.2f);
        Assert.False(fx.Battle.btnExit.activeSelf);
        fx.S.Advance(9.7f);
        Assert.False(fx.Battle.btnExit.activeSelf);
        fx.S.Advance(0.2f);
        Assert.True(fx.Battle.btnExit.activeSelf);

        // The button is hidden by hand so that the second half can tell whether the check brings
        // it back.
        fx.Battle.btnExit.SetActive(false);
        fx.Battle.CheckDelaySyncEnd();
        // The start lies 30 s ahead, so the 21 s that follow outlast the 20 s check while the
        // round is still only scheduled.
        fx.Battle.SetBattleStartTime(link.GetBattleClock() + 30);
        fx.S.Advance(21f);
        Assert.False(fx.Battle.btnExit.activeSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Exit_tells_the_peer_the_match_is_cancelled_only_from_the_latency_dialog(bool fromDialog, int cancelPackets)
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        fx.Battle.CreatedMatch();
        // A lag of 0.2 s falls between the asking and the refusing limit, so the dialog is open
        // when exit is clicked.
        if (fromDialog) fx.Battle.HideSyncMessageAndSendReadyOrShowConfirm(0.2f);
        fx.Battle.OnClickExitButton();
        // The second click must add nothing: the link still logs one ExitMatch, one CancelMatching
        // and at most one SendBattleError.
        fx.Battle.OnClickExitButton();
        Assert.Equal(cancelPackets, link.Named("SendBattleError").Count);
        Assert.Single(link.Named("ExitMatch"));
        Assert.Single(link.Named("CancelMatching"));
        // Leaving takes several frames, so the test waits until the lobby is loaded and the battle
        // scene is gone as well.
        fx.S.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiPhoton).isLoaded && !SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 600, "the lobby is open");
    }

    [Fact]
    public void The_error_panel_stops_the_round_takes_the_players_colliders_and_offers_only_exit()
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        fx.Battle.SetOpponentCharacterByNet(Profile());
        // The round and the colliders are switched on first; otherwise the checks that they go off
        // would pass without proving anything.
        fx.Battle.isBattleStarted = true;
        fx.Player.OnOffColliders(true);
        fx.Battle.ShowErrorMessage("The connection was lost.", 2);
        // No frame is stepped before these checks, so ShowErrorMessage must stop the round and
        // drop the colliders within the call. The panel itself is given half a second to appear.
        Assert.False(fx.Battle.isBattleStarted);
        Assert.False(fx.Player.IsColiderOn());
        Assert.False(fx.Battle.objMatchingPanel.activeSelf);
        Assert.Equal(2, fx.Battle.errorType);
        fx.S.Advance(0.5f);
        Assert.True(fx.Battle.objErrorPanel.activeSelf);
        Assert.True(fx.Battle.btnExit.activeSelf);
        Assert.Equal("The connection was lost.", fx.Battle.textErrorMessage.text);
    }

    [Fact]
    public void A_ranked_win_records_the_counts_and_the_rating_once()
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        var data = DataManager.Instance!;
        fx.Battle.SetOpponentCharacterByNet(Profile(1500f));
        var rate = data.playerData.rateNet;
        // ShowVictoryMark records a ranked result at the deciding mark, so the win count must
        // already stand at the match point.
        fx.Battle.playerWin = DataManager.battleMatchPoint;
        fx.Battle.ShowVictoryMark(true);
        Assert.Equal((1, 1), (data.playerData.battlesNet, data.playerData.winsNet));
        Assert.NotEqual(rate, data.playerData.rateNet);
        // A second save, this time as a defeat, must be ignored: battles stay at 1 and losses at
        // 0.
        fx.Battle.SaveVictoryOrDefeatNet(0);
        Assert.Equal((1, 0), (data.playerData.battlesNet, data.playerData.lossesNet));
        Assert.Equal(0, data.playerData.battlesCup);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ranked_result_killed_after_any_of_its_writes_restarts_with_the_record_and_the_character_or_neither(bool win)
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        var data = DataManager.Instance!;
        fx.Battle.SetOpponentCharacterByNet(Profile(1500f));
        (fx.Battle.playerWin, fx.Battle.opponentWin) = win ? (DataManager.battleMatchPoint, 0) : (0, DataManager.battleMatchPoint);
        // The sweep opens after the setup and just before the mark, so that the states it checks
        // are those around the result's own writes.
        using var sweep = new StoreCrashSweep(data);
        fx.Battle.ShowVictoryMark(win);
        var (before, after) = sweep.AssertEveryKillLeavesAWholeState();
        // The spaces around each field make the match exact: battlesNet=1 cannot be found inside
        // battlesNet=10.
        Assert.Contains(" battlesNet=0 ", before);
        Assert.Contains($" battlesNet=1 winsNet={(win ? 1 : 0)} ", after);
    }

    [Theory]
    [InlineData("no profile")]
    [InlineData("NaN rating")]
    [InlineData("infinite rating")]
    public void A_ranked_result_without_a_usable_peer_rating_records_the_counts_and_keeps_the_rating(string peer)
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        var data = DataManager.Instance!;
        // The "no profile" row skips this call, so the result is saved with no peer set at all.
        if (peer != "no profile") fx.Battle.SetOpponentCharacterByNet(Profile(peer == "NaN rating" ? float.NaN : float.PositiveInfinity));
        var rate = data.playerData.rateNet;
        fx.Battle.SaveVictoryOrDefeatNet(1);
        Assert.Equal((1, 1), (data.playerData.battlesNet, data.playerData.winsNet));
        // Arithmetic with a NaN rating gives NaN, which would spoil each later rating computed
        // from it, so the old value must stay unchanged.
        Assert.Equal(rate, data.playerData.rateNet);
    }

    /// <summary>
    /// One row is an invitation match without an error, the other a ranked match with error 2, so
    /// each reason is tested alone.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void An_unranked_match_or_one_ended_by_a_link_error_records_nothing_at_the_deciding_mark(bool unranked, int error)
    {
        var link = new FakeBattleLink { isInvitationMatch = unranked };
        using var fx = Online(link);
        fx.S.Step(2);
        var data = DataManager.Instance!;
        fx.Battle.SetOpponentCharacterByNet(Profile());
        fx.Battle.errorType = error;
        var rate = data.playerData.rateNet;
        fx.Battle.playerWin = DataManager.battleMatchPoint;
        fx.Battle.ShowVictoryMark(true);
        // The unranked row also calls the save directly, showing that it refuses by itself and not
        // only through the victory mark.
        if (unranked) fx.Battle.SaveVictoryOrDefeatNet(1);
        Assert.Equal(0, data.playerData.battlesNet);
        Assert.Equal(0, data.playerData.battlesCup);
        Assert.Equal(rate, data.playerData.rateNet);
    }

    [Fact]
    public void The_native_ad_is_hidden_for_good_once_an_opponent_is_found()
    {
        var link = new FakeBattleLink();
        using var fx = Online(link);
        fx.S.Step(2);
        // Read before the match is created, so the change below can only come from CreatedMatch.
        Assert.False(fx.Battle.IsNativeAdHidden);
        fx.Battle.CreatedMatch();
        Assert.True(fx.Battle.IsNativeAdHidden);
        Assert.False(fx.Battle.objNativeAdView.activeSelf);
    }
}
