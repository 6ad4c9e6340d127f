/*
 * Checks how a battle waits for the opponent's time-up values: it holds the verdict while they are
 * missing, judges once they are in, and reports error 9 if they stay away. ToTimeUp brings a
 * battle on a fake link to that wait, and each test then moves time on.
 */
using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

public sealed class TimeUpWaitTests
{
    /// <summary>An online round of 3 s run to its time-up with the peer's values held back.</summary>
    private static (BattleFixture, FakeBattleLink) ToTimeUp()
    {
        var link = new FakeBattleLink { IsOpponentTimeUpReceived = false };
        var f = new BattleFixture(mode: DataManager.GameMode.MPlayPhoton, setup: () =>
        {
            link.Install();
            DataManager.initialBattleTimeSec = 3;
        });
        f.S.Step(2);
        f.Battle.SetOpponentCharacterByNet(new PlayerInfo { charType = 2, charVariation = 0, worldIndex = 1, playerName = "P" });
        f.Player.SetPlayerPosition(true);
        f.Battle.charCtrlOpponent!.SetPlayerPosition(false);
        f.Battle.SetPlayerIsLeftOrRight();
        // The start lies 2 s ahead and the round lasts 3 s, so time runs out after about 300
        // frames, inside the limit of 400.
        f.Battle.SetBattleStartTime(link.GetBattleClock() + 2);
        f.S.RunUntil(() => link.Named("SendBattleTimeUp").Count > 0, 400, "time is up");
        return (f, link);
    }

    [Fact]
    public void The_round_is_judged_once_the_peers_values_arrive()
    {
        var (f, link) = ToTimeUp();
        using var _ = f;
        f.S.Advance(4f);
        Assert.Equal((0, 0), (f.Battle.playerWin, f.Battle.opponentWin));
        // The values go in before the flag that ends the wait, so the verdict sees the opponent's
        // half HP.
        f.Battle.SetOpponetHpRateShotCntSpRate(0.5f, 0, 0);
        link.IsOpponentTimeUpReceived = true;
        f.S.Advance(0.5f);
        Assert.Equal((1, 0), (f.Battle.playerWin, f.Battle.opponentWin));
        Assert.Empty(link.Named("CheckErrorType"));
    }

    [Fact]
    public void Values_missing_8_s_after_the_banner_void_the_match()
    {
        var (f, link) = ToTimeUp();
        using var _ = f;
        // Nothing is reported 8.5 s after the send because the 8 s count from the later banner; by
        // 9.5 s they have passed.
        f.S.Advance(8.5f);
        Assert.Empty(link.Named("CheckErrorType"));
        f.S.Advance(1f);
        Assert.Equal(["CheckErrorType(9)"], link.Named("CheckErrorType"));
        Assert.Equal((0, 0), (f.Battle.playerWin, f.Battle.opponentWin));
    }
}
