using Zimo.Platform.Objects;

namespace Zimo.Game.Tests;

internal static class Make
{
    /// <summary>A component on a new object of its own (in the active scene), set up by <paramref name="init"/> after its Awake.</summary>
    public static T Component<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new GameObject(typeof(T).Name).AddComponent<T>();
        init?.Invoke(c);
        return c;
    }
}
