/*
 * Turns the command line into a list of target names and runs them one after another with the same
 * seed. The two service names go to ServerTarget, which runs its own loop and returns a verdict
 * text; the others become a Target that RunTarget feeds with inputs from a Mutator. Both paths
 * fold their outcome into one failed flag, which becomes the exit code after the last target has
 * had its turn.
 */
using System.Diagnostics;

namespace Zimo.Fuzz;

/// <summary>
/// Random and mutated inputs for every decoder that takes outside bytes. Usage:
/// Zimo.Fuzz [target ...] [--inputs N] [--minutes M] [--seed S]; targets: room-client, match-client, nrbf,
/// cipher, json, prefs, battle-packets, room-server, match-server (default: all). In-process targets run N inputs (default
/// 10^6) or M minutes (default 10), whichever ends first; the two service targets run M minutes over loopback.
/// A failing input is written to the temp folder and the run exits 1.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long inputs = 1_000_000;
        var minutes = 10.0;
        var seed = Environment.TickCount;
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs": inputs = long.Parse(args[++i]); break;
                case "--minutes": minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i]); break;
                // Names are not checked here: an unknown one throws from the switch below when its
                // turn comes, after the targets before it have run.
                default: names.Add(args[i]); break;
            }
        }
        string[] all = ["room-client", "match-client", "nrbf", "cipher", "json", "prefs", "battle-packets", "room-server", "match-server"];
        if (names.Count == 0) names.AddRange(all);
        Zimo.Platform.Debug.Enabled = false;
        Zimo.Platform.Debug.Capacity = 100;
        var failed = false;
        // Printed even when it came from the tick count, so a failing run can be started again
        // with --seed.
        Console.WriteLine($"seed {seed}");
        foreach (var name in names)
        {
            if (name is "room-server" or "match-server")
            {
                var server = new ServerTarget(name == "room-server");
                var clock = Stopwatch.StartNew();
                var (n, connections, verdict) = server.Run(TimeSpan.FromMinutes(minutes), seed);
                Console.WriteLine($"{name,-13} {n,10:N0} inputs in {clock.Elapsed.TotalSeconds,6:F0} s over {connections:N0} connections: {verdict}");
                failed |= verdict != "ok";
                continue;
            }
            Target target = name switch
            {
                "room-client" => new RoomClientTarget(),
                "match-client" => new MatchClientTarget(),
                "nrbf" => new NrbfTarget(),
                "cipher" => new CipherTarget(),
                "json" => new JsonTarget(),
                "prefs" => new PrefsTarget(),
                "battle-packets" => new BattlePacketTarget(),
                _ => throw new ArgumentException($"unknown target {name}"),
            };
            // The call stands on the right of a non-short-circuit |=, so it runs even when an
            // earlier target has failed.
            failed |= !RunTarget(target, inputs, TimeSpan.FromMinutes(minutes), seed);
            target.Dispose();
        }
        return failed ? 1 : 0;
    }

    private static bool RunTarget(Target target, long maxInputs, TimeSpan budget, int seed)
    {
        var mutator = new Mutator(target.Seeds(), seed);
        long n = 0, accepted = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        // The clock is read only when n is a multiple of 1024, which keeps its cost out of the
        // loop; a run can therefore pass its budget by up to 1023 inputs. With a budget of zero
        // the check at n = 0 ends it before the first input.
        while (n < maxInputs && (n % 1024 != 0 || clock.Elapsed < budget))
        {
            var input = mutator.Next();
            n++;
            try
            {
                if (target.Run(input))
                {
                    accepted++;
                    mutator.Keep(input);
                }
            }
            catch (Exception e)
            {
                // Every failure is counted, but only the first five are written out and printed. n
                // has already been incremented, so the first input is number 1 in the file name.
                if (failures++ < 5)
                {
                    var path = Path.Combine(Path.GetTempPath(), $"zimo-fuzz-{target.Name}-{n}.bin");
                    File.WriteAllBytes(path, input);
                    Console.WriteLine($"{target.Name}: {e.GetType().Name}: {e.Message} (input kept as {path})");
                }
            }
        }
        Console.WriteLine($"{target.Name,-13} {n,10:N0} inputs in {clock.Elapsed.TotalSeconds,6:F0} s, {accepted:N0} accepted, {failures} failures");
        return failures == 0;
    }
}
