using Zimo.Server.Hosting;

namespace Zimo.Game.Tests.Online;

/// <summary>Two copies of the built game, each its own headless process on its own profile, play a game-centre match
/// against each other over the match stand-in this test starts, driven by input scripts from the lobby to the end.
/// The shooter switches its controls to buttons and shoots until it wins; the target stands still.</summary>
public sealed class GameCenterProcessTests : IDisposable
{
    // A guard against a hung copy only: a match takes about a minute; each script fails on its own well before.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(6);

    private readonly ServerHost _server = new(ServerHostOptions.ForTests());
    private readonly GameCopies _copies;

    public GameCenterProcessTests()
    {
        _server.Start();
        _copies = new GameCopies(_server.Rooms!.Port, _server.Match!.Port);
    }

    public void Dispose()
    {
        _copies.Dispose();
        _server.Dispose();
    }

    private const string Buttons = """
        # the settings window over the title: buttons instead of gestures (the key L shoots)
        click "SegController 0" 30
        +10 quit
        """;

    private const string Shooter = """
        click AutoMatch
        every 12 key L 2
        wait YouWin|YouLose|ErrorPanel 240
        stop
        wait Exit 30
        +1s quit
        """;

    private const string Target = """
        click AutoMatch
        wait YouWin|YouLose|ErrorPanel 240
        wait Exit 30
        +1s quit
        """;

    [Fact]
    public void Two_copies_play_an_automatic_match_from_the_lobby_to_its_end_and_each_saves_its_result()
    {
        foreach (var profile in new[] { "shooter", "target" })
            GameCopies.AwaitExit(_copies.Start(profile, Buttons, "--scene", "Settings"), profile + " settings", HangGuard);

        var target = _copies.Start("target", Target, "--scene", "LobiGameCenter");
        var shooter = _copies.Start("shooter", Shooter, "--scene", "LobiGameCenter");
        GameCopies.AwaitExit(shooter, "shooter", HangGuard);
        GameCopies.AwaitExit(target, "target", HangGuard);

        var won = _copies.Saved("shooter");
        var lost = _copies.Saved("target");
        Assert.Equal((1, 1, 0, 0), (won.Battles, won.Wins, won.Losses, won.Errors));
        Assert.Equal((1, 0, 1, 0), (lost.Battles, lost.Wins, lost.Losses, lost.Errors));
        // a ranked match between equal players: the same step up and down
        Assert.True(won.Rate > 1500f && lost.Rate < 1500f && Math.Abs(won.Rate - 1500f - (1500f - lost.Rate)) < 0.01f, $"rates {won.Rate} and {lost.Rate}");
    }
}
