namespace Zimo.Platform.Scenes;

/// <summary>Scene builders by name. A builder runs when its scene activates and creates the scene's objects (they go
/// into that scene). Screen scenes restart the level clock when they activate. Cleared by <c>Engine.Reset</c>.</summary>
public static class SceneRegistry
{
    internal sealed record Entry(string Name, Action<Scene> Build, bool IsScreen);

    private static readonly Dictionary<string, Entry> Entries = new();
    private static readonly List<string> Order = new();

    public static void Register(string name, Action<Scene> builder, bool isScreen = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!Entries.ContainsKey(name)) Order.Add(name);
        Entries[name] = new Entry(name, builder, isScreen);
    }

    /// <summary>The registered scenes' names, in the order they were first registered.</summary>
    public static IReadOnlyList<string> Names => Order;

    public static void Register(string name, Action builder, bool isScreen = false)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(name, _ => builder(), isScreen);
    }

    public static bool IsRegistered(string name) => Entries.ContainsKey(name);

    internal static Entry Get(string name) =>
        Entries.TryGetValue(name, out var e)
            ? e
            : throw new ArgumentException($"Scene \"{name}\" has no builder in SceneRegistry; register it before loading it.", nameof(name));

    internal static void Clear()
    {
        Entries.Clear();
        Order.Clear();
    }
}
