using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>A window of the given size with an app drawing into it in the given language, for a set of screenshots.
/// The pictures go to the folder <paramref name="keep"/> names and stay there, or to this run's picture folder
/// (<see cref="TestPictures"/>) and are deleted once read back. Disposing ends the language, then the app, then the window.</summary>
internal sealed class ShotWindow : IDisposable
{
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (800, 450)];

    /// <summary>Every size and language the screens are shot at: 720p and 1080p, with <paramref name="small"/> also
    /// 800x450, in English and Japanese.</summary>
    public static IEnumerable<(int W, int H, string Lang)> Cases(bool small = false)
    {
        foreach (var (w, h) in small ? Sizes : Sizes[..2])
        foreach (var lang in new[] { "en", "ja" })
            yield return (w, h, lang);
    }

    /// <summary>Runs <paramref name="shoot"/> in a fresh window for every one of <see cref="Cases"/>, the pictures
    /// kept in the folder the environment variable <paramref name="keepVariable"/> names.</summary>
    public static void ForEachCase(string keepVariable, string prefix, Action<ShotWindow> shoot)
    {
        var keep = Environment.GetEnvironmentVariable(keepVariable);
        foreach (var (w, h, lang) in Cases())
        {
            using var shot = new ShotWindow(w, h, lang, keep, prefix);
            shoot(shot);
        }
    }

    private readonly Language _language;
    private readonly string? _keep;
    private readonly string _prefix;

    public RaylibWindow Window { get; }
    public AppFixture App { get; }
    /// <summary>"{w}x{h}-{lang}", the end of every picture's name.</summary>
    public string Tag { get; }

    /// <param name="prefix">put before every picture's name: "zimo-{prefix}{name}-{Tag}.png"</param>
    public ShotWindow(int w, int h, string lang, string? keep, string prefix, bool paceToRealTime = false)
    {
        Window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
        try
        {
            Assert.True(Window.Width == w && Window.Height == h, $"The display gave a {Window.Width}x{Window.Height} window for {w}x{h}.");
            App = new AppFixture(paceToRealTime: paceToRealTime);
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        _language = Language.Use(lang);
        Zimo.Platform.Services.Device.ForceEnglish = !Window.Fonts.HasJapanese;
        Engine.RenderBackend = new PictureFrames(Window.Renderer);
        _keep = keep;
        _prefix = prefix;
        Tag = $"{w}x{h}-{lang}";
    }

    /// <summary>Draws the next frame into the picture "<paramref name="name"/>-{Tag}" and checks it was saved and reads back.</summary>
    public void Save(string name)
    {
        var full = $"{name}-{Tag}";
        var path = Path.Combine(_keep ?? TestPictures.Folder, $"zimo-{_prefix}{full}.png");
        var png = WindowScreenshot.Take(Window, App, path, full, _keep is not null);
        Assert.True(png.Width > 0);
    }

    public void Dispose()
    {
        _language.Dispose();
        App.Dispose();
        Window.Dispose();
    }
}
