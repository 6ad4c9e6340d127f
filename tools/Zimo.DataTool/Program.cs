using Zimo.Platform.Services;

namespace Zimo.DataTool;

/// <summary>
/// dotnet run --project tools/Zimo.DataTool -- [build|check] [--root DIR] [--password TEXT]
/// build (the default) writes data/bdata, the CPU level table, the controls' input sequences and the CPU tuning
/// records (data/ai and the default record) from data/src/;
/// check rebuilds into a temporary folder and fails when the checked-in outputs differ.
/// The password defaults to the base-number password setting (data/settings.json, ZIMO_* variables).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = "build";
        string? root = null;
        string? password = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--password" when i + 1 < args.Length: password = args[++i]; break;
                case "build" or "check": command = args[i]; break;
                default:
                    Console.Error.WriteLine("usage: Zimo.DataTool [build|check] [--root DIR] [--password TEXT]");
                    return 2;
            }
        }
        Zimo.Platform.Debug.Enabled = false;
        root ??= DataPaths.FindRoot(Directory.GetCurrentDirectory());
        password ??= Settings.Load(Path.Combine(root, "data"), null).Get(SettingKeys.BaseDataPassword).Reveal();
        var paths = DataPaths.InRepository(root);
        var problems = command == "check" ? DataBuild.Check(paths, password) : DataBuild.Build(paths, password);
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count > 0) return 1;
        Console.WriteLine(command == "check" ? "data is up to date" : "data built");
        return 0;
    }
}
