namespace Zimo.TestKit;

/// <summary>This test run's own folder for the pictures its windows draw, so that two runs on one machine never
/// write, read or delete each other's files: "zimo-pictures-{process id}-{random}" in the temp folder, made on first
/// use and removed when the run ends with nothing kept in it.</summary>
internal static class TestPictures
{
    private static readonly Lazy<string> Dir = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), $"zimo-pictures-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Folder => Dir.Value;

    /// <summary>The path of <paramref name="fileName"/> in this run's folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);
}
