using System.Diagnostics;
using Zimo.Platform.Raylib;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.App;

/// <summary>Shows a <see cref="StartupNotice"/> on the desktop.</summary>
public static class NoticeWindow
{
    public const int Width = 960, Height = 540;

    /// <summary>Shows <paramref name="text"/> in the player's language: in <paramref name="open"/> when the game's window
    /// is open already (one window per process), else in a small window of its own, closed again after; without a
    /// display nothing is shown (the caller's standard error line is all there is). <paramref name="frames"/> and
    /// <paramref name="screenshot"/> as --frames and --screenshot.</summary>
    public static void Show(PlayerNotice text, int? frames = null, string? screenshot = null, RaylibWindow? open = null)
    {
        try
        {
            using var own = open is null ? new RaylibWindow(new WindowOptions { Width = Width, Height = Height, Title = StartupNotice.Title }) : null;
            var window = open ?? own!;
            Engine.RenderBackend = window.Renderer;
            window.SetTargetFps(0);
            var stepper = new FixedFrameStepper(window.Input);
            Engine.InputDevice = stepper.Input;
            StartupNotice.Run(StartupNotice.Wording(text, window.Fonts.HasJapanese), new SteppedWindow(window, stepper, screenshot), frames);
        }
        catch (WindowUnavailableException) { }
    }

    /// <summary>Frames of <see cref="FixedFrameStepper.Step"/> by real time in the window, as the game's own loop runs.</summary>
    private sealed class SteppedWindow(RaylibWindow window, FixedFrameStepper stepper, string? screenshot) : INoticeWindow
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public bool CloseRequested => window.CloseRequested;

        public void RunFrame(bool last)
        {
            int due;
            while ((due = stepper.FramesDue(_clock.Elapsed.TotalSeconds)) == 0)
                Thread.Sleep(TimeSpan.FromSeconds(stepper.SecondsUntilDue(_clock.Elapsed.TotalSeconds)));
            if (last && screenshot != null) window.RequestScreenshot(screenshot);
            stepper.Run(last ? 1 : due);
        }
    }
}
