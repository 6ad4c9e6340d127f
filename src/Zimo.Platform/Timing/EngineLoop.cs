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

/// <summary>Frame phases that the game's own extra steps hook into (numbers as in <see cref="EngineLoop.Tick"/>). A
/// phase's hooks run after the engine's own steps of that phase.</summary>
public enum FramePhase
{
    /// <summary>Phase 2, after the virtual input, the UI's pointer events and the focus navigation.</summary>
    Input = 2,
    /// <summary>Phase 5, after the trigger overlap pass.</summary>
    Physics = 5,
    /// <summary>Phase 8, after the animators and the particle systems, before the audio tick.</summary>
    Animators = 8,
}

/// <summary>The frame loop. A host calls <see cref="Tick"/> once per frame on the main thread.</summary>
public static class EngineLoop
{
    private sealed record Hook(string Name, int Order, long Seq, Action? Run, Action<DrawList>? Draw, FramePhase Phase);

    private static readonly List<Hook> Hooks = new();
    // What the phases walk: a copy made when the hooks change, so a hook may add or remove hooks while they run.
    private static Hook[] _snapshot = [];
    private static long _hookSeq;

    /// <summary>Registers (or replaces, by name) an extra step run in <paramref name="phase"/>, hooks of one phase in
    /// ascending <paramref name="order"/>, then registration order. Hooks survive <see cref="Engine.Reset"/>: register
    /// once per process and clear your own state in <see cref="Engine.Resetting"/>.</summary>
    public static void AddHook(FramePhase phase, string name, int order, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        Insert(new Hook(name, order, 0, run, null, phase));
    }

    /// <summary>Registers (or replaces, by name) a step of phase 12 that adds items to the draw list after the cameras,
    /// shapes, light and particle billboards and before the UI canvases, contributors in ascending
    /// <paramref name="order"/>.</summary>
    public static void AddDrawContributor(string name, int order, Action<DrawList> contribute)
    {
        ArgumentNullException.ThrowIfNull(contribute);
        Insert(new Hook(name, order, 0, null, contribute, 0));
    }

    public static void RemoveHook(string name)
    {
        if (Hooks.RemoveAll(h => h.Name == name) > 0) _snapshot = Hooks.ToArray();
    }

