using System.Diagnostics;
using Zimo.Core;
using Zimo.Game.Tests.Core;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Web;

namespace Zimo.Game.Tests.Online;

/// <summary>Two copies of the built game, each its own headless process on its own profile, play a game-centre match
/// against each other over the match stand-in this test starts, driven by input scripts from the lobby to the end.</summary>
public sealed class GameCenterProcessTests : IDisposable
{
    // A guard against a hung child only; every run here ends by its script.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(4);

    private readonly string _dataDir = Directory.CreateTempSubdirectory("zimo-gc-").FullName;
    private readonly ServerHost _server = new(ServerHostOptions.ForTests());
    private readonly WebApiPart _web;

    public GameCenterProcessTests()
    {
        _web = new WebApiPart(WebApiOptions.FromSettings(Settings.Current) with { Port = 0, DatabasePath = ":memory:" });
        _server.Add(_web);
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dataDir, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private Process StartGame(string profile, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zimo.dll"));
        foreach (var a in new[] { "--headless", "--profile", profile, "--log-file" }.Concat(args)) info.ArgumentList.Add(a);
        info.Environment[DataFolders.DataDirVariable] = _dataDir;
        info.Environment[SettingKeys.GameServerUrl.EnvironmentName] = _web.Server.BaseAddress.ToString();
        info.Environment[SettingKeys.RemoteConfigUrl.EnvironmentName] = _web.Server.ConfigAddress.ToString();
        info.Environment[SettingKeys.MatchServicePort.EnvironmentName] = _server.Match!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment[SettingKeys.RoomServicePort.EnvironmentName] = _server.Rooms!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Process.Start(info)!;
    }

    private static string Finish(Process p, string who)
    {
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(HangGuard))
        {
            p.Kill(true);
            Assert.Fail($"{who} did not exit.");
        }
        Assert.True(p.ExitCode == 0, $"{who} exited with {p.ExitCode}: {stderr.Result}\n{stdout.Result[^Math.Min(2000, stdout.Result.Length)..]}");
        return stdout.Result;
    }

    /// <summary>The profile's online record as the game reads it at its next start.</summary>
    private (int Wins, int Losses, float Rate) Record(string profile)
    {
        using var app = new AppFixture(Path.Combine(_dataDir, profile));
        app.RunToTitle();
        var pi = new PlayerInfo();
        app.Data.SetVictoryOrDefeatToPlayerInfo(pi);
        return (pi.wins, pi.losses, app.Data.GetPlayerRateNet());
    }

    [Fact]
    public void Two_headless_copies_play_an_automatic_match_to_its_end_and_each_saves_its_result()
    {
        // both play with the buttons (the key L shoots), chosen in the settings window as a player would
        var buttons = Script("buttons", "click \"SegController 0\" 30\n+10 quit\n");
        foreach (var profile in new[] { "shooter", "target" })
            Finish(StartGame(profile, "--scene", "Settings", "--input-script", buttons), profile + " settings");

        var target = StartGame("target", "--scene", "LobiGameCenter", "--input-script",
            Script("target", "click AutoMatch 60\nwait YouLose 300\n+2s quit\n"));
        var shooter = StartGame("shooter", "--scene", "LobiGameCenter", "--input-script",
            Script("shooter", "click AutoMatch 60\nevery 12 key L 2\nwait YouWin 300\n+2s quit\n"));
        Finish(shooter, "the shooter");
        Finish(target, "the target");

        var won = Record("shooter");
        var lost = Record("target");
        Assert.Equal((1, 0), (won.Wins, won.Losses));
        Assert.Equal((0, 1), (lost.Wins, lost.Losses));
        Assert.True(won.Rate > lost.Rate, $"rates {won.Rate} and {lost.Rate}");
    }
}
