/*
 * Feeds argument arrays to AppOptions.TryParse and checks both outcomes: an accepted line must
 * fill the matching properties, and a refused one must return false with a reason. Combinations
 * are tested as well as single options, since some options need or exclude others.
 */
using Zimo.App;

namespace Zimo.Game.Tests.Desktop;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The parser's own error is passed as the assertion message, so an unexpected refusal
        // shows its reason.
        Assert.True(AppOptions.TryParse(["--frames", "90", "--screenshot", "/tmp/a b.png", "--profile", "p-2", "--scene", "Title"], out var o, out var error), error);
        Assert.Equal((false, false, 90, "/tmp/a b.png", "p-2", "Title"), (o.Headless, o.Fast, o.Frames, o.Screenshot, o.Profile, o.Scene));

        // The same state is refused further down when no scene or the Title scene goes with it, so
        // the scene named here is part of what makes the line valid.
        Assert.True(AppOptions.TryParse(["--scene", "AnimatorLab", "--state", "Kicking@0.3"], out o, out _));
        Assert.Equal("Kicking@0.3", o.State);

        Assert.True(AppOptions.TryParse(["--headless", "--input-script", "match.txt"], out o, out _));
        Assert.Equal("match.txt", o.InputScript);

        Assert.True(AppOptions.TryParse(["--fast"], out o, out _));
        // Fast alone must also switch on Headless, while options that were not given keep their
        // defaults, such as null for Frames.
        Assert.True(o.Headless && o.Fast && o.Frames == null && !o.TraceStartup);

        Assert.True(AppOptions.TryParse(["--trace-startup", "--log-file"], out o, out _));
        Assert.True(o.TraceStartup && o.LogFile);
    }

    /// <summary>
    /// The refused cases cover an unknown option, a stray word, a missing value, an option taken as
    /// a value, and frame counts that are zero, negative, not plain digits or too large for an int
    /// (99999999999 is above 2147483647). A screenshot is refused with headless in either form,
    /// including the one that fast implies.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("extra")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--profile")]
    [InlineData("--profile", "--headless")]
    [InlineData("--state")]
    [InlineData("--input-script")]
    [InlineData("--screenshot", "a.png", "--headless")]
    [InlineData("--fast", "--screenshot", "a.png")]
    [InlineData("--profile", "bad name!")]
    [InlineData("--state", "Kicking@0.3")]
    [InlineData("--scene", "Title", "--state", "Kicking@0.3")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>Another profile's folder sits in the default profile's (under ZIMO_DATA_DIR) or beside it: a name that is
    /// one of the default profile's own files or folders, or the web API's database folder, would mix the two.</summary>
    [Theory]
    [InlineData("pdata", "the default profile's saved progress")]
    [InlineData("pdata-journal", "the default profile's saved progress")]
    [InlineData("cache", "the default profile's cache folder")]
    [InlineData("server", "the web API's database folder")]
    [InlineData("pdata2", null)]
    [InlineData("caches", null)]
    public void Profile_names_of_the_default_profiles_own_files_and_folders_are_refused(string name, string? why)
    {
        var parsed = AppOptions.TryParse(["--profile", name], out _, out var error);
        // A null reason means the name must be accepted: "pdata2" and "caches" only begin like
        // reserved names, so a prefix comparison would refuse them wrongly.
        Assert.Equal(why == null, parsed);
        if (why != null) Assert.Equal($"The profile name '{name}' is taken by {why}; choose another name.", error);
    }
}
