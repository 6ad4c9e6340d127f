using System.Collections;

namespace Zimo.Platform.Services;

/// <summary>Where the app reads its shipped data and writes its own. Resolved once at start-up, before the first frame.
/// Read-only: <c>data/</c> beside the executable. Writable: <c>$XDG_DATA_HOME/zimo/&lt;profile&gt;</c>
/// (<c>~/.local/share/zimo/default</c>), or <c>ZIMO_DATA_DIR</c> when set: the default profile writes there,
/// any other profile into a sub-folder named after it, so copies on different profiles never share files.</summary>
public sealed class DataFolders
{
    public const string DefaultProfile = "default";
    public const string DataDirVariable = "ZIMO_DATA_DIR";
    public const string LockFileName = "zimo.lock";
    private const int MaxProfileLength = 64;

    public DataFolders(string readOnly, string writable, string profile)
    {
        if (!IsValidProfileName(profile)) throw new ArgumentException(ProfileRule(profile), nameof(profile));
        ReadOnly = readOnly;
        Writable = writable;
        Profile = profile;
    }

    /// <summary>The shipped data folder; never written.</summary>
    public string ReadOnly { get; }
    /// <summary>This profile's own folder (prefs, settings overlay, key file, lock).</summary>
    public string Writable { get; }
    public string Profile { get; }

    /// <summary>Resolves the folders for a profile from the environment (or <paramref name="environment"/> in tests).
    /// Throws <see cref="ArgumentException"/> for a profile name that is not plain letters, digits, '-' and '_'.</summary>
    public static DataFolders Resolve(string? profile = null, IDictionary? environment = null, string? baseDirectory = null)
    {
        profile ??= DefaultProfile;
        if (!IsValidProfileName(profile)) throw new ArgumentException(ProfileRule(profile), nameof(profile));
        environment ??= Environment.GetEnvironmentVariables();
        var readOnly = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "data");

        string writable;
        var dataDir = environment[DataDirVariable] as string;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            writable = profile == DefaultProfile ? root : Path.Combine(root, profile);
        }
        else
        {
            // XDG: a relative or empty XDG_DATA_HOME is invalid and must be ignored.
            var xdg = environment["XDG_DATA_HOME"] as string;
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            {
                var home = environment["HOME"] as string;
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                xdg = Path.Combine(home, ".local", "share");
            }
            writable = Path.Combine(xdg, "zimo", profile);
        }
        return new DataFolders(readOnly, writable, profile);
    }

    /// <summary>True for 1 to 64 ASCII letters, digits, '-' and '_': nothing that names another folder.</summary>
    public static bool IsValidProfileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxProfileLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>Why <paramref name="name"/> is no profile name, and what one is.</summary>
    public static string ProfileRule(string? name) =>
        $"Invalid profile name '{name}': use 1 to {MaxProfileLength} letters, digits, '-' or '_'.";

    /// <summary>Creates the folder if needed and checks that files can be made in it. Throws
    /// <see cref="StorageUnusableException"/> naming the folder and the cause: a file in its place, a folder that
    /// cannot be created, or one this user cannot write (read-only, or owned by another user).</summary>
    public static void CheckWritable(string folder)
    {
        if (File.Exists(folder)) throw new StorageUnusableException(folder, "is a file, not a folder", "はフォルダーではなくファイルです");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnusableException(folder, "cannot be created: " + e.Message, "を作成できません");
        }
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnusableException(folder, "is not writable (read-only, or owned by another user): " + e.Message,
                "に書き込めません（読み取り専用か、別のユーザーが所有しています）");
        }
    }

    /// <summary>Checks the writable folder (<see cref="CheckWritable"/>) and takes the profile lock. Returns null when
    /// another running copy holds it; throws <see cref="StorageUnusableException"/> when the folder cannot be used.
    /// Call once at start-up; dispose the lock when the app exits (the OS drops it if the process dies).</summary>
    public ProfileLock? TryLock()
    {
        CheckWritable(Writable);
        var path = Path.Combine(Writable, LockFileName);
        if (Directory.Exists(path)) throw new StorageUnusableException(path, "is a folder where the lock file belongs", "はロックファイルの置き場所ですが、フォルダーになっています");
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix, an exclusive share mode on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(stream, path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StorageUnusableException(path, "cannot be opened: " + e.Message, "を開けません");
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>The held profile lock; released on dispose.</summary>
public sealed class ProfileLock : IDisposable
{
    private FileStream? _stream;

    internal ProfileLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }
    public bool IsHeld => _stream != null;

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
