using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Rooms;

namespace Zimo.Game.Tests.Online;

/// <summary>
/// Two copies of the built game, each its own process on a fresh profile, driven by input scripts from the title
/// through the room lobby to a ranked match against each other, over a room service and web API this test hosts.
/// The red copy switches its controls to buttons and shoots until it wins; the blue one stands still.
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

    private const string Shooter = """
        # buttons instead of gestures, then a random match; shots until the match is won
        click SettingsButton
        click "SegController 0"
        click Close
        click OnlineButton
        click RandomMatchButton
        {ready}
        every 20 key L 3
        wait YouWin|YouLose|ErrorPanel 240
        stop
        wait Exit 30
        +1s quit
        """;

    private const string Bystander = """
        click OnlineButton
        click RandomMatchButton
        {ready}
        wait YouWin|YouLose|ErrorPanel 240
        wait Exit 30
        +1s quit
        """;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 5)]
    public void Two_copies_play_a_ranked_match_to_its_end_and_are_rated_1516_and_1484(int oneWayMs, int lossPercent)
    {
        if (oneWayMs > 0 || lossPercent > 0) _server.Rooms!.Hooks.SetEveryClient(oneWayMs, lossPercent);
        // 80 ms each way to the service is a lag of at least 160 ms between the copies: the latency dialog asks first,
        // with the most room under its 300 ms refusal for resent samples and for a busy machine's slow frames
        var ready = oneWayMs > 0 ? "click Ready 90" : "";
        var red = _copies.Start("red", Shooter.Replace("{ready}", ready));
        var blue = _copies.Start("blue", Bystander.Replace("{ready}", ready));
        GameCopies.AwaitExit(red, "red", HangGuard);
        GameCopies.AwaitExit(blue, "blue", HangGuard);

        Assert.Equal((1516f, 1, 1, 0, 0), _copies.Saved("red"));
        Assert.Equal((1484f, 1, 0, 1, 0), _copies.Saved("blue"));
    }
}
