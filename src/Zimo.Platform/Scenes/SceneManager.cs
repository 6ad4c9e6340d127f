using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Scenes;

/// <summary>Loads, activates and unloads scenes.
/// <para>A load is listed (with isLoaded false) from the moment it is requested. Loads are served in request order in
/// phase 4, never in the frame of the request: the head of the queue reaches progress 0.9, and once its
/// <see cref="AsyncOperation.allowSceneActivation"/> is true it activates: its builder runs, isLoaded turns true, Awake/OnEnable of its objects run (objects created by the builder and by those callbacks go to the new
/// scene), a screen scene restarts the level clock,
/// <see cref="sceneLoaded"/> fires, then the operation completes; its objects' Start runs in phase 6 of the same frame.
/// A held load also holds every load requested after it, so completions never swap.</para>
/// <para>Unloads run in phase 11 of the frame they are requested in (after the destroy queue), in request order.</para></summary>
public static class SceneManager
{
    private sealed record Load(Scene Scene, AsyncOperation Op, LoadSceneMode Mode, int Frame, SceneRegistry.Entry Entry);

    private static readonly List<Scene> Scenes = new();
    private static readonly List<Load> Loads = new();
    private static readonly List<(Scene Scene, AsyncOperation Op)> Unloads = new();
    private static Scene? _active;
    private static Scene? _building;
    private static int _lastHandle;

    /// <summary>After a scene activates, before its objects' Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    /// <summary>After a scene's objects are destroyed and it has left the list.</summary>
    public static event Action<Scene>? sceneUnloaded;
    /// <summary>(previous, new) when the active scene changes.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>The scene that keeps objects across unloads.</summary>
    internal static Scene Persistent { get; private set; } = NewPersistent();

    /// <summary>Listed scenes, loading ones included (the persistent scene is not counted).</summary>
    public static int sceneCount => Scenes.Count;

    public static Scene GetSceneAt(int index) => Scenes[index];

    /// <summary>The earliest loaded scene of that name, else the earliest loading one, else <see cref="Scene.Invalid"/>.</summary>
    public static Scene GetSceneByName(string name) =>
        Scenes.FirstOrDefault(s => s.name == name && s.isLoaded) ?? Scenes.FirstOrDefault(s => s.name == name) ?? Scene.Invalid;

    public static Scene GetActiveScene() => _active ?? Scene.Invalid;

