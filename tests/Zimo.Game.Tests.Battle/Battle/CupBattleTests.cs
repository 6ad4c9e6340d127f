/*
 * Plays whole battles without a display to check that they end, that a stronger tuning wins and
 * that a seed repeats a match. Each test builds a BattleFixture, wraps its battle in a
 * HeadlessCupBattle that steps the scenario, chooses who drives each side and then plays up to a
 * frame limit. The limit of 60 * 130 frames is 130 s at 60 frames a second.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.TestKit;
using Random = Zimo.Platform.Random;

namespace Zimo.Game.Tests.Battle;

/// <summary>Whole cup battles, headless: a scripted player against the CPU at every level, and the CPU against itself
/// with two tunings.</summary>
public class CupBattleTests
{
    private static AIParams Tuning(int level, int type) =>
        BinaryUtil<AIParams>.Deserialize(Path.Combine(AppContext.BaseDirectory, "data", "ai", $"cpu_{level}_{type}_0.bytes"));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_scripted_player_against_the_CPU_reaches_the_deciding_victory_mark(int level)
    {
        using var fx = new BattleFixture(() =>
        {
            DataManager.singlePlayLevel = level;
            DataManager.Instance!.SetAndSaveKeyGestureInput(false);
        }, matchPoint: 1, cpuType: (level * 5) % 12);
        // Makes sure the level set in the callback reached the CPU; otherwise all eight cases
        // could test the same opponent.
        Assert.Equal(level, fx.Battle.cpuAI!.aiParams.singlePlayLevel);
        var match = new HeadlessCupBattle(fx.Battle, () => fx.S.Step());
        HeadlessCupBattle.ScriptPlayer(fx.S.Input, fx.S.Frame + 1, 60 * 130);
        Assert.True(match.PlayToMatchEnd(60 * 130), $"level {level}: no side won within 130 s ({fx.Battle.playerWin}-{fx.Battle.opponentWin})");
        Assert.NotNull(match.PlayerWon);
    }

    [Fact]
    public void The_level_7_tuning_beats_the_level_0_tuning_in_at_least_18_of_20_matches()
    {
        var wins = 0;
        var results = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            var strongIsPlayer = i % 2 == 0;
            // With i % 2 choosing the strong side and i % 4 / 2 the starting side, every four
            // matches cover each combination once, so neither position favours a tuning over the
            // 20.
            using var fx = new BattleFixture(matchPoint: 1, cpuType: 0, side: 1 + i % 4 / 2);
            Random.InitState(1000 + i);
            var match = new HeadlessCupBattle(fx.Battle, () => fx.S.Step());
            match.DrivePlayerByCpu(Tuning(strongIsPlayer ? 7 : 0, 0));
            match.SetOpponentTuning(Tuning(strongIsPlayer ? 0 : 7, 0));
            Assert.True(match.PlayToMatchEnd(60 * 130), $"match {i} did not end");
            var strongWon = match.PlayerWon == strongIsPlayer;
            if (strongWon) wins++;
            results.Add($"{i}:{(strongWon ? "7" : "0")}@{match.Frames}");
        }
        Assert.True(wins >= 18, $"level 7 won {wins} of 20 ({string.Join(" ", results)})");
    }

    [Fact]
    public void The_same_seed_plays_the_same_CPU_match()
    {
        string Play()
        {
            using var fx = new BattleFixture(matchPoint: 1, cpuType: 11);
            Random.InitState(42);
            var match = new HeadlessCupBattle(fx.Battle, () => fx.S.Step());
            match.DrivePlayerByCpu(Tuning(5, 0));
            match.SetOpponentTuning(Tuning(5, 11));
            // The result is ignored because the match need not end: both runs stop after at most
            // 1500 frames, and their fighter values and scenario hash must be equal.
            match.PlayToMatchEnd(1500);
            return $"{fx.Player.currentHP} {fx.Player.currentSP} {fx.Player.cntShot} {fx.Opponent!.currentHP} {fx.Opponent.currentSP} {fx.Opponent.cntShot} {fx.S.Hash():x16}";
        }

        Assert.Equal(Play(), Play());
    }
}
