using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Battle;

/// <summary>Frames of a running round in which nobody acts and no display changes (between the timer's and the SP
/// gain's once-a-second steps) allocate nothing on the main thread.</summary>
public sealed class BattleSteadyFrameTests
{
    [Fact]
    public void AQuietStretchOfARound_AllocatesNothing()
    {
        using var f = new BattleFixture();
        f.RunToFight();
        f.Battle.cpuAI!.enabled = false;
        f.S.Step(240);
        float Elapsed() => Time.timeSinceLevelLoad - (float)f.Battle.battleStartTime;
        f.S.RunUntil(() => Elapsed() % 1f is > 0.05f and < 0.1f, 120, "just after a timer step");
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.S.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(f.Battle.isBattleStarted);
        Assert.True(allocated == 0, $"{allocated} bytes in 20 frames");
    }
}
