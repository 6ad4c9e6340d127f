using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

/// <summary>Whole rounds between two scripted fighters (no CPU): each frame the script may make either fighter's
/// requests; the run goes on until the deciding victory mark has landed (the match-end hook), recording every round's
/// winner and the state hash of every frame.</summary>
public sealed class RoundScript : IDisposable
{
    public RoundScript(int matchPoint = 2, int roundSeconds = 99, Action? setup = null)
    {
        Fixture = new BattleFixture(matchPoint: matchPoint, setup: () =>
        {
            setup?.Invoke();
            DataManager.initialBattleTimeSec = roundSeconds;
        });
        Battle.onMatchEnd = win => Winner = win;
    }

    public BattleFixture Fixture { get; }
    public BattleController Battle => Fixture.Battle;
    public CharacterBaseCtrl Player => Fixture.Player;
    public CharacterBaseCtrl Opponent => Fixture.Opponent!;
    /// <summary>The match winner (true: the player) once the deciding mark has landed.</summary>
    public bool? Winner { get; private set; }
    public readonly List<bool> RoundWinners = new();
    public readonly List<ulong> Hashes = new();

    /// <summary>Frames since the current round began (FIGHT landed); -1 between rounds.</summary>
    public int RoundFrame { get; private set; } = -1;

    /// <summary>Runs the match: <paramref name="perFrame"/> is called every frame of a running round with the round's
    /// frame number.</summary>
    public RoundScript Play(Action<RoundScript, int> perFrame, int maxFrames = 60 * 120)
    {
        var wins = (0, 0);
        for (var i = 0; i < maxFrames && Winner is null; i++)
        {
            if (Battle.isBattleStarted)
            {
                RoundFrame++;
                perFrame(this, RoundFrame);
            }
            else RoundFrame = -1;
            Fixture.S.Step();
            Hashes.Add(Fixture.S.Hash());
            if ((Battle.playerWin, Battle.opponentWin) != wins)
            {
                RoundWinners.Add(Battle.playerWin > wins.Item1);
                wins = (Battle.playerWin, Battle.opponentWin);
            }
        }
        Assert.True(Winner is not null, $"the match ended within {maxFrames} frames");
        return this;
    }

    /// <summary>Marks in a side's victory-mark row, "V" won and "-" empty, in row order.</summary>
    public static string Marks(Zimo.Platform.Objects.Transform row)
    {
        var s = "";
        for (var i = 0; i < row.childCount; i++) s += row.GetChild(i).name.StartsWith("VMark", StringComparison.Ordinal) ? "V" : "-";
        return s;
    }

    public void Dispose() => Fixture.Dispose();
}