    private static void Insert(Hook hook)
    {
        RemoveHook(hook.Name);
        hook = hook with { Seq = ++_hookSeq };
        var i = Hooks.FindIndex(h => h.Order > hook.Order);
        Hooks.Insert(i < 0 ? Hooks.Count : i, hook);
        _snapshot = Hooks.ToArray();
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds, in this order:
    /// <list type="number">
    /// <item>Time: <c>unscaledDeltaTime</c> = the frame's step, capped at 0.1 s; <c>deltaTime</c> = unscaled ×
    /// <c>timeScale</c>; the clocks and <c>frameCount</c> advance; the screen size is read from the backend. The window
    /// and the headless host both step by exactly 1/60 s (<see cref="FixedFrameStepper"/>): a window that falls behind
    /// runs the missing frames (at most 6) without drawing, and only the first of them reads the device's presses and
    /// releases, so every event reaches one frame.</item>
    /// <item>Input: the device snapshot is polled; the window state (pause → OnApplicationPause, focus, close) is applied;
    /// the devices are written into the virtual input; the UI's pointer events (after a UI pass); keyboard and gamepad
    /// focus; then <see cref="FramePhase.Input"/> hooks. Needs 1.</item>
    /// <item>The main-thread queue (web replies, network messages, async completions) runs what was posted so far;
    /// then the registered network clients dispatch their callbacks.</item>
    /// <item>Scene loads requested in earlier frames advance; an allowed one activates (Awake, OnEnable, sceneLoaded).
    /// Before 6, so a scene activated here starts and updates in this frame.</item>
    /// <item>The trigger overlap pass (OnTriggerEnter/Exit), then <see cref="FramePhase.Physics"/> hooks. After 4 (new
    /// colliders), before 6.</item>
    /// <item>Behaviours added since the last merge join the update lists (rebuilt only after an add or a destroy);
    /// Start for those that need it, then Update, in execution order (creation order unless a behaviour declares an
    /// order; the battle's input chain does: the joystick bridge writes the virtual input, the input-sequence
    /// recogniser publishes this frame's completed sequences, then the controls act on them, so a press reaches the
    /// fighter in the frame it arrives; the recogniser empties its list in LateUpdate).</item>
    /// <item>Coroutines resume (after null, timed waits, conditions, awaited coroutines and operations). After 6, so a
    /// coroutine started in Update waits at least until the next frame.</item>
    /// <item>Animators advance and run their state behaviours, then particle systems simulate (so emitters follow posed
    /// transforms), then <see cref="FramePhase.Animators"/> hooks, then the audio mixer ticks (so sounds requested in 6–8
    /// start this frame). After 6–7, so triggers set this frame are seen this frame.</item>
    /// <item>Tweens and delayed calls advance.</item>
    /// <item>LateUpdate in execution order (after 8–9, so it sees posed and tweened transforms), then coroutines waiting
    /// for the end of the frame.</item>
    /// <item>The destroy queue (due delayed destroys first), then requested scene unloads; then the services' tick
    /// (web time-outs on this frame's scaled time, consent answers, the preferences flush, so every set of the frame
    /// is on disk when the frame ends).</item>
    /// <item>The draw list is built from cameras, shapes and the light, then particle billboards, the draw contributors,
    /// the UI canvases, the focus frame and the debug UI, in that order (each drawn over the one before), and handed to
    /// the render backend. After 11, so nothing destroyed this frame is drawn. Skipped when <paramref name="draw"/> is
    /// false (a catch-up frame).</item>
    /// </list>
    /// Every step runs on its own: an exception thrown in one is reported (<see cref="Engine.Exceptions"/>) and the frame
    /// goes on.</summary>
    public static void Tick(float realDelta, bool draw = true)
    {
        var backend = Engine.RenderBackend;
        Screen.width = backend.Width;
        Screen.height = backend.Height;
        Time.Advance(realDelta);

        var snapshot = Engine.Input;
        if (Engine.InputDevice is { } device)
        {
            try { device.Poll(snapshot); }
            catch (Exception e) { Engine.Report(e); }
        }
        Application.ApplyWindowState(snapshot);
        Engine.Call(VirtualInput.ReadDevices);
        Engine.Call(UiSystem.ProcessPointer);
        Engine.Call(FocusNavigator.Process);
        RunHooks(FramePhase.Input);

        MainThreadQueue.RunPending();
        Net.NetServiceRegistry.ServiceAll();
        SceneManager.ProcessLoads();
        Engine.Call(PhysicsSystem.Pass);
        RunHooks(FramePhase.Physics);
        Behaviours.RunStartAndUpdate();
        Coroutines.ResumeAll();
        Engine.Call(AnimatorSystem.Run);
        Engine.Call(ParticleSystems.Simulate);
        RunHooks(FramePhase.Animators);
        Engine.Call(() => AudioSystem.Tick(Time.unscaledDeltaTime));
        Tweens.Advance();
        Behaviours.RunLateUpdate();
        Coroutines.ResumeEndOfFrame();
        Objects.Object.RunDestroyQueue();
        SceneManager.ProcessUnloads();
        Services.PlatformServices.Tick();

        if (!draw) return;
        var list = Engine.Frame;
        DrawListBuilder.Build(list, backend.Width, backend.Height);
        AddToDrawList(ParticleSystems.Draw, list);
        RunDrawContributors(list);
        AddToDrawList(UiSystem.Draw, list);
        AddToDrawList(FocusNavigator.Draw, list);
        AddToDrawList(DebugGui.Draw, list);
        try { backend.Render(list); }
        catch (Exception e) { Engine.Report(e); }
    }

    private static void RunHooks(FramePhase phase)
    {
        foreach (var h in _snapshot)
        {
            if (h.Run is null || h.Phase != phase) continue;
            try { h.Run(); }
            catch (Exception e) { Engine.Report(e); }
        }
    }

    private static void RunDrawContributors(DrawList list)
    {
        foreach (var h in _snapshot)
            if (h.Draw is not null) AddToDrawList(h.Draw, list);
    }

    private static void AddToDrawList(Action<DrawList> add, DrawList list)
    {
        try { add(list); }
        catch (Exception e) { Engine.Report(e); }
    }
}
