/*
 * Runs the benchmarks named on the command line in the order given, or all registered ones when
 * there are no arguments. Names are checked only when reached, so an unknown one returns exit code
 * 2 after those before it have run.
 */
namespace Zimo.Bench;

public static class Program
{
    private static readonly Dictionary<string, Action> Benchmarks = new()
    {
        ["engine"] = EngineFrameBench.Run,
        ["startup"] = StartupBench.Run,
        ["scenes"] = SceneFrameBench.Run,
        ["allocs"] = AllocTrace.Run,
        ["audio"] = AudioRender.Run,
        ["battle"] = BattleBench.Run,
        ["backend"] = BackendBench.Run,
        ["cupcleared"] = CupClearedBench.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length > 0 ? args : Benchmarks.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"Unknown benchmark \"{name}\". Known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
