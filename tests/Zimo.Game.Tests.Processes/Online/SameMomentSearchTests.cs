using System.Globalization;
using Zimo.App;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Rooms;

namespace Zimo.Game.Tests.Online;

/// <summary>
/// Pairs of copies of the built game, each copy its own process on a fresh profile, started together at one start-up
/// clock reading, search a random match with the same script. Each pair has a room service of its own, which answers
/// the two first joins together (as when the copies click in the same moment) 30 ms away each way; the pairs run at once.
/// </summary>
public sealed class SameMomentSearchTests
{
    private const int Pairs = 3;

    // Each script gives up on its own after its wait; this only guards against a copy that hangs.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    // 60 s: five search cycles of about 11 s, where a meeting takes one.
    private const string Search = """
        click OnlineButton
        click RandomMatchButton
        wait Fight 60
        +1s quit
        """;

    [Fact]
    public void Copies_that_start_a_search_together_at_one_clock_reading_meet_every_time()
    {
        var failures = Task.WhenAll(Enumerable.Range(0, Pairs).Select(i => Task.Run(() => RunPair(i)))).GetAwaiter().GetResult();
        Assert.True(failures.All(f => f == null), string.Join("\n\n", failures.Where(f => f != null)));
    }

    /// <summary>Null when both copies reached the round; otherwise what each printed.</summary>
    private static string? RunPair(int pair)
    {
        using var server = new ServerHost(new ServerHostOptions
        {
            Rooms = new RoomServerOptions { Port = 0, AppIds = [Settings.Defaults().Get(SettingKeys.RoomServiceAppId).Reveal()] },
            Match = null,
        });
        server.Start();
        // Both joins fail in one pass, so the copies wait out their retry waits from about the same moment; the
        // latency makes a room take longer to appear than the copies' frames are apart (a lag well below the latency
        // dialog's 150 ms).
        server.Rooms!.AnswerNextRandomJoinsTogether(2);
        server.Rooms.Hooks.SetEveryClient(30, 0);
        using var copies = new GameCopies(server.Rooms.Port);
        // the same reading for both copies, as when both read a coarse clock in the same step
        copies.Environment[StartupSeed.ClockVariable] = (1_000_000 + pair).ToString(CultureInfo.InvariantCulture);
        var red = copies.Start("red", Search);
        var blue = copies.Start("blue", Search);
        var failure = "";
        foreach (var (copy, name) in new[] { (red, "red"), (blue, "blue") })
        {
            try { GameCopies.AwaitExit(copy, $"pair {pair} {name}", HangGuard); }
            catch (Xunit.Sdk.XunitException e) { failure += e.Message + "\n"; }
        }
        return failure.Length == 0 ? null : failure;
    }
}
