using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;

namespace Zimo.TestKit;

/// <summary>A CPU that plays the player's fighter: it reads the bars and the round score from the player's side.</summary>
public sealed class PlayerSideCPU : CPUAI
{
    protected internal override float CpuHp() => battleCtrl?.GetPlayerHPFillAmount() ?? 1f;
    protected internal override float CpuSp() => battleCtrl?.GetPlayerSPFillAmount() ?? 0f;
    protected internal override float PlayerHp() => battleCtrl?.GetCPUHPFillAmount() ?? 1f;
    protected internal override int PlayerWins() => battleCtrl?.opponentWin ?? 0;
}

/// <summary>
/// A cup battle played headless to its end on a running "Battle" screen: the player's side either scripted (key
/// presses through the real controls) or played by a second CPU, the opponent by the battle's own CPU. The caller
/// brings the game to the screen and gives the frame step, so tests and the bench share the match.
/// </summary>
public sealed class HeadlessCupBattle
{
    private readonly Action _step;
    private PlayerSideCPU? _playerCpu;
    private bool _wasRunning;

    public HeadlessCupBattle(BattleController battle, Action step)
    {
        Battle = battle;
        _step = step;
    }

    public BattleController Battle { get; }
    public int Frames { get; private set; }

    /// <summary>Hands the player's fighter to a CPU with <paramref name="tuning"/>; the player's controls are switched off.</summary>
    public PlayerSideCPU DrivePlayerByCpu(AIParams tuning)
    {
        var b = Battle;
        if (b.inputManager is not null) b.inputManager.enabled = false;
        var cpu = new GameObject("PlayerCPU").AddComponent<PlayerSideCPU>();
        cpu.SetCharControllerAndBattleCtrl(b.charCtrlPlayer!, b.charCtrlOpponent!, b);
        cpu.aiParams = tuning;
        cpu.SetCPULeft(b.isPlayerLeft);
        cpu.SetWaitingBattleStart(!b.isBattleStarted);
        _wasRunning = b.isBattleStarted;
        _playerCpu = cpu;
        return cpu;
    }

    /// <summary>Gives the battle's own CPU <paramref name="tuning"/> in place of the one its files gave it.</summary>
    public void SetOpponentTuning(AIParams tuning) => Battle.cpuAI!.aiParams = tuning;

    /// <summary>A simple player on the keyboard from frame <paramref name="from"/> for <paramref name="frames"/>
    /// frames: the shot key every 1.5 s, a guard of half a second every 3.3 s, a jump every 4.1 s.</summary>
    public static void ScriptPlayer(ScriptedInput input, int from, int frames)
    {
        for (var f = from; f < from + frames; f++)
        {
            var t = f - from;
            if (t % 90 == 0) input.Key(Key.L, f);
            if (t % 200 == 40) input.Key(Key.Down, f, 30);
            if (t % 246 == 120) input.Key(Key.Space, f);
        }
    }

    /// <summary>Runs until one side holds the match's round wins (true), or <paramref name="maxFrames"/> pass (false).</summary>
    public bool PlayToMatchEnd(int maxFrames)
    {
        var b = Battle;
        for (var i = 0; i < maxFrames; i++)
        {
            if (b.IsMatchEnd()) return true;
            _step();
            Frames++;
            if (_playerCpu is not null && b.isBattleStarted != _wasRunning)
            {
                _wasRunning = b.isBattleStarted;
                _playerCpu.SetWaitingBattleStart(!_wasRunning);
            }
        }
        return b.IsMatchEnd();
    }

    /// <summary>The side that holds the match's round wins: true the player, false the opponent, null none yet.</summary>
    public bool? PlayerWon => Battle.playerWin == DataManager.battleMatchPoint ? true
        : Battle.opponentWin == DataManager.battleMatchPoint ? false : null;
}
