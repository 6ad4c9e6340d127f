using System.Numerics;
using Zimo.Platform.Raylib;
using Zimo.Platform.Rendering;

namespace Zimo.TestKit;

/// <summary>A test window's render backend that draws only the frames a picture is taken of. Every frame still
/// builds its draw list and lays its texts out with the window's fonts, so the game runs exactly as in a drawn
/// window; only the GL work of the frames nobody looks at is skipped (under a software rasteriser that is nearly
/// all of a window test's time). A window shows a frame's draw list alone, so a picture does not depend on
/// whether the frames before it were drawn. <see cref="DrawEveryFrame"/> draws them all, as the game does; it is
/// on for every window when ZIMO_TEST_DRAW_EVERY_FRAME is 1, to compare the pictures of both ways.</summary>
public sealed class PictureFrames : IRenderBackend, ITextMeasurer
{
    private readonly RaylibRenderBackend _window;

    public PictureFrames(RaylibRenderBackend window, bool drawEveryFrame = false)
    {
        _window = window;
        DrawEveryFrame = drawEveryFrame || Environment.GetEnvironmentVariable("ZIMO_TEST_DRAW_EVERY_FRAME") == "1";
    }

    public bool DrawEveryFrame
    {
        get => _drawEveryFrame;
        set
        {
            _drawEveryFrame = value;
            // The frames before a picture would have built its texts' atlases a few at a time.
            _window.Fonts.BuildBudget = value;
        }
    }

    private bool _drawEveryFrame;

    public int Width => _window.Width;
    public int Height => _window.Height;

    public void Render(DrawList list)
    {
        if (!DrawEveryFrame && !_window.ScreenshotPending)
        {
            // A drawn frame pumps the window's events as it ends; an undrawn one must too, or a resize is never seen.
            Raylib_cs.Raylib.PollInputEvents();
            return;
        }
        _window.Render(list);
    }

    public Vector2 Measure(string text, float fontSize, bool bold, bool japanese) => _window.Measure(text, fontSize, bold, japanese);

    public Vector2 Measure(string text, float fontSize, string fontName) => _window.Measure(text, fontSize, fontName);
}
