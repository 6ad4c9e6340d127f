using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>Shape helpers for code-built scenes.</summary>
public static class TitleScene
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

/// <summary>A simple fighter figure made of shapes, facing -Z (towards a camera placed in front of it).</summary>
public static class Puppet
{
    public static GameObject Build(Color shirt, Color trousers)
    {
        var skin = new Color(0.95f, 0.78f, 0.62f);
        var root = new GameObject("Puppet").transform;
        Part(root, "Hips", ShapeKind.Box, new Vector3(0, 1.0f, 0), new Vector3(0.52f, 0.26f, 0.3f), trousers);
        Part(root, "Torso", ShapeKind.Box, new Vector3(0, 1.45f, 0), new Vector3(0.62f, 0.68f, 0.36f), shirt);
        Part(root, "Neck", ShapeKind.Cylinder, new Vector3(0, 1.83f, 0), new Vector3(0.16f, 0.06f, 0.16f), skin);
        Part(root, "Head", ShapeKind.Sphere, new Vector3(0, 2.08f, 0), new Vector3(0.46f, 0.48f, 0.46f), skin);
        Part(root, "Hair", ShapeKind.Sphere, new Vector3(0, 2.16f, 0.04f), new Vector3(0.48f, 0.4f, 0.46f), new Color(0.15f, 0.1f, 0.08f));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(root, side < 0 ? "Eye L" : "Eye R", ShapeKind.Sphere, new Vector3(0.09f * side, 2.1f, -0.2f), new Vector3(0.07f), Color.black);
            var arm = Part(root, side < 0 ? "Arm L" : "Arm R", ShapeKind.Capsule, new Vector3(0.44f * side, 1.42f, 0), new Vector3(0.17f, 0.34f, 0.17f), shirt);
            arm.transform.localRotation = Quaternion.Euler(0, 0, 12 * side);
            Part(root, side < 0 ? "Glove L" : "Glove R", ShapeKind.Sphere, new Vector3(0.53f * side, 1.02f, 0), new Vector3(0.22f), Color.white);
            Part(root, side < 0 ? "Leg L" : "Leg R", ShapeKind.Capsule, new Vector3(0.15f * side, 0.52f, 0), new Vector3(0.22f, 0.42f, 0.22f), trousers);
            Part(root, side < 0 ? "Shoe L" : "Shoe R", ShapeKind.Box, new Vector3(0.15f * side, 0.07f, -0.05f), new Vector3(0.22f, 0.14f, 0.34f), new Color(0.1f, 0.1f, 0.1f));
        }
        return root.gameObject;
    }

    private static GameObject Part(Transform root, string name, ShapeKind kind, Vector3 position, Vector3 scale, Color color) =>
        TitleScene.Shape(root, name, kind, position, scale, color);
}

/// <summary>Turns its object about the world's up axis at a steady rate of scaled time.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 30;

    protected override void Update() => transform.Rotate(new Vector3(0, DegreesPerSecond * Platform.Timing.Time.deltaTime, 0), worldSpace: true);
}
