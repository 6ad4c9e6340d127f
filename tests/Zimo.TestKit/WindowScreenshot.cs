using Zimo.Platform.Raylib;

namespace Zimo.TestKit;

/// <summary>One screenshot of a test window: asked for, drawn by one step of the app, checked saved and read back.</summary>
internal static class WindowScreenshot
{
    /// <summary>Writes the next frame to <paramref name="path"/>, asserts it was saved (with <paramref name="name"/> as
    /// the failure message), reads it and deletes the file unless <paramref name="keep"/>.</summary>
    public static PngImage Take(RaylibWindow window, AppFixture app, string path, string? name = null, bool keep = false)
    {
        window.RequestScreenshot(path);
        app.Step();
        Assert.True(window.Renderer.LastScreenshotSaved, name);
        var png = PngImage.Load(path);
        if (!keep) File.Delete(path);
        return png;
    }
}