    /// <summary>Makes a loaded scene the active one (new objects go there); false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene is null || !scene.isLoaded || !Scenes.Contains(scene))
        {
            Debug.LogError($"SetActiveScene: {scene} is not loaded.");
            return false;
        }
        ChangeActive(scene);
        return true;
    }

    /// <summary>Requests a load (see the class remarks). An unknown name throws <see cref="ArgumentException"/>.
    /// Single mode unloads every other listed, loaded scene when the new one activates.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = SceneRegistry.Get(name);
        var scene = new Scene(name, ++_lastHandle, entry.IsScreen);
        Scenes.Add(scene);
        var op = new AsyncOperation { scene = scene };
        Loads.Add(new Load(scene, op, mode, Time.frameCount, entry));
        return op;
    }

    /// <summary>Loads and activates at once, outside the queue. For start-up and tests.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = SceneRegistry.Get(name);
        var scene = new Scene(name, ++_lastHandle, entry.IsScreen);
        Scenes.Add(scene);
        Activate(new Load(scene, new AsyncOperation { scene = scene }, mode, Time.frameCount, entry));
        return scene;
    }

    /// <summary>Unloads the earliest loaded copy of that name not already being unloaded. Logs an error and returns null
    /// when there is none.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = Scenes.FirstOrDefault(s => s.name == name && s.isLoaded && !s.UnloadRequested);
        if (scene is null)
        {
            Debug.LogError($"UnloadSceneAsync: no loaded scene named \"{name}\".");
            return null;
        }
        return RequestUnload(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene is null || !scene.isLoaded || scene.UnloadRequested || !Scenes.Contains(scene))
        {
            Debug.LogError($"UnloadSceneAsync: {scene} is not loaded.");
            return null;
        }
        return RequestUnload(scene);
    }

    private static AsyncOperation RequestUnload(Scene scene)
    {
        scene.UnloadRequested = true;
        var op = new AsyncOperation { scene = scene };
        Unloads.Add((scene, op));
        return op;
    }

    internal static bool IsListed(Scene scene) => Scenes.Contains(scene);

    /// <summary>Where a new game object goes: the scene being built, else the active scene, else a new "Untitled" one.</summary>
    internal static Scene SceneForNewObject()
    {
        if (_building is not null) return _building;
        if (_active is not null) return _active;
        var untitled = new Scene("Untitled", ++_lastHandle, false) { isLoaded = true };
        Scenes.Add(untitled);
        ChangeActive(untitled);
        return untitled;
    }

    /// <summary>Roots of loaded scenes in list order, then the persistent scene's (a snapshot).</summary>
    internal static List<GameObject> AllRootsInOrder()
    {
        var list = new List<GameObject>();
        foreach (var s in Scenes)
            if (s.isLoaded) list.AddRange(s.Roots);
        list.AddRange(Persistent.Roots);
        return list;
    }

    /// <summary>Phase 4.</summary>
    internal static void ProcessLoads()
    {
        while (Loads.Count > 0)
        {
            var load = Loads[0];
            if (load.Frame >= Time.frameCount) break;
            if (load.Op.progress < 0.9f) load.Op.progress = 0.9f;
            if (!load.Op.allowSceneActivation) break;
            Loads.RemoveAt(0);
            Activate(load);
        }
    }

    private static void Activate(Load load)
    {
        var scene = load.Scene;
        if (load.Mode == LoadSceneMode.Single)
            foreach (var other in Scenes.ToArray())
                if (other != scene && other.isLoaded) UnloadNow(other);
        if (scene.IsScreen) Engine.LevelStartClock = Engine.ScaledClock;
        Engine.BatchDepth++;
        var previous = _building;
        _building = scene;
        try
        {
            try { load.Entry.Build(scene); }
            catch (Exception e) { Engine.Report(e); }
            scene.isLoaded = true;
            Engine.EndBatch();
        }
        finally { _building = previous; }
        if (load.Mode == LoadSceneMode.Single || _active is null) ChangeActive(scene);
        var handlers = sceneLoaded;
        if (handlers is not null) Engine.Call(() => handlers(scene, load.Mode));
        load.Op.Complete();
    }

    /// <summary>Phase 11, after the destroy queue.</summary>
    internal static void ProcessUnloads()
    {
        for (var i = 0; i < Unloads.Count; i++)
        {
            var (scene, op) = Unloads[i];
            if (scene.isLoaded) UnloadNow(scene);
            op.Complete();
        }
        Unloads.Clear();
    }

    private static void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.Roots.Clear();
        Scenes.Remove(scene);
        scene.isLoaded = false;
        if (_active == scene) ChangeActive(Scenes.FirstOrDefault(s => s.isLoaded));
        var handlers = sceneUnloaded;
        if (handlers is not null) Engine.Call(() => handlers(scene));
    }

    private static void ChangeActive(Scene? scene)
    {
        if (_active == scene) return;
        var previous = _active ?? Scene.Invalid;
        _active = scene;
        var handlers = activeSceneChanged;
        if (handlers is not null) Engine.Call(() => handlers(previous, scene ?? Scene.Invalid));
    }

    private static Scene NewPersistent() => new("DontDestroyOnLoad", -1, false) { isLoaded = true };

    internal static void Reset()
    {
        Scenes.Clear();
        Loads.Clear();
        Unloads.Clear();
        _active = null;
        _building = null;
        _lastHandle = 0;
        Persistent = NewPersistent();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
