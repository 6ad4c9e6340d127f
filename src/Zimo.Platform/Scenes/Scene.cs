using Zimo.Platform.Objects;

namespace Zimo.Platform.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: its name, a unique handle, and its root objects in order.
/// Compared by reference; <see cref="Invalid"/> stands for "no scene".</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    internal bool UnloadRequested;

    internal Scene(string name, int handle, bool isScreen)
    {
        this.name = name;
        this.handle = handle;
        IsScreen = isScreen;
    }

    /// <summary>The "no scene" value returned by look-ups that find nothing.</summary>
    public static Scene Invalid { get; } = new("", 0, false);

    public string name { get; }
    public int handle { get; }
    /// <summary>False while its load is in progress and after it is unloaded.</summary>
    public bool isLoaded { get; internal set; }
    public bool IsScreen { get; }
    public int rootCount => Roots.Count;

    public bool IsValid() => handle != 0 && (isLoaded || SceneManager.IsListed(this));

    /// <summary>The root objects in order; empty until the scene is loaded.</summary>
    public GameObject[] GetRootGameObjects() => isLoaded ? Roots.ToArray() : Array.Empty<GameObject>();

    public override string ToString() => $"Scene \"{name}\" #{handle}";
}
