using Xunit.Abstractions;
using Zimo.App;
using Zimo.Platform.Raylib;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Desktop;

/// <summary>A start that fails once the game's window is open tells the player in that window (a process has one).
/// Set ZIMO_KEEP_SCREENSHOTS=1 to keep the PNGs in this run's picture folder (each kept path goes to the test output).</summary>
public sealed class NoticeWindowTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ja")]
    public void A_notice_shows_in_the_game_window_that_is_open_already(string language)
    {
        using var s = new Scenario();
        using var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 720, Msaa = false, TargetFps = 0 });
        using var _ = Language.Use(language);
        var path = TestPictures.PathOf($"zimo-notice-in-game-window-{language}.png");
        var e = new StorageUnusableException("/home/player/.local/share/zimo/default", "is not writable (read-only, or owned by another user): Permission denied",
            "に書き込めません（読み取り専用か、別のユーザーが所有しています）");

        NoticeWindow.Show(StartupNotice.DataUnusable(e), frames: 60, screenshot: path, open: window);

        Assert.True(window.Renderer.LastScreenshotSaved, path);
        var png = PngImage.Load(path);
        if (Environment.GetEnvironmentVariable("ZIMO_KEEP_SCREENSHOTS") is not null) output.WriteLine($"Kept {path}");
        else File.Delete(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        PopupPicture.AssertMessageShown(png);
    }
}
