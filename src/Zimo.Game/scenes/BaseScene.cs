using Zimo.Core;
using Zimo.Platform.Objects;

namespace Zimo.Scenes;

/// <summary>The first scene: the persistent managers, kept for the whole run. The application object's start moves on to the title.</summary>
public static class BaseScene
{
    /// <summary>The component types of the managers' objects. Tests put subclasses here (fakes of operations that
    /// talk to the network or belong to later rules) before the scene loads; each engine reset restores the defaults.</summary>
    public sealed record ManagerTypes(Type WebConfig, Type Ads, Type WebRequest, Type DataManager)
    {
        public static readonly ManagerTypes Default = new(typeof(WebConfig), typeof(Ads), typeof(MyWebRequest), typeof(DataManager));
    }

    public static ManagerTypes Types { get; set; } = ManagerTypes.Default;

    static BaseScene() => Platform.Timing.Engine.Resetting += () => Types = ManagerTypes.Default;

    public static void Build()
    {
        var types = Types;
        var app = new GameObject("AppManager");
        app.AddComponent<AppManager>();
        Add(app, types.WebConfig, typeof(WebConfig));
        Add(app, types.Ads, typeof(Ads));
        Add(app, types.WebRequest, typeof(MyWebRequest));

        Add(new GameObject("DataManager"), types.DataManager, typeof(DataManager));
        new GameObject("CPUData").AddComponent<CPUDataHolder>();
    }

    private static void Add(GameObject go, Type type, Type expected)
    {
        if (!expected.IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a {expected.Name}.");
        go.AddComponent(type);
    }
}
