using Zimo.Platform.Input;

namespace Zimo.Platform.Timing;

/// <summary>Advances the engine in frames of exactly <see cref="Step"/> for a host that draws by real time (the window),
/// as the headless host does, so frame-counted rules and the trigger pass see the same steps everywhere.
/// <para>Engine frame <c>i</c> is due <c>i × Step</c> real seconds after the first call of <see cref="FramesDue"/>.
/// When drawing falls behind, the missing frames run without drawing and only the last frame of a batch draws; at most
/// <see cref="MaxFramesPerDraw"/> frames run per drawn frame (0.1 s), real time beyond that is let go.</para>
/// <para>Input: the device is read once per batch, by the batch's first frame, so a key, button or mouse press or
/// release (and typed text, the wheel) reaches exactly one engine frame; the batch's catch-up frames see only what is
/// held (keys and buttons down, the pointer position, the stick, the window state). Install <see cref="Input"/> as
/// <see cref="Engine.InputDevice"/>.</para>
/// <para>Main thread only.</para></summary>
public sealed class FixedFrameStepper
{
    /// <summary>Seconds of one engine frame (60 frames per second).</summary>
    public const float Step = 1f / 60f;
    /// <summary>Most engine frames one drawn frame runs (0.1 s, <see cref="Time.MaximumDeltaTime"/>).</summary>
    public const int MaxFramesPerDraw = 6;

    private readonly BatchInput _input;
    private double _next = double.NaN;
    private int _framesPerDraw = 1;

    /// <param name="device">The window's device, read once per drawn frame; null for none.</param>
    public FixedFrameStepper(IInputDevice? device) => _input = new BatchInput(device);

    /// <summary>The device the engine polls each frame (phase 2): the window's device on a batch's first frame, held
    /// input only on its catch-up frames.</summary>
    public IInputDevice Input => _input;

    /// <summary>Engine frames per drawn frame when drawing keeps up: 1 draws every frame, 2 draws at 30 per second.
    /// Clamped to 1..<see cref="MaxFramesPerDraw"/>.</summary>
    public int FramesPerDraw
    {
        get => _framesPerDraw;
        set => _framesPerDraw = Math.Clamp(value, 1, MaxFramesPerDraw);
    }

    /// <summary>Engine frames per drawn frame for a target draw rate (<c>Application.targetFrameRate</c>; 0 or less
    /// for the engine's own 60).</summary>
    public static int FramesPerDrawFor(int targetFrameRate) =>
        targetFrameRate is > 0 and < 60 ? Math.Clamp((int)Math.Round(60.0 / targetFrameRate), 1, MaxFramesPerDraw) : 1;

    /// <summary>How many engine frames are due at real time <paramref name="now"/> (seconds on the host's monotonic
    /// clock): 0 while fewer than <see cref="FramesPerDraw"/> are due, at most <see cref="MaxFramesPerDraw"/> (the rest
    /// of the real time is dropped). The first call makes one frame due at once.</summary>
    public int FramesDue(double now)
    {
        if (double.IsNaN(_next)) _next = now;
        if (now < _next) return 0;
        var due = (long)Math.Floor((now - _next) / Step) + 1;
        if (due > MaxFramesPerDraw)
        {
            _next = now - (MaxFramesPerDraw - 1) * (double)Step;
            due = MaxFramesPerDraw;
        }
        return due >= _framesPerDraw ? (int)due : 0;
    }

    /// <summary>Real seconds from <paramref name="now"/> until <see cref="FramesDue"/> turns non-zero; 0 when it is.</summary>
    public double SecondsUntilDue(double now) =>
        double.IsNaN(_next) ? 0 : Math.Max(0, _next + (_framesPerDraw - 1) * (double)Step - now);

    /// <summary>Runs <paramref name="frames"/> engine frames of <see cref="Step"/> through <see cref="EngineLoop.Tick"/>,
    /// drawing only the last; the first reads the device. Marks them as run, so pass at most what
    /// <see cref="FramesDue"/> gave (fewer is fine: the rest stays due).</summary>
    public void Run(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (frames == 0) return;
        if (double.IsNaN(_next)) _next = 0;
        _next += frames * (double)Step;
        _input.NewBatch();
        for (var i = 0; i < frames; i++) EngineLoop.Tick(Step, draw: i == frames - 1);
    }

    /// <summary>Reads the device on a batch's first frame; later frames keep the held state and drop the events.</summary>
    private sealed class BatchInput(IInputDevice? device) : IInputDevice
    {
        private bool _fresh;

        public void NewBatch() => _fresh = true;

        public void Poll(DeviceSnapshot s)
        {
            if (_fresh)
            {
                _fresh = false;
                device?.Poll(s);
                return;
            }
            s.KeysPressed.Clear();
            s.KeysReleased.Clear();
            s.Typed.Clear();
            s.MousePressed = false;
            s.MouseReleased = false;
            s.MouseWheel = 0;
            s.GamepadPressed.Clear();
        }
    }
}
