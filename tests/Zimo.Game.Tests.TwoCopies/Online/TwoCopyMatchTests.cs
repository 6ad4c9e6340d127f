using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Rooms;

namespace Zimo.Game.Tests.Online;

/// <summary>
/// Two copies of the built game, each its own process on a fresh profile, driven by input scripts from the title
/// through the room lobby to a ranked match against each other, over a room service and web API this test hosts.
/// Both copies play the README's example script, which must end the match by knock-out.
/// </summary>
public sealed class TwoCopyMatchTests : IDisposable
{
    // A guard against a hung copy only: a match takes about a minute; each script fails on its own well before.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(6);

    private readonly ServerHost _server;
    private readonly GameCopies _copies;

    public TwoCopyMatchTests()
    {
        var settings = Settings.Defaults();
        _server = new ServerHost(new ServerHostOptions
        {
            Rooms = new RoomServerOptions { Port = 0, AppIds = [settings.Get(SettingKeys.RoomServiceAppId).Reveal()] },
            Match = null,
        });
        _server.Start();
        _copies = new GameCopies(_server.Rooms!.Port);
    }

    public void Dispose()
    {
        _copies.Dispose();
        _server.Dispose();
    }

    /// <summary>The script of the README's two-copy example, as printed: the indented block after the words that
    /// introduce it.</summary>
    private static string[] ReadmeScript()
    {
        var lines = File.ReadAllLines(Path.Combine(Fixtures.RepoRoot, "README.md"));
        var at = Array.FindIndex(lines, l => l.Contains("a match between two headless copies", StringComparison.Ordinal));
        Assert.True(at >= 0, "README.md no longer introduces the two-copy example");
        var block = lines.Skip(at + 1).SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal) || l.Trim().Length == 0)
            .Select(l => l.Trim()).ToList();
        while (block.Count > 0 && block[^1].Length == 0) block.RemoveAt(block.Count - 1);
        return [.. block];
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 5)]
    public void Two_copies_playing_the_readme_script_fight_a_ranked_match_to_a_knock_out_and_are_rated_1516_and_1484(int oneWayMs, int lossPercent)
    {
        var script = ReadmeScript().ToList();
        // the wait for a knock-out fails the run when the match is not fought (no shots, or shots that only meet)
        Assert.Contains(script, l => l == "wait KO" || l.StartsWith("wait KO ", StringComparison.Ordinal));
        if (oneWayMs > 0 || lossPercent > 0)
        {
            _server.Rooms!.Hooks.SetEveryClient(oneWayMs, lossPercent);
            // 80 ms each way to the service is a lag of at least 160 ms between the copies: the latency dialog asks first,
            // with the most room under its 300 ms refusal for resent samples and for a busy machine's slow frames
            var match = script.IndexOf("click RandomMatchButton");
            Assert.True(match >= 0, "the README's script no longer starts a random match");
            script.Insert(match + 1, "click Ready 90");
        }
        var text = string.Join('\n', script);
        var red = _copies.Start("red", text);
        var blue = _copies.Start("blue", text);
        GameCopies.AwaitExit(red, "red", HangGuard);
        GameCopies.AwaitExit(blue, "blue", HangGuard);

        // which copy wins depends on the side each one gets; the winner gains what the loser gives up
        var won = (1516f, 1, 1, 0, 0);
        var lost = (1484f, 1, 0, 1, 0);
        var records = new[] { _copies.Saved("red"), _copies.Saved("blue") };
        Assert.True(records.SequenceEqual([won, lost]) || records.SequenceEqual([lost, won]), $"records: {string.Join(", ", records)}");
    }
}
