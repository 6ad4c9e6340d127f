using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zimo.Platform.Services;
using Zimo.Server.Web;

namespace Zimo.TestKit;

/// <summary>
/// Copies of the built game, each its own headless process on a fresh profile under one folder, driven by input scripts,
/// against the room and match services the test hosts and a web API stand-in this harness hosts. Dispose kills any copy
/// still running, stops the web API and removes the folder.
/// </summary>
internal sealed class GameCopies : IDisposable
{
    private readonly WebApiServer _web;
    private readonly int _webPort;
    private readonly int _roomPort;
    private readonly int _matchPort;
    private readonly List<Process> _copies = new();

    /// <param name="roomPort">The room service the copies use.</param>
    /// <param name="matchPort">The match service the copies use; none given, an unused port (the copies host none).</param>
    public GameCopies(int roomPort, int? matchPort = null)
    {
        Root = Directory.CreateTempSubdirectory("zimo-two-").FullName;
        _roomPort = roomPort;
        _matchPort = matchPort ?? FreeTcpPort();
        _webPort = FreeTcpPort();
        var options = WebApiOptions.FromSettings(Settings.Defaults()) with { DatabasePath = Path.Combine(Root, "server.db") };
        _web = EmbeddedServer.TryHostAsync(new Uri($"http://127.0.0.1:{_webPort}/zimo/api/"), options, TimeSpan.FromSeconds(20))
            .GetAwaiter().GetResult() ?? throw new InvalidOperationException("the web API stand-in did not start");
    }

    /// <summary>The folder that holds every copy's profile and script.</summary>
    public string Root { get; }

    /// <summary>Further environment variables for every copy started from now on.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts a headless copy on its own profile with a script and any further options; its output is kept for
    /// the failure message.</summary>
    public (Process Process, StringBuilder Output) Start(string profile, string script, params string[] options)
    {
        var path = Path.Combine(Root, profile + "-" + _copies.Count.ToString(CultureInfo.InvariantCulture) + ".txt");
        File.WriteAllText(path, script);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zimo.dll"), "--headless", "--profile", profile, "--input-script", path, "--log-file" })
            info.ArgumentList.Add(a);
        foreach (var a in options) info.ArgumentList.Add(a);
        info.Environment[DataFolders.DataDirVariable] = Root;
        info.Environment[Setting.ToEnvironmentName(SettingKeys.GameServerUrl.Name)] = $"http://127.0.0.1:{_webPort}/";
        info.Environment[Setting.ToEnvironmentName(SettingKeys.RemoteConfigUrl.Name)] = $"http://127.0.0.1:{_webPort}/adorder/";
        info.Environment[Setting.ToEnvironmentName(SettingKeys.RoomServicePort.Name)] = _roomPort.ToString(CultureInfo.InvariantCulture);
        info.Environment[Setting.ToEnvironmentName(SettingKeys.MatchServicePort.Name)] = _matchPort.ToString(CultureInfo.InvariantCulture);
        foreach (var (name, value) in Environment) info.Environment[name] = value;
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

    /// <summary>Waits for the copy to end on its own (at most <paramref name="guard"/>) and fails unless it ended with 0.</summary>
    public static void AwaitExit((Process Process, StringBuilder Output) copy, string name, TimeSpan guard)
    {
        if (!copy.Process.WaitForExit(guard))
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
    public (float Rate, int Battles, int Wins, int Losses, int Errors) Saved(string profile)
    {
        using var app = new AppFixture(Path.Combine(Root, profile));
        app.Step(3);
        var r = app.Data.playerData;
        return (app.Data.GetPlayerRateNet(), r.battlesNet, r.winsNet, r.lossesNet, r.errorsNet);
    }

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
        Directory.Delete(Root, true);
    }
}
