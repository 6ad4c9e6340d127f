namespace Zimo.DataTool;

/// <summary>Where the readable sources are and where their built outputs go (the tuning output is a folder).
/// The input sequences and the CPU tuning may be left out (null): the build then skips them.</summary>
public sealed record DataPaths(string BaseNumbersSource, string CpuLevelsSource, string BaseNumbersOutput, string CpuLevelsOutput,
    string FightersSource, string FightersOutput, string GestureFolder,
    string? CommandChainsSource = null, string? CommandChainsOutput = null, string? TuningSource = null, string? TuningOutput = null,
    string? TuningDefaultOutput = null)
{
    /// <summary>The checked-in layout of the repository at <paramref name="root"/>.</summary>
    public static DataPaths InRepository(string root) => new(
        Path.Combine(root, "data", "src", "base-numbers.json"),
        Path.Combine(root, "data", "src", "cpu-levels.txt"),
        Path.Combine(root, "data", "bdata"),
        Path.Combine(root, "src", "Zimo.Game", "core", "CPUData.Rows.cs"),
        Path.Combine(root, "data", "src", "fighters.json"),
        Path.Combine(root, "src", "Zimo.Game", "assets", "fighters", "FighterTable.Rows.cs"),
        Path.Combine(root, "data", "gestures"),
        Path.Combine(root, "data", "src", "command-sequences.txt"),
        Path.Combine(root, "src", "Zimo.Game", "battle", "CommandChains.Rows.cs"),
        Path.Combine(root, "data", "src", "cpu-tuning.txt"),
        Path.Combine(root, "data", "ai"),
        Path.Combine(root, "src", "Zimo.Game", "battle", "AIParams.Default.cs"));

    /// <summary>The same sources, with outputs in <paramref name="folder"/>.</summary>
    public DataPaths WithOutputsIn(string folder) => this with
    {
        BaseNumbersOutput = Path.Combine(folder, Path.GetFileName(BaseNumbersOutput)),
        CpuLevelsOutput = Path.Combine(folder, Path.GetFileName(CpuLevelsOutput)),
        FightersOutput = Path.Combine(folder, Path.GetFileName(FightersOutput)),
        CommandChainsOutput = CommandChainsOutput is null ? null : Path.Combine(folder, Path.GetFileName(CommandChainsOutput)),
        TuningOutput = TuningOutput is null ? null : Path.Combine(folder, "ai"),
        TuningDefaultOutput = TuningDefaultOutput is null ? null : Path.Combine(folder, Path.GetFileName(TuningDefaultOutput)),
    };

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds Zimo.sln.</summary>
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zimo.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Zimo.sln at or above " + start);
    }
}
