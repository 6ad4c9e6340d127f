/*
 * Plays whole matches through a RoundScript and checks the record that Play returns. The callback
 * given to Play gets the running rounds and a frame number, and stages HP, shots or hits on chosen
 * frames. The tests then read the winner, the round winners, the HUD marks and the per-frame
 * hashes.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>Whole matches between scripted fighters, to the deciding victory mark.</summary>
public sealed class MatchTests
{
    /// <summary>The player throws a ball early in every round; the opponent stands still with 1 HP.</summary>
    private static void PlayerShoots(ScriptedRounds r, int frame)
    {
        if (frame == 0)
        {
            // Both the status HP and the running HP drop to 1, so a single ball ends the round.
            r.Opponent.charStatus!.Hp = 1;
            r.Opponent.currentHP = 1;
        }
        if (frame == 10) r.Player.Shot();
    }

    [Fact]
    public void AKnockOutMatch_EndsAtTheSecondVictoryMark_WonByTheShooter()
    {
        using var script = new RoundScript(matchPoint: 2);
        var r = script.Play(PlayerShoots);
        Assert.True(r.Winner);
        Assert.Equal(new[] { true, true }, r.RoundWinners);
        // One character per mark slot: V is won and - is empty, so 2-0 at match point 2 reads VV
        // against --.
        Assert.Equal("VV", ScriptedRounds.Marks(r.Battle.HudPlayer.VMarks));
        Assert.Equal("--", ScriptedRounds.Marks(r.Battle.HudOpponent.VMarks));
        Assert.False(r.Battle.isLostMatch);
    }

    [Fact]
    public void ADoubleKnockOut_GoesToTheSideThatWentDownLast_OrTheLeftOnATie()
    {
        using var script = new RoundScript(matchPoint: 1);
        var r = script.Play((r, frame) =>
        {
            if (frame != 5) return;
            foreach (var f in new[] { r.Player, r.Opponent })
            {
                f.charStatus!.Hp = 1;
                f.currentHP = 1;
            }
            // Both bodies are hit in the same frame: equal down times.
            r.Opponent.OnHitBall(1, 1, null);
            r.Player.OnHitBall(1, 1, null);
        });
        // The script does not fix the player's side, so the expected winner is read from
        // isPlayerLeft.
        Assert.Equal(r.Battle.isPlayerLeft, r.Winner);
        Assert.Single(r.RoundWinners);
        Assert.Equal(r.Winner == true ? "V" : "-", ScriptedRounds.Marks(r.Battle.HudPlayer.VMarks));
    }

    [Fact]
    public void ATimeUp_IsJudgedByTheHPBars()
    {
        using var script = new RoundScript(matchPoint: 1, roundSeconds: 4);
        var r = script.Play((r, frame) =>
        {
            if (frame == 10) r.Opponent.Shot();
        });
        Assert.False(r.Winner);
        // The ball only has to dent the player's bar: below 1 against the opponent's full 1
        // decides the round at 4 seconds.
        Assert.True(r.Battle.playerHpRate < 1f);
        Assert.Equal(1f, r.Battle.opponentHpRate);
        Assert.True(r.Battle.objTimeUp.activeSelf || r.Battle.textTimer.text == "0");
        Assert.Equal("V", ScriptedRounds.Marks(r.Battle.HudOpponent.VMarks));
    }

    [Fact]
    public void TheSameScript_GivesTheSameStateEveryFrame()
    {
        List<ulong> Run()
        {
            using var script = new RoundScript(matchPoint: 1);
            return script.Play(PlayerShoots).Hashes;
        }
        var first = Run();
        var second = Run();
        // Counts are compared first, so that the loop cannot index past a shorter second run or
        // miss its extra frames.
        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"frame {i} differs");
    }
}
