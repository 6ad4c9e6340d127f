using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Shape helpers for code-built scenes.</summary>
public static class SceneShapes
{
    internal static GameObject Shape(Transform? parent, string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.kind = kind;
        r.color = color;
        return go;
    }
}

/// <summary>Turns its object about the world's up axis at a steady rate of scaled time.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 30;

    protected override void Update() => transform.Rotate(new Vector3(0, DegreesPerSecond * Platform.Timing.Time.deltaTime, 0), worldSpace: true);
}
