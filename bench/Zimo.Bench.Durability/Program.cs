/*
 * Tests whether saves survive a sudden kill by running the game as child processes on one
 * temporary profile. Given a trial count, the process acts as parent: it starts a child that saves
 * in an endless loop, follows its acknowledgements through a pipe, kills it, then starts a verify
 * run that prints the values read back. The profile is kept between trials, so each child counts
 * on from what the last one left on disk. The exit code is 0 only when no trial lost or damaged
 * anything.
 */
using System.Diagnostics;
using Zimo.App;
using Zimo.Core;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.Bench.Durability;

/// <summary>
/// Kill -9 harness: the headless game saves a counter every frame (a preference and the player record's coins,
/// and every tenth frame a character status); after each frame it prints what is on disk ("ack N"). The parent
/// kills it with SIGKILL at a random moment, starts the game again on the same profile and checks that nothing
/// acknowledged was lost and nothing was damaged. Run by hand: bench/kill9.sh [trials].
/// </summary>
public static class Program
{
    private const string CounterKey = "DurabilityCounter";

    public static int Main(string[] args)
    {
        // Start passes the mode and the folder as two arguments. Anything else is taken as the
        // trial count, so a mode without a folder reaches int.Parse and throws.
        if (args.Length >= 2 && args[0] == "child") return Child(args[1], verify: false);
        if (args.Length >= 2 && args[0] == "verify") return Child(args[1], verify: true);
        var trials = args.Length > 0 ? int.Parse(args[0]) : 100;
        return Parent(trials);
    }

    private static int Parent(int trials)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zimo-kill9-" + Guid.NewGuid().ToString("N"));
        var random = new Random(Environment.TickCount);
        int lost = 0, damaged = 0, unacked = 0, totalAcks = 0, previous = 0;
        var self = typeof(Program).Assembly.Location;
        try
        {
            for (var trial = 1; trial <= trials; trial++)
            {
                // Stays -1 when no acknowledgement arrives; a restored value of zero or more then
                // cannot count as lost.
                var lastAck = -1;
                using (var child = Start(self, "child", folder))
                {
                    var killAfter = TimeSpan.FromMilliseconds(random.Next(50, 1500));
                    // Started by the reader at the first acknowledgement, so the random delay
                    // measures time spent saving and not the game's start-up.
                    Stopwatch? sinceFirst = null;
                    var reader = Task.Run(() =>
                    {
                        while (child.StandardOutput.ReadLine() is { } line)
                            if (line.StartsWith("ack ", StringComparison.Ordinal))
                            {
                                Volatile.Write(ref lastAck, int.Parse(line.AsSpan(4)));
                                sinceFirst ??= Stopwatch.StartNew();
                            }
                    });
                    // Bounds the wait for a child that never acknowledges; a child that exits by
                    // itself also ends the loop.
                    var guard = Stopwatch.StartNew();
                    while ((sinceFirst == null || sinceFirst.Elapsed < killAfter) && !child.HasExited && guard.Elapsed < TimeSpan.FromMinutes(2))
                        Thread.Sleep(1);
                    child.Kill(); // SIGKILL on Unix
                    child.WaitForExit();
                    // The pipe can still hold lines written before the kill, and the comparison
                    // below needs the last of them.
                    reader.Wait(TimeSpan.FromSeconds(5));
                }
                var ack = Volatile.Read(ref lastAck);
                // The child resumed from the previous trial's counter, so previous 120 and ack 150
                // add 30 saves; with no acknowledgement this adds 0.
                totalAcks += Math.Max(0, ack - previous);
                using var verify = Start(self, "verify", folder);
                // Read to the end before waiting for the exit, because a process blocked on a full
                // pipe would never exit.
                var report = verify.StandardOutput.ReadToEnd();
                verify.WaitForExit();
                var state = report.Split('\n').FirstOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal));
                // A restarted game that fails before printing its state, for example because the
                // profile is locked, counts as damage and leaves previous unchanged.
                if (state == null)
                {
                    damaged++;
                    Console.WriteLine($"trial {trial}: no state from the restarted game:\n{report}{verify.StandardError.ReadToEnd()}");
                    continue;
                }
                var parts = state.Split(' ');
                int counter = int.Parse(parts[1]), coins = int.Parse(parts[2]), notices = int.Parse(parts[3]);
                var ok = counter >= ack && coins >= ack && notices == 0;
                // With ack 150, a restored 151 is fine, as the kill can fall between a write and
                // its acknowledgement, but 149 in either value is a loss. One trial can count as
                // both lost and damaged.
                if (counter < ack || coins < ack) lost++;
                if (notices != 0) damaged++;
                if (counter > ack) unacked++;
                previous = counter;
                Console.WriteLine($"trial {trial,3}: killed after ack {ack,5}; restarted with counter {counter,5}, coins {coins,5}, notices {notices} {(ok ? "ok" : "LOST OR DAMAGED")}");
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        Console.WriteLine($"{trials} kills, {totalAcks} acknowledged saves before them: {lost} trials lost an acknowledged save, {damaged} found damage, {unacked} kept a save made after the last acknowledgement");
        return lost == 0 && damaged == 0 ? 0 : 1;
    }

    private static Process Start(string self, string mode, string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        return Process.Start(info)!;
    }

    private static int Child(string folder, bool verify)
    {
        var folders = new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), folder, DataFolders.DefaultProfile);
        using var profileLock = folders.TryLock();
        // Without the lock nothing is booted or written; the parent notices through the missing
        // state line, not through this exit code.
        if (profileLock == null) { Console.Error.WriteLine("profile in use"); return 3; }
        using var host = new HeadlessHost(new HeadlessHostOptions { LocalClockStart = null });
        GameStartup.Boot(folders, GameScenes.First, japaneseFont: false);
        host.Tick();
        var data = DataManager.Instance!;
        if (verify)
        {
            Console.WriteLine($"state {Prefs.GetInt(CounterKey, 0)} {data.playerData.coins} {PlayerNotices.All.Count}");
            foreach (var n in PlayerNotices.All) Console.WriteLine("notice " + n);
            Console.Out.Flush();
            PlatformServices.Shutdown();
            return 0;
        }
        // Coins are saved before the preference, so a kill between the two can leave coins at 42
        // and the preference at 41. Resuming from the larger makes the next value 43, and neither
        // goes backwards.
        var counter = Math.Max(Prefs.GetInt(CounterKey, 0), data.playerData.coins);
        while (true)
        {
            counter++;
            data.playerData.coins = counter;
            data.SavePlayerData();
            if (counter % 10 == 0)
            {
                var status = data.GetCharacterStatus(0, 0, true);
                // The level cycles through 0 to 49: counter 490 gives 49 and 500 gives 0. The
                // verify run does not print it, so the parent never compares it.
                status.SetLvHp(counter / 10 % 50);
                data.SaveCharStatus(status);
            }
            Prefs.SetInt(CounterKey, counter);
            host.Tick(); // the frame's end writes the preferences
            // Must come after both the save and the tick; printed earlier, it would acknowledge a
            // value that is not yet on disk.
            Console.WriteLine($"ack {counter}");
            Console.Out.Flush();
        }
    }
}
