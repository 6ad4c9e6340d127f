using Zimo.App;
using Zimo.Online;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Desktop;

public sealed class StartupSeedTests
{
    /// <summary>What a headless run's host draws for a random search: the election key, then the waits before the
    /// second join of five cycles.</summary>
    private static (int Key, float[] Waits) SearchDraws(long clockReading)
    {
        AppOptions.TryParse(["--fast"], out var options, out _);
        using var host = new HeadlessHost(Program.HeadlessHostOptionsFor(options, null, clockReading));
        using var end = new RoomEnd("copy", port: 1);
        end.P.BeginSearch(false);
        var key = end.P.randomvalMatchStart;
        return (key, [.. Enumerable.Range(0, 5).Select(_ => end.Link.JoinRetryWait())]);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(123_456_789L)]
    public void Two_copies_started_at_one_clock_reading_draw_different_election_keys_and_retry_waits(long clockReading)
    {
        var a = SearchDraws(clockReading);
        var b = SearchDraws(clockReading);
        Assert.NotEqual(a.Key, b.Key);
        Assert.NotEqual(a.Waits, b.Waits);
        Assert.All(a.Waits.Concat(b.Waits), w => Assert.InRange(w, 0f, RoomBattleLink.JoinRetryMaxSeconds));
    }
}
