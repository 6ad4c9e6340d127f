using Zimo.Platform.Timing;

namespace Zimo.Platform.Scenes;

/// <summary>Progress of asynchronous work (scene loads and unloads, and any service that reports the same way).
/// Yield it from a coroutine to wait for <see cref="isDone"/>.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>For a scene load: false holds the load at progress 0.9 with the scene not activated; setting it true
    /// lets it activate in phase 4 of the next frame that processes loads.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>0 until the work starts, 0.9 when a load is ready to activate, 1 when done.</summary>
    public float progress { get; protected internal set; }

    public bool isDone { get; private set; }

    /// <summary>The scene a load or an unload works on, set when it is requested; <see cref="Scene.Invalid"/> for
    /// other work.</summary>
    public Scene scene { get; internal set; } = Scene.Invalid;

    public override bool keepWaiting => !isDone;

    /// <summary>Raised once when the operation completes (after sceneLoaded for loads); a handler added later runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
            Engine.Call(() => ((Action<AsyncOperation>)h)(this));
    }
}
