namespace Zimo.Game.Tests.Desktop;

/// <summary>A fact that runs the app as a user without rights to a folder. As root (who writes anywhere) the app runs
/// as nobody through setpriv, from a copy in a folder nobody can enter, so the checkout's own place does not matter.
/// Reported as skipped, with the reason, where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (OtherUser.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>What running the app as nobody needs: setpriv, a dotnet host nobody can run and a folder nobody can enter.</summary>
internal static class OtherUser
{
    public const string Nobody = "65534";
    private const string SetPriv = "/usr/bin/setpriv";

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>The dotnet host this test run uses.</summary>
    public static string DotnetHost => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>A folder every user can enter, to hold the app's copy and its data folder; null when there is none.</summary>
    public static string? SharedFolder { get; } = IsRoot
        ? new[] { Path.GetTempPath(), "/tmp", "/var/tmp" }.FirstOrDefault(d => Directory.Exists(d) && OthersCanEnter(d))
        : null;

    public static string? SkipReason { get; } = FindSkipReason();

    private static string? FindSkipReason()
    {
        if (OperatingSystem.IsWindows()) return "Unix file modes only.";
        if (!IsRoot) return null;
        if (!File.Exists(SetPriv)) return $"Running as root, which writes anywhere, and {SetPriv} is missing to run the app as another user.";
        if (SharedFolder is null) return $"Running as root and no temp folder ({Path.GetTempPath()}, /tmp, /var/tmp) can be entered by user {Nobody} to hold a copy of the app.";
        if (Path.IsPathRooted(DotnetHost) && !OthersCanEnter(Path.GetDirectoryName(DotnetHost)!))
            return $"Running as root and user {Nobody} cannot reach the dotnet host {DotnetHost}.";
        return null;
    }

    /// <summary>Whether users other than the owner can go through <paramref name="folder"/> and every folder above it.</summary>
    private static bool OthersCanEnter(string folder)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(folder)); d is not null; d = d.Parent)
        {
            var target = d.ResolveLinkTarget(true) as DirectoryInfo ?? d;
            if (!target.Exists || !target.UnixFileMode.HasFlag(UnixFileMode.OtherExecute)) return false;
            if (!ReferenceEquals(target, d) && !OthersCanEnter(target.FullName)) return false;
        }
        return true;
    }

    /// <summary>Copies the built app (this test folder) into <paramref name="into"/>, readable by all.</summary>
    public static void CopyApp(string into)
    {
        var from = AppContext.BaseDirectory;
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(into, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(into, Path.GetRelativePath(from, file)));
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                       | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(into, readable);
        foreach (var dir in Directory.EnumerateDirectories(into, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(dir, readable);
        foreach (var file in Directory.EnumerateFiles(into, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, File.GetUnixFileMode(file).HasFlag(UnixFileMode.UserExecute) ? readable : readable & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
    }
}
