namespace Zimo.DataTool;

/// <summary>Where the readable sources are and where their built outputs go.</summary>
public sealed record DataPaths(string BaseNumbersSource, string CpuLevelsSource, string BaseNumbersOutput, string CpuLevelsOutput,
    string FightersSource, string FightersOutput, string GestureFolder)
{
    /// <summary>The checked-in layout of the repository at <paramref name="root"/>.</summary>
    public static DataPaths InRepository(string root) => new(
        Path.Combine(root, "data", "src", "base-numbers.json"),
        Path.Combine(root, "data", "src", "cpu-levels.txt"),
        Path.Combine(root, "data", "bdata"),
        Path.Combine(root, "src", "Zimo.Game", "core", "CPUData.Rows.cs"),
        Path.Combine(root, "data", "src", "fighters.json"),
        Path.Combine(root, "src", "Zimo.Game", "assets", "fighters", "FighterTable.Rows.cs"),
        Path.Combine(root, "data", "gestures"));

    /// <summary>The same sources, with outputs in <paramref name="folder"/>.</summary>
    public DataPaths WithOutputsIn(string folder) => this with
    {
        BaseNumbersOutput = Path.Combine(folder, Path.GetFileName(BaseNumbersOutput)),
        CpuLevelsOutput = Path.Combine(folder, Path.GetFileName(CpuLevelsOutput)),
        FightersOutput = Path.Combine(folder, Path.GetFileName(FightersOutput)),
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
