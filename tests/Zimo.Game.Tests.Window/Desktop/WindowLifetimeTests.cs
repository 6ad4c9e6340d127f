using Zimo.Platform;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;

namespace Zimo.Game.Tests.Desktop;

/// <summary>Windows opened and closed one after another in one process, as the window tests do.</summary>
public sealed class WindowLifetimeTests
{
    /// <summary>Each window of a long run draws a whole frame at its own size; none finds the display gone.</summary>
    [DisplayFact]
    public void Windows_opened_one_after_another_each_draw_at_their_own_size()
    {
        var sizes = new[] { (640, 360), (1280, 720), (800, 600), (320, 180), (960, 540) };
        for (var i = 0; i < 4 * sizes.Length; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            var path = Path.Combine(Path.GetTempPath(), $"zimo-windows-{Guid.NewGuid():N}.png");
            using (var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 }))
            {
                Assert.Equal((w, h), (window.Width, window.Height));
                var list = new DrawList();
                list.Clear(w, h);
                list.Ui.Add(new UiItem { Kind = UiItemKind.Quad, Rect = new Rect(0, 0, w, h), Color = Color.red });
                // Text builds font atlases, which the window's close unloads.
                list.Ui.Add(new UiItem { Kind = UiItemKind.Text, Rect = new Rect(10, 10, 200, 40), Color = Color.white, Text = $"Window {i}", FontSize = 16 + i });
                window.RequestScreenshot(path);
                window.Renderer.Render(list);
                Assert.True(window.Renderer.LastScreenshotSaved, $"window {i}");
            }
            var png = PngImage.Load(path);
            File.Delete(path);
            Assert.Equal((w, h), (png.Width, png.Height));
            var p = png[w - 2, h - 2];
            Assert.True(p.R > 230 && p.G < 25 && p.B < 25, $"window {i} ({w}x{h}): bottom-right is ({p.R},{p.G},{p.B})");
        }
    }

    /// <summary>An X server left without clients resets and refuses connections meanwhile (Xvfb does), which made a
    /// window opened just after another closed crash in raylib. A closed window leaves the process connected, so a
    /// client that comes and goes does not reset the server: the atom it made is still there.</summary>
    [DisplayFact]
    public void The_x_server_does_not_reset_between_windows()
    {
        using (new RaylibWindow(new WindowOptions { Width = 320, Height = 180, Msaa = false, TargetFps = 0 })) { }
        var name = "ZIMO_TEST_" + Guid.NewGuid().ToString("N");

        Assert.NotEqual(0, WithClient(d => X11Display.XInternAtom(d, name, onlyIfExists: 0)));
        Assert.True(WithClient(d => X11Display.XInternAtom(d, name, onlyIfExists: 1)) != 0, "the atom made by the client before is gone: the server reset");
    }

    private static nint WithClient(Func<IntPtr, nint> use)
    {
        var display = X11Display.XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try { return use(display); }
        finally { X11Display.XCloseDisplay(display); }
    }
}
