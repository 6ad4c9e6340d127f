using Zimo.Battle;

namespace Zimo.TestKit;

/// <summary>Whole rounds between two scripted fighters on a running "Battle" screen (no CPU): each frame of a running
/// round the script may make either fighter's requests; the run goes on until the deciding victory mark has landed
/// (the battle's match-end hook), recording every round's winner and the state hash of every frame. The caller brings
/// the game to the screen.</summary>
public sealed class ScriptedRounds
{
    private readonly Scenario _s;

    public ScriptedRounds(BattleController battle, Scenario scenario)
    {
        Battle = battle;
        _s = scenario;
        battle.onMatchEnd = win => Winner = win;
    }

    public BattleController Battle { get; }
    public CharacterBaseCtrl Player => Battle.charCtrlPlayer!;
    public CharacterBaseCtrl Opponent => Battle.charCtrlOpponent!;
    /// <summary>The match winner (true: the player) once the deciding mark has landed.</summary>
    public bool? Winner { get; private set; }
    public readonly List<bool> RoundWinners = new();
    public readonly List<ulong> Hashes = new();

    /// <summary>Frames since the current round began (FIGHT landed); -1 between rounds.</summary>
    public int RoundFrame { get; private set; } = -1;

    /// <summary>Runs the match: <paramref name="perFrame"/> is called every frame of a running round with the round's
    /// frame number. Fails when the match has not ended within <paramref name="maxFrames"/>.</summary>
    public ScriptedRounds Play(Action<ScriptedRounds, int> perFrame, int maxFrames = 60 * 120)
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
            _s.Step();
            Hashes.Add(_s.Hash());
            if ((Battle.playerWin, Battle.opponentWin) != wins)
            {
                RoundWinners.Add(Battle.playerWin > wins.Item1);
                wins = (Battle.playerWin, Battle.opponentWin);
            }
        }
        Xunit.Assert.True(Winner is not null, $"the match ended within {maxFrames} frames");
        return this;
    }

    /// <summary>Marks in a victory-mark row, "V" won and "-" empty, in row order.</summary>
    public static string Marks(Zimo.Platform.Objects.Transform row)
    {
        var s = "";
        for (var i = 0; i < row.childCount; i++) s += row.GetChild(i).name.StartsWith("VMark", StringComparison.Ordinal) ? "V" : "-";
        return s;
    }
}
