using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zimo.Game.Tests.Core;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Rooms;
using Zimo.Server.Web;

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

    private readonly string _root = Directory.CreateTempSubdirectory("zimo-two-").FullName;
    private readonly ServerHost _server;
    private readonly WebApiServer _web;
    private readonly List<Process> _copies = new();

    public TwoCopyMatchTests()
    {
        var settings = Settings.Defaults();
        _server = new ServerHost(new ServerHostOptions
        {
            Rooms = new RoomServerOptions { Port = 0, AppIds = [settings.Get(SettingKeys.RoomServiceAppId).Reveal()] },
            Match = null,
        });
        _server.Start();
        var webPort = FreeTcpPort();
        var options = WebApiOptions.FromSettings(settings) with { DatabasePath = Path.Combine(_root, "server.db") };
        _web = EmbeddedServer.TryHostAsync(new Uri($"http://127.0.0.1:{webPort}/zimo/api/"), options, TimeSpan.FromSeconds(20))
            .GetAwaiter().GetResult() ?? throw new InvalidOperationException("the web API stand-in did not start");
        WebPort = webPort;
    }

    private int WebPort { get; }

    public void Dispose()
    {
        foreach (var p in _copies)
        {
            try
            {
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        _web.StopAsync().GetAwaiter().GetResult();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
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

    /// <summary>Starts a headless copy on its own profile with a script; its output is kept for the failure message.</summary>
    private (Process Process, StringBuilder Output) Start(string profile, string script)
    {
        var path = Path.Combine(_root, profile + ".txt");
        File.WriteAllText(path, script);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zimo.dll"), "--headless", "--profile", profile, "--input-script", path, "--log-file" })
            info.ArgumentList.Add(a);
        info.Environment[DataFolders.DataDirVariable] = _root;
        info.Environment[Setting.ToEnvironmentName(SettingKeys.GameServerUrl.Name)] = $"http://127.0.0.1:{WebPort}/";
        info.Environment[Setting.ToEnvironmentName(SettingKeys.RemoteConfigUrl.Name)] = $"http://127.0.0.1:{WebPort}/adorder/";
        info.Environment[Setting.ToEnvironmentName(SettingKeys.RoomServicePort.Name)] = _server.Rooms!.Port.ToString();
        // the copies host no match service of their own: an unused port
        info.Environment[Setting.ToEnvironmentName(SettingKeys.MatchServicePort.Name)] = FreeTcpPort().ToString();
        var output = new StringBuilder();
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.Start();
        _copies.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, output);
    }

    private static void AwaitExit((Process Process, StringBuilder Output) copy, string name)
    {
        if (!copy.Process.WaitForExit(HangGuard))
        {
            copy.Process.Kill(true);
            Assert.Fail($"The {name} copy did not end:\n{Tail(copy.Output)}");
        }
        copy.Process.WaitForExit();
        Assert.True(copy.Process.ExitCode == 0, $"The {name} copy ended with {copy.Process.ExitCode}:\n{Tail(copy.Output)}");
    }

    private static string Tail(StringBuilder output)
    {
        lock (output)
        {
            var text = output.ToString();
            return text.Length > 3000 ? text[^3000..] : text;
        }
    }

    /// <summary>The player record saved in a profile, read by the game itself.</summary>
    private (float Rate, int Battles, int Wins, int Losses, int Errors) Saved(string profile)
    {
        using var app = new AppFixture(Path.Combine(_root, profile));
        app.Step(3);
        var r = app.Data.playerData;
        return (app.Data.GetPlayerRateNet(), r.battlesNet, r.winsNet, r.lossesNet, r.errorsNet);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 5)]
    public void Two_copies_play_a_ranked_match_to_its_end_and_are_rated_1516_and_1484(int oneWayMs, int lossPercent)
    {
        if (oneWayMs > 0 || lossPercent > 0) _server.Rooms!.Hooks.SetEveryClient(oneWayMs, lossPercent);
        // 100 ms each way to the service is a lag of about 200 ms between the copies: the latency dialog asks first
        var ready = oneWayMs > 0 ? "click Ready 90" : "";
        var red = Start("red", Shooter.Replace("{ready}", ready));
        var blue = Start("blue", Bystander.Replace("{ready}", ready));
        AwaitExit(red, "red");
        AwaitExit(blue, "blue");

        Assert.Equal((1516f, 1, 1, 0, 0), Saved("red"));
        Assert.Equal((1484f, 1, 0, 1, 0), Saved("blue"));
    }
}
