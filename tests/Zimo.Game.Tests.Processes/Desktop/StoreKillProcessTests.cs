using System.Diagnostics;
using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Desktop;

/// <summary>A game process made to die by SIGKILL in the middle of storing a player action, then its profile read as a
/// restart reads it.</summary>
public sealed class StoreKillProcessTests : IDisposable
{
    // A guard against a hung child only; every run here ends by a kill or its script's quit.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);
    private const int SigKillExitCode = 128 + 9;
    private readonly string _root = Directory.CreateTempSubdirectory("zimo-kill-process-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A profile with 700 coins and M Bot (GRN) (0, 1), 500 coins, met and unlocked but not owned.</summary>
    private static void PrepareProfile(string folder)
    {
        var prefs = new PrefsStore(folder);
        prefs.SetString(DataManager.KeyPDataWP, Fixtures.Password);
        prefs.Save();
        var data = Fixtures.NewDataManager(folder);
        data.LoadPlayerDatabaseAtStartUp();
        data.UnlockCharView(0, 1);
        data.UnlockCharLock(0, 1);
        data.AddCoin(700);
        data.SavePlayerData();
        Platform.Objects.Object.DestroyImmediate(data.gameObject);
    }

    private static (int Code, string Out, string Err) Run(string dataDir, string? killAfter, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zimo.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[DataFolders.DataDirVariable] = dataDir;
        if (killAfter != null) info.Environment[StoreFaults.Variable] = killAfter;
        return GameProcess.RunToExit(info, HangGuard);
    }

    private static void CopyProfile(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>Buys the prepared character: the list's second entry is M Bot (GRN), clicked where it sits (there is
    /// one object name for every entry); the buy button only shows for a character that is not owned.</summary>
    private const string BuyScript = """
        click CharacterButton
        wait CharacterList 20
        +30 click 195 639
        click PurchaseButton 5
        click OKButton 5
        +1s quit
        """;

    [Fact]
    public void A_purchase_killed_after_any_of_its_writes_restarts_with_all_of_it_or_none()
    {
        var prepared = Path.Combine(_root, "prepared");
        PrepareProfile(prepared);
        var before = StoreCrashSweep.StateOf(prepared, Fixtures.Password);
        var script = Path.Combine(_root, "buy.txt");
        File.WriteAllText(script, BuyScript);

        // Killed after write 1, 2, ... of the purchase until a run gets past its last write (the commit) and quits.
        var left = new List<string>();
        string? after = null;
        for (var n = 1; after == null; n++)
        {
            Assert.True(n <= 10, "the purchase never got past its writes");
            var profile = Path.Combine(_root, "kill-" + n);
            CopyProfile(prepared, profile);
            var (code, output, err) = Run(profile, "purchase:" + n, "--headless", "--log-file", "--input-script", script);
            Assert.True(output.Contains("CharTypeSelectButton 0-1") && output.Contains("PurchaseOK"), $"the purchase was not made (exit {code}):\n{err}");
            // opened as a restart opens it: a journal left by the kill is rolled back
            var state = StoreCrashSweep.StateOf(profile, Fixtures.Password);
            if (code == 0) after = state;
            else
            {
                Assert.True(code == SigKillExitCode, $"write {n}: exit {code}, not a kill:\n{err}");
                Assert.Contains($"killed after write {n} of \"purchase\"", err);
                left.Add(state);
            }
        }

        Assert.True(left.Count >= 2, $"{left.Count} kills: the purchase's writes were not made as one action");
        Assert.DoesNotContain("char 0-1:", before);
        Assert.Contains("char 0-1:", after);
        Assert.Contains("record coins=200 ", after);
        for (var i = 0; i < left.Count; i++)
            if (left[i] != before && left[i] != after)
                Assert.Fail($"a kill after write {i + 1} of {left.Count} leaves a mix.\nbefore:\n{before}\nafter:\n{after}\nleft:\n{left[i]}");
        Assert.Equal(after, left[^1]);
        Assert.Equal(before, left[0]);
    }
}
