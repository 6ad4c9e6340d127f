/*
 * Checks how DataFolders turns a profile name and environment variables into a writable and a
 * read-only folder, and how it locks a profile. The variables are passed in as a Hashtable, so the
 * machine's own settings don't decide the results. Paths lie under a temporary root that Dispose
 * deletes.
 */
using System.Collections;
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public sealed class DataFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, and the GUID keeps their folders and locks apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zimo-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("Player-2_b", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("../etc", false)]
    [InlineData("a\\b", false)]
    [InlineData("a.b", false)]
    [InlineData("a b", false)]
    [InlineData("~", false)]
    [InlineData("ä", false)]
    [InlineData("a\0", false)]
    public void Profile_names_are_plain_words(string name, bool valid)
    {
        Assert.Equal(valid, DataFolders.IsValidProfileName(name));
        var env = new Hashtable { ["HOME"] = _root };
        // Resolve must agree with the check above: an accepted name comes back unchanged, and a
        // rejected one throws. A name such as ".." could otherwise lead out of the data folder.
        if (valid) Assert.Equal(name, DataFolders.Resolve(name, env).Profile);
        else Assert.Throws<ArgumentException>(() => DataFolders.Resolve(name, env));
    }

    [Fact]
    public void Profile_name_length_is_bounded()
    {
        Assert.True(DataFolders.IsValidProfileName(new string('a', 64)));
        Assert.False(DataFolders.IsValidProfileName(new string('a', 65)));
    }

    /// <summary>
    /// The explicit data folder wins over XDG_DATA_HOME, which wins over HOME. The explicit one is
    /// used directly for the default profile and gets a subfolder for another, as in custom/p2; the
    /// other two add zimo and the profile name.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "home/.local/share/zimo/default")]
    [InlineData(null, null, "p2", "home/.local/share/zimo/p2")]
    [InlineData(null, "xdg", "p2", "xdg/zimo/p2")]
    [InlineData(null, "relative/xdg", null, "home/.local/share/zimo/default")]
    [InlineData("custom", "xdg", null, "custom")]
    [InlineData("custom", "xdg", "default", "custom")]
    [InlineData("custom", null, "p2", "custom/p2")]
    public void Writable_folder_follows_the_environment(string? dataDir, string? xdg, string? profile, string expected)
    {
        var env = new Hashtable { ["HOME"] = Path.Combine(_root, "home") };
        if (dataDir != null) env[DataFolders.DataDirVariable] = Path.Combine(_root, dataDir);
        // A relative XDG_DATA_HOME is taken as given, so the rule that ignores it is what is tested.
        if (xdg != null) env["XDG_DATA_HOME"] = xdg.StartsWith("relative") ? xdg : Path.Combine(_root, xdg);

        var folders = DataFolders.Resolve(profile, env, baseDirectory: Path.Combine(_root, "app"));

        Assert.Equal(Path.Combine(_root, expected), folders.Writable);
        Assert.Equal(Path.Combine(_root, "app", "data"), folders.ReadOnly);
    }

    [Fact]
    public void A_second_lock_on_the_same_profile_fails_until_the_first_is_released()
    {
        var env = new Hashtable { [DataFolders.DataDirVariable] = _root };
        var a = DataFolders.Resolve("a", env);

        using (var first = a.TryLock())
        {
            Assert.NotNull(first);
            Assert.True(Directory.Exists(a.Writable));
            // A fresh Resolve gives a second object for the same folder, so the refusal can't come
            // from state kept in a.
            Assert.Null(DataFolders.Resolve("a", env).TryLock());
            using var other = DataFolders.Resolve("b", env).TryLock();
            Assert.NotNull(other);
        }

        // Leaving the block disposed the first lock, which frees the profile.
        using var again = a.TryLock();
        Assert.NotNull(again);
    }
}
