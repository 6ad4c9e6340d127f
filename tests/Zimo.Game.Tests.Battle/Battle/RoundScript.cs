using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>A cup battle brought to its screen with the given match settings, played by <see cref="ScriptedRounds"/>.</summary>
public sealed class RoundScript : IDisposable
{
    public RoundScript(int matchPoint = 2, int roundSeconds = 99, Action? setup = null)
    {
        Fixture = new BattleFixture(matchPoint: matchPoint, setup: () =>
        {
            setup?.Invoke();
            DataManager.initialBattleTimeSec = roundSeconds;
        });
        Rounds = new ScriptedRounds(Fixture.Battle, Fixture.S);
    }

    public BattleFixture Fixture { get; }
    public ScriptedRounds Rounds { get; }

    public ScriptedRounds Play(Action<ScriptedRounds, int> perFrame, int maxFrames = 60 * 120) => Rounds.Play(perFrame, maxFrames);

    public void Dispose() => Fixture.Dispose();
}
