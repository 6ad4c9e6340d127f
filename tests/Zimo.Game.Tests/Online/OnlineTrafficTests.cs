using Zimo.Battle;
using Zimo.TestKit;
using Xunit.Abstractions;

namespace Zimo.Game.Tests.Online;

/// <summary>What one device sends in a busy online round: its fighter and the opponent's copy played by the level-7
/// CPU, SP mode every 20 s, every packet counted per second of the engine clock. The room service's load benchmark
/// must raise at least the busiest second's count.</summary>
public class OnlineTrafficTests(ITestOutputHelper output)
{
    /// <summary>Events per second per client that bench/Zimo.Bench.Net raises; keep it at or above the game's busiest second.</summary>
    private const int BenchEventsPerSecond = 20;

    [Fact]
    public void A_cpu_played_round_sends_fewer_events_per_second_than_the_load_benchmark()
    {
        using var f = new OnlineBattleFixture().RunToFight();
        var tuning = BinaryUtil<AIParams>.Deserialize(Path.Combine(AppContext.BaseDirectory, "data", "ai", "cpu_7_0_0.bytes"));
        var match = new HeadlessCupBattle(f.Battle, () => f.S.Step());
        match.DrivePlayerByCpu(tuning);
        // The opponent's copy played by a CPU here too, so that the game's fighter is shot at and judges hits.
        var rival = new Zimo.Platform.Objects.GameObject("RivalCPU").AddComponent<CPUAI>();
        rival.SetCharControllerAndBattleCtrl(f.Battle.charCtrlOpponent!, f.Battle.charCtrlPlayer!, f.Battle);
        rival.aiParams = tuning;
        rival.SetCPULeft(!f.Battle.isPlayerLeft);
        rival.SetWaitingBattleStart(false);
        var mark = f.Link.Pipe.Sent.Count;
        const int seconds = 60;
        var perSecond = new int[seconds];
        var bytes = 0L;
        var kinds = new SortedDictionary<string, int>();
        for (var frame = 0; frame < 60 * seconds; frame++)
        {
            // A full SP bar every 20 s: SP mode, which reports its drain every fourth frame.
            if (frame % (60 * 20) == 60 * 10) { f.Player.SetSPMax(); f.Player.SetSPMode(true); }
            f.S.Step();
            for (; mark < f.Link.Pipe.Sent.Count; mark++)
            {
                var pack = f.Link.Pipe.Sent[mark].Pack;
                perSecond[frame / 60]++;
                bytes += pack.getBytes().Length;
                kinds[pack.GetType().Name] = kinds.GetValueOrDefault(pack.GetType().Name) + 1;
            }
        }
        var total = perSecond.Sum();
        output.WriteLine($"{total} packets in {seconds} s, {total / (double)seconds:F1}/s, busiest second {perSecond.Max()}, {bytes / Math.Max(1, total)} B mean");
        output.WriteLine("per second: " + string.Join(" ", perSecond));
        output.WriteLine(string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}")));
        Assert.True(total > 0, "the CPU sent nothing");
        Assert.True(perSecond.Max() <= BenchEventsPerSecond, $"busiest second {perSecond.Max()} events");
    }
}
