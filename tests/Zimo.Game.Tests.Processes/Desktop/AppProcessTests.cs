/*
 * Starts the built Zimo.dll as a child process and judges it from outside, by its exit code,
 * standard output and error, files and screenshots. Most tests prepare a private data folder, call
 * Run or RunAs, and compare the result; the signal test starts its process itself, because it has
 * to act while the run is going. Exit codes are part of what is checked: 0 for a normal end, 2 for
 * a mistaken command line, 3 for a profile in use, 4 for an unusable data place and 5 for a script
 * wait that runs out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Desktop;

/// <summary>Runs the built app as its own process, as a player would start it.</summary>
public sealed class AppProcessTests : IDisposable
{
    // A guard against a hung child only; every run here ends by its frame count.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);
    /// <summary>
    /// The random name keeps tests apart. Nothing creates the folder here: a test that puts files
    /// in it first must create it, and some put a plain file at this path instead.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zimo-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run may leave no folder, and a plain file at this path does not count as one; the
        // tests that write such a file delete it themselves.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
    }

    private (int Code, string Out, string Err) Run(params string[] args) => RunAs(null, args);

    /// <summary>Runs the app, as another user (through setpriv) when <paramref name="asUser"/> is given, then from the
    /// app folder <paramref name="appDir"/> (that user may not be able to enter the checkout) on the data folder
    /// <paramref name="dataDir"/>, with the variables <paramref name="environment"/> set.</summary>
    private (int Code, string Out, string Err) RunAs(string? asUser, string[] args, string? appDir = null, string? dataDir = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        appDir ??= AppContext.BaseDirectory;
        var info = new ProcessStartInfo(asUser == null ? "dotnet" : "setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser != null)
        {
            // The order matters: setpriv reads its own options up to the first plain word, env
            // takes the assignments, and the dotnet host comes last as the command to run.
            // Clearing the groups drops rights the caller's groups would still give, and HOME
            // points to a folder the other user can write.
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", "env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", OtherUser.DotnetHost })
                info.ArgumentList.Add(a);
            info.WorkingDirectory = appDir;
        }
        // The assembly has to come before the app's arguments, since the dotnet host would take
        // anything ahead of it as its own option.
        info.ArgumentList.Add(Path.Combine(appDir, "Zimo.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child is pointed at a test folder, so it stays off the real player's data. The
        // caller's variables are applied afterwards and win if they name the same key.
        info.Environment[DataFolders.DataDirVariable] = dataDir ?? _dataDir;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return GameProcess.RunToExit(info, HangGuard);
    }

    [Fact]
    public void Headless_run_stops_after_its_frames()
    {
        var (code, _, err) = Run("--fast", "--frames", "120");
        Assert.True(code == 0, err);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--profile", "../escape")]
    [InlineData("--fast", "--scene", "Nope")]
    [InlineData("--fast", "--input-script", "/nonexistent/match.txt")]
    public void Bad_command_line_prints_the_reason_and_fails(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        // The last argument of each case is the offending one, and the message must repeat it.
        Assert.Contains(args[^1], err);
    }

    /// <summary>A newcomer's mistakes end the start with exit code 2 and one plain line on standard error that says
    /// what to do instead ("{folder}" stands for a folder).</summary>
    [Theory]
    [InlineData("is registered; the scenes are ", "--fast", "--scene", "NoSuchScene")]
    [InlineData("use 1 to 64 letters, digits", "--fast", "--profile", "bad name!")]
    [InlineData("is taken by the default profile's saved progress", "--fast", "--frames", "5", "--profile", "pdata")]
    [InlineData("is a folder, not a file", "--fast", "--input-script", "{folder}")]
    [InlineData("needs --scene AnimatorLab", "--fast", "--frames", "5", "--state", "Kicking@0.3")]
    [InlineData("--help lists", "--fast", "--bogus")]
    public void A_mistaken_command_line_exits_2_with_one_plain_line(string expected, params string[] args)
    {
        // The folder has to exist for the case that passes it as the input script; otherwise the
        // error would be about a missing file.
        Directory.CreateDirectory(_dataDir);
        var (code, _, err) = Run(args.Select(a => a.Replace("{folder}", _dataDir)).ToArray());
        Assert.True(code == 2, err);
        // Empty entries are dropped because the final newline would add one; Single then fails on
        // a second line, such as a stack trace.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // .NET appends "(Parameter ...)" to argument exceptions and words a refused file access as
        // "denied"; either would mean a raw exception text reached the user.
        Assert.DoesNotContain("(Parameter", line);
        Assert.DoesNotContain("denied", line);
        // Among these cases this applies to the unknown scene, whose message must also list the
        // scenes that can be chosen.
        if (args.Contains("--scene"))
            foreach (var scene in new[] { "Title", "AnimatorLab", "StageLab", "WidgetGallery", "AdsLab", "TutorialBattle" })
                Assert.Contains(scene, line);
    }

    [Fact]
    public void An_input_script_drives_the_run_and_a_wait_that_runs_out_ends_it_with_code_5()
    {
        Directory.CreateDirectory(_dataDir);
        var script = Path.Combine(_dataDir, "script.txt");
        File.WriteAllText(script, "click OnlineButton\nwait LobiPhotonNeverThere 0.5\n");
        // The wait names an object that never appears, so it runs out after 0.5 s. The 3000 frames
        // are only an upper bound: reaching them would end the run with 0 instead of 5.
        var (code, _, err) = Run("--fast", "--input-script", script, "--frames", "3000");
        Assert.True(code == 5, err);
        Assert.Contains("script.txt, line 2: waited 0.5 s for \"LobiPhotonNeverThere\"", err);

        File.WriteAllText(script, "@30 quit\n");
        (code, _, err) = Run("--fast", "--input-script", script, "--frames", "3000");
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Second_copy_on_a_profile_in_use_says_so_and_exits()
    {
        // The test process itself plays the first copy. It resolves the same profile name on the
        // same data folder as the child and holds the lock until the method ends, so the child
        // must find it taken.
        using var held = DataFolders.Resolve("busy", new System.Collections.Hashtable { [DataFolders.DataDirVariable] = _dataDir }).TryLock();
        Assert.NotNull(held);

        var (code, _, err) = Run("--fast", "--frames", "5", "--profile", "busy");

        Assert.Equal(3, code);
        Assert.Contains("in use", err);
    }

    /// <summary>Started from the desktop, a second copy tells the player in a window (here for 60 frames, saved as a
    /// screenshot) as well as on standard error, and exits with the same code.</summary>
    [DisplayFact]
    public void Second_copy_in_the_window_shows_the_message_before_it_exits()
    {
        using var held = DataFolders.Resolve("busy", new System.Collections.Hashtable { [DataFolders.DataDirVariable] = _dataDir }).TryLock();
        Assert.NotNull(held);
        var shot = Path.Combine(_dataDir, "in-use.png");

        // No --fast here, unlike the headless runs, so the child opens a window and the message
        // can be captured.
        var (code, _, err) = Run("--frames", "60", "--screenshot", shot, "--profile", "busy");

        Assert.True(code == 3, err);
        Assert.Contains("in use", err);
        PopupPicture.AssertMessageShown(PngImage.Load(shot));
    }

    public static TheoryData<string> UnusableInWindowData => ["data folder is a file", "zimo.log is a folder"];

    /// <summary>Started from the desktop, a start that cannot use its data folder (or its log file) tells the player in
    /// a window too (here for 60 frames, saved as a screenshot), keeps its line on standard error and exits 4.</summary>
    [DisplayTheory]
    [MemberData(nameof(UnusableInWindowData))]
    public void An_unusable_data_place_in_the_window_shows_the_reason_before_it_exits_4(string what)
    {
        string named;
        string[] args = ["--frames", "60"];
        if (what == "data folder is a file")
        {
            File.WriteAllText(_dataDir, "not a folder");
            named = _dataDir;
        }
        else
        {
            named = Path.Combine(_dataDir, "zimo.log");
            Directory.CreateDirectory(named);
            // The log file is asked for by this option, so without it the folder in its place
            // would not stop the start.
            args = [.. args, "--log-file"];
        }
        // Kept outside the data folder, because in one case that path is a plain file and could
        // not hold the picture. It therefore needs its own deletion below.
        var shot = Path.Combine(Path.GetTempPath(), $"zimo-unusable-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _, err) = Run([.. args, "--screenshot", shot]);
            Assert.True(code == 4, err);
            Assert.Contains(named, err);
            Assert.True(File.Exists(shot), "no window was shown: " + err);
            PopupPicture.AssertMessageShown(PngImage.Load(shot));
        }
        finally
        {
            // Dispose removes only a directory, so the plain file has to go here, even when an
            // assertion failed.
            if (File.Exists(_dataDir)) File.Delete(_dataDir);
            File.Delete(shot);
        }
    }

    public static TheoryData<string> UnusableData => ["data folder is a file", "prefs.dat is a folder", "prefs.key is a folder", "zimo.lock is a folder"];

    [Theory]
    [MemberData(nameof(UnusableData))]
    public void An_unusable_data_place_ends_the_start_with_one_message_and_exit_code_4(string what)
    {
        string named;
        if (what == "data folder is a file")
        {
            File.WriteAllText(_dataDir, "not a folder");
            named = _dataDir;
        }
        else
        {
            // The first word of the case text is the file name: "prefs.key is a folder" gives
            // "prefs.key", and a folder of that name blocks the file.
            named = Path.Combine(_dataDir, what.Split(' ')[0]);
            Directory.CreateDirectory(named);
        }
        try
        {
            var (code, _, err) = Run("--fast", "--frames", "5");
            Assert.True(code == 4, err);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(named, line);
        }
        finally
        {
            if (File.Exists(_dataDir)) File.Delete(_dataDir);
        }
    }

    [OtherUserFact]
    public void A_profile_folder_this_user_cannot_write_ends_the_start_with_exit_code_4()
    {
        // root writes anywhere: run a copy of the app as nobody against root's folder (owned by another user), else
        // make the folder read-only
        var asRoot = OtherUser.IsRoot;
        // Null means the test does not run as root; the later branches and the cleanup choose
        // their way by this value.
        var shared = asRoot ? Path.Combine(OtherUser.SharedFolder!, "zimo-as-nobody-" + Guid.NewGuid().ToString("N")) : null;
        var dataDir = shared is null ? _dataDir : Path.Combine(shared, "data");
        Directory.CreateDirectory(dataDir);
        if (shared is not null)
        {
            const UnixFileMode enterable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                                           | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            // The modes are set explicitly because the umask may have removed some bits at
            // creation. Owner rwx and r-x for the rest lets the other user enter and read, but not
            // write, which is the failure wanted.
            File.SetUnixFileMode(shared, enterable);
            File.SetUnixFileMode(dataDir, enterable);
            // The copy lies under the shared folder because the other user may be unable to enter
            // the folder the tests run from.
            OtherUser.CopyApp(Path.Combine(shared, "app"));
        }
        else File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (code, _, err) = RunAs(asRoot ? OtherUser.Nobody : null, ["--fast", "--frames", "5"], shared is null ? null : Path.Combine(shared, "app"), dataDir);
            Assert.True(code == 4, err);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(dataDir, line);
            Assert.Contains("not writable", line);
        }
        finally
        {
            // In the read-only case the owner's write right must return before Dispose, or
            // deleting the folder could fail.
            if (shared is not null) Directory.Delete(shared, true);
            else File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_told_once_on_standard_error_headless()
    {
        Directory.CreateDirectory(_dataDir);
        // A first good run creates the settings files, so that the damage below is done to a real
        // profile.
        var (code, _, err) = Run("--fast", "--frames", "5");
        Assert.True(code == 0, err);
        File.WriteAllText(Path.Combine(_dataDir, "prefs.dat"), "ZPRF");
        // With the previous copy gone there is nothing to fall back on, so the damage has to be
        // reported.
        File.Delete(Path.Combine(_dataDir, "prefs.dat.prev"));

        (code, _, err) = Run("--fast", "--frames", "120");
        Assert.True(code == 0, err);
        Assert.Single(err.Split('\n'), l => l.Contains("settings file") && l.Contains("truncated"));
    }

    [Fact]
    public void A_web_port_held_by_an_outgoing_connection_is_named_on_standard_error_and_the_run_goes_on()
    {
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        using var outgoing = new TcpClient();
        outgoing.Connect((IPEndPoint)peer.LocalEndpoint);
        // This is the client end of the connection: nothing listens on the port, so trying to
        // connect would not reveal it as taken, yet binding to it fails.
        var port = ((IPEndPoint)outgoing.Client.LocalEndPoint!).Port;
        // Both web addresses share the held port, while the two UDP services get free ones, so the
        // web port is the only clash.
        var environment = new Dictionary<string, string>
        {
            [SettingKeys.GameServerUrl.EnvironmentName] = $"http://127.0.0.1:{port}/",
            [SettingKeys.RemoteConfigUrl.EnvironmentName] = $"http://127.0.0.1:{port}/adorder/",
            [SettingKeys.RoomServicePort.EnvironmentName] = $"{FreeUdpPort()}",
            [SettingKeys.MatchServicePort.EnvironmentName] = $"{FreeUdpPort()}",
        };

        var (code, _, err) = RunAs(null, ["--fast", "--frames", "120"], environment: environment);

        Assert.True(code == 0, err);
        // Two settings name this port, but only one line may mention it.
        var line = Assert.Single(err.Split('\n'), l => l.Contains($"127.0.0.1:{port}"));
        Assert.EndsWith($"The embedded web API cannot listen on tcp 127.0.0.1:{port}: address already in use (another program holds the port); the game goes on without it.", line);
    }

    [Fact]
    public void A_hosting_copy_names_a_damaged_web_database_and_the_copy_it_keeps_in_one_line_and_plays_on()
    {
        // The database is found through XDG_DATA_HOME, so the test can place a damaged one at the
        // path the game will open.
        var xdg = Path.Combine(_dataDir, "xdg");
        var database = Path.Combine(xdg, "zimo", "server", "web.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var bytes = new byte[4096];
        // The fixed seed gives the same meaningless bytes in each run, and they are compared with
        // the kept copy afterwards.
        new Random(58).NextBytes(bytes);
        File.WriteAllBytes(database, bytes);
        using var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        // The listener was needed only to learn a free port; it must let go before the game tries
        // to listen there.
        free.Stop();
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = xdg,
            [SettingKeys.GameServerUrl.EnvironmentName] = $"http://127.0.0.1:{port}/",
            [SettingKeys.RemoteConfigUrl.EnvironmentName] = $"http://127.0.0.1:{port}/adorder/",
            [SettingKeys.RoomServicePort.EnvironmentName] = $"{FreeUdpPort()}",
            [SettingKeys.MatchServicePort.EnvironmentName] = $"{FreeUdpPort()}",
        };

        // The profile gets a sibling folder of its own, so the player's files and the server's
        // database do not mix.
        var (code, _, err) = RunAs(null, ["--fast", "--frames", "120"], dataDir: Path.Combine(_dataDir, "profile"), environment: environment);

        Assert.True(code == 0, err);
        // Exactly one copy may be kept, and it must match the damaged file byte for byte, so
        // nothing is lost for a later rescue.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(database)!, "web.db.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        var line = Assert.Single(err.Split('\n'), l => l.Contains(database));
        Assert.Contains($"kept as {kept}", line);
        // A .NET stack trace line begins this way; the damage must be told without one.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; disposing the probe on return releases
    /// it for the game.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_start_up_trace_tells_each_step_up_to_the_first_title_frame_in_order()
    {
        var (code, _, err) = Run("--headless", "--frames", "40", "--trace-startup");
        Assert.True(code == 0, err);
        // Worker lines are left out because they run beside the main thread and have no fixed
        // place in the order.
        var steps = err.Split('\n').Where(l => l.StartsWith("startup ", StringComparison.Ordinal) && !l.Contains("(worker)")).ToList();
        string[] expected = ["Main entered", "profile folder locked", "boot", "\"BaseScene\" loaded", "first frame", "title active", "shut down"];
        // Gives each step the index of its first matching line, or -1 when absent. The -1 check
        // comes first, since a missing step at the front would still pass as sorted.
        var at = expected.Select(e => steps.FindIndex(l => l.Contains(e))).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        // Cuts out the number between the prefix and " ms", so "startup 12.5 ms boot" gives 12.5;
        // the invariant culture keeps the point a decimal mark. Equal times are allowed, going
        // back is not.
        var ms = steps.Select(l => double.Parse(l["startup ".Length..l.IndexOf(" ms", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(ms.Order(), ms);
    }

    /// <summary>
    /// Asked once per test process. An env that does not know the option exits with an error, and a
    /// missing one throws Win32Exception; both give false, and the signal test then starts dotnet
    /// directly.
    /// </summary>
    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            env.WaitForExit();
            return env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    [Theory]
    [InlineData("INT")]
    [InlineData("QUIT")]
    [InlineData("TERM")]
    public void Ctrl_C_Ctrl_backslash_or_SIGTERM_ends_the_run_as_a_quit(string signal)
    {
        // A test run started as a background job inherits SIGINT and SIGQUIT ignored, and the runtime leaves ignored
        // signals alone; env (which execs, keeping the process id) puts them back to their defaults for the game.
        var resetSignals = EnvResetsSignals.Value;
        var info = new ProcessStartInfo(resetSignals ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (resetSignals) { info.ArgumentList.Add("--default-signal=INT,QUIT,TERM"); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zimo.dll"), "--headless", "--trace-startup" }) info.ArgumentList.Add(a);
        info.Environment[DataFolders.DataDirVariable] = _dataDir;
        using var p = Process.Start(info)!;
        // Standard output is drained although nobody reads it, because a full pipe would block the
        // child.
        _ = p.StandardOutput.ReadToEndAsync();
        string? line;
        // Holds the signal back until the first frame is traced, so it hits a running game and not
        // the start of the runtime. A null line means the child ended before that.
        while ((line = p.StandardError.ReadLine()) != null && !line.Contains("first frame")) { }
        Assert.NotNull(line);

        using (var kill = Process.Start("kill", [$"-{signal}", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // Reading starts before the wait, so shutdown messages cannot fill the pipe and stall the
        // exit.
        var rest = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(HangGuard))
        {
            // Takes the child's own descendants down too, so a hung run does not outlive the test.
            p.Kill(true);
            Assert.Fail($"SIG{signal} did not end the run.");
        }
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("shut down", rest.Result);
    }

    [Fact]
    public void The_log_file_option_is_listed_and_keeps_the_log_in_the_profile_folder()
    {
        Assert.Contains("--log-file", Run("--help").Out);
        var (code, _, err) = Run("--fast", "--frames", "60", "--log-file");
        Assert.True(code == 0, err);
        // The default profile keeps its files directly in the data folder, so the log is looked
        // for there.
        var log = File.ReadAllText(Path.Combine(_dataDir, "zimo.log"));
        Assert.Contains("End CreatePDataTables", log);
    }

    [DisplayFact]
    public void Windowed_title_screenshot_shows_a_lit_scene_and_the_title()
    {
        var shot = Path.Combine(_dataDir, "title.png");
        var (code, _, err) = Run("--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, err);
        AssertTitleShown(PngImage.Load(shot));
    }

    /// <summary>A run that an input script ends before its --frames still saves the last frame drawn, and exits as the
    /// script's ending says: 0 for its quit, 5 for a wait that runs out.</summary>
    [DisplayTheory]
    [InlineData("+0.5s quit", 0)]
    [InlineData("wait NeverThere 0.5", 5)]
    public void A_screenshot_is_saved_however_the_script_ends_the_run(string ending, int expected)
    {
        Directory.CreateDirectory(_dataDir);
        var script = Path.Combine(_dataDir, "script.txt");
        // The cup button exists only once the title is up, so both endings leave a title picture
        // as the last frame.
        File.WriteAllText(script, $"wait CupButton 30\n{ending}\n");
        var shot = Path.Combine(_dataDir, "end.png");

        var (code, _, err) = Run("--frames", "3000", "--screenshot", shot, "--input-script", script);

        Assert.True(code == expected, err);
        Assert.DoesNotContain("screenshot", err);
        AssertTitleShown(PngImage.Load(shot));
    }

    /// <summary>
    /// Judges the picture by rough measures instead of comparing it with a stored one, so small
    /// rendering differences do not fail the test.
    /// </summary>
    private static void AssertTitleShown(PngImage png)
    {
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var p = png[x, y];
                // Keeps the top five bits of each channel, so nearly equal shades count once:
                // (255, 128, 0) becomes 31, 16, 0 and packs to 32256. Every fourth pixel both ways
                // gives 320 * 180 = 57,600 samples.
                colours.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
        // The title is light text across the upper middle of the window.
        var bright = 0;
        // Scans rows 0 to 239 and columns 320 to 959, which is 153,600 pixels, and asks for more
        // than 500 light ones.
        for (var y = 0; y < png.Height / 3; y++)
            for (var x = png.Width / 4; x < png.Width * 3 / 4; x++)
                if (png[x, y] is { R: > 220, G: > 220, B: > 220 }) bright++;
        Assert.True(bright > 500, $"{bright} light pixels where the title should be");
    }
}
