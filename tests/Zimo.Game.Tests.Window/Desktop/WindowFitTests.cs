/*
 * Checks how RaylibWindow picks its size, first as arithmetic on given work areas, then on a real
 * window that opens without a requested size and goes into fullscreen and back.
 */
using Zimo.Platform.Raylib;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The window's opening size and its fullscreen toggle.</summary>
public sealed class WindowFitTests
{
    /// <summary>
    /// Expected sizes are whole multiples of 16x9, capped at 1920x1080. An area of 1920x1032 holds
    /// 114 units of 9 in height, giving 1824x1026; 1000x300 holds 33, giving 528x297. An area of
    /// 10x5 holds none and falls back to the default size.
    /// </summary>
    [Theory]
    [InlineData(800, 450, 800, 450)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(1920, 1032, 1824, 1026)]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(1000, 300, 528, 297)]
    [InlineData(10, 5, RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight)]
    public void The_window_opens_at_the_largest_16_9_size_that_fits(int areaWidth, int areaHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibWindow.FitSize(areaWidth, areaHeight));

    [DisplayFact]
    public void A_fitted_window_fills_the_screen_and_fullscreen_toggles_back_to_it()
    {
        using var window = new RaylibWindow(new WindowOptions { Msaa = false, TargetFps = 0 });
        // Noted before any toggle, since the last assertion expects exactly this size once
        // fullscreen is left.
        var (w, h) = (window.Width, window.Height);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var screen = (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        // Without a window manager (Xvfb) the work area is the whole screen; with one it is smaller.
        if (X11WorkArea.Read() is null) Assert.Equal(RaylibWindow.FitSize(screen.Item1, screen.Item2), (w, h));
        else Assert.True(w * 9 == h * 16 && w <= screen.Item1 && h <= screen.Item2, $"a {w}x{h} window on a {screen} screen");

        window.ToggleFullscreen();
        Assert.True(window.IsFullscreen);
        window.ToggleFullscreen();
        Assert.False(window.IsFullscreen);
        Assert.Equal((w, h), (window.Width, window.Height));
    }
}
