using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Platform.Timing;

/// <summary>The engine's world: every static the engine keeps, and the single <see cref="Reset"/> that clears them.
/// Everything here is main-thread only.</summary>
public static class Engine
{
    internal static int LastInstanceId;
    /// <summary>Scaled and unscaled clocks in double precision; <see cref="Time"/> exposes them as floats.</summary>
    internal static double ScaledClock, UnscaledClock, LevelStartClock;
    internal static int BatchDepth;
    internal static readonly List<Behaviour> PendingAwake = new();
    internal static readonly List<Exception> ExceptionList = new();
    internal static readonly DrawList Frame = new();

    /// <summary>Raised at the end of <see cref="Reset"/>, after the engine's own subsystems are cleared, so other
    /// holders of statics (services, the game) clear theirs. Subscriptions survive resets: subscribe once per
    /// process.</summary>
    public static event Action? Resetting;

    /// <summary>Where phase 12 hands the draw list. The headless backend by default.</summary>
    public static IRenderBackend RenderBackend { get; set; } = new HeadlessRenderBackend();
    /// <summary>Polled once per frame in phase 2; null leaves the snapshot empty.</summary>
    public static IInputDevice? InputDevice { get; set; }
    /// <summary>The device snapshot of the current frame, taken in phase 2.</summary>
    public static DeviceSnapshot Input { get; } = new();

    /// <summary>Exceptions thrown by game callbacks (lifecycle methods, coroutines, tweens, hooks), oldest first.
    /// Each is also logged; the frame goes on, as game engines do.</summary>
    public static IReadOnlyList<Exception> Exceptions => ExceptionList;

    /// <summary>Clears the whole world: objects, scenes, the registry, clocks, tweens, coroutines, queues, the log,
    /// the random source, the local clock and the frame's subsystems (virtual input, UI, physics, animators,
    /// particles, the mixer). Tests call it (through <see cref="HeadlessHost"/>) between runs.
    /// Frame-loop hooks stay registered.</summary>
    public static void Reset()
    {
        LastInstanceId = 0;
        ScaledClock = UnscaledClock = LevelStartClock = 0;
        BatchDepth = 0;
        PendingAwake.Clear();
        ExceptionList.Clear();
        Behaviours.Reset();
        Objects.Object.ResetDestroyQueue();
        Coroutines.Reset();
        Tweens.Reset();
        SceneManager.Reset();
        SceneRegistry.Clear();
        Time.Reset();
        MainThreadQueue.Clear();
        Net.NetServiceRegistry.Clear();
        Application.Reset();
        Random.InitState(0);
        LocalClock.UseSystem();
        LayerMask.Reset();
        Camera.Reset();
        ShapeRenderer.Reset();
        Light.Reset();
        RenderSettings.Reset();
        Screen.Reset();
        RenderBackend = new HeadlessRenderBackend();
        InputDevice = null;
        Input.CopyFrom(new DeviceSnapshot());
        Debug.ClearEntries();
        Debug.Enabled = true;
        VirtualInput.Reset();
        UiSystem.Reset();
        FocusNavigator.Reset();
        DebugGui.Reset();
        PhysicsSystem.Reset();
        AnimatorSystem.Reset();
        ParticleSystem.ClearRegistry();
        AudioSystem.Reset();
        Resetting?.Invoke();
    }

    /// <summary>Opens a batch: components added until the matching dispose get their Awake and OnEnable together,
    /// in creation order, when the outermost batch closes (as a scene load or <c>Instantiate</c> does), so a builder can
    /// set fields and find siblings before any Awake runs.</summary>
    public static BatchScope Batch()
    {
        BatchDepth++;
        return new BatchScope(true);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly bool _open;
        internal BatchScope(bool open) => _open = open;
        public void Dispose()
        {
            if (_open) EndBatch();
        }
    }

    internal static void EndBatch()
    {
        if (BatchDepth == 0) return;
        if (--BatchDepth == 0) FlushPendingAwake();
    }

    internal static void FlushPendingAwake()
    {
        while (PendingAwake.Count > 0)
        {
            var batch = PendingAwake.ToArray();
            PendingAwake.Clear();
            foreach (var b in batch)
            {
                b.Pending = false;
                b.TryWake();
            }
        }
    }

    internal static void Report(Exception e)
    {
        ExceptionList.Add(e);
        Debug.LogException(e);
    }

    internal static void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { Report(e); }
    }
}
