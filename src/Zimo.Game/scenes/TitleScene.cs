using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>The title screen: a lit stage with one slowly turning puppet and the game's name.</summary>
public static class TitleScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 1.8f, -5.2f);
        cam.transform.LookAt(new Vector3(0, 1.4f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.2f);

        var sun = new GameObject("Light");
        sun.transform.rotation = Quaternion.Euler(45, -35, 0);
        sun.AddComponent<Light>().color = new Color(1f, 0.96f, 0.9f);
        RenderSettings.ambientLight = new Color(0.3f, 0.32f, 0.4f);

        Shape(null, "Ground", ShapeKind.Plane, new Vector3(0, -0.3f, 0), new Vector3(3, 1, 3), new Color(0.16f, 0.18f, 0.26f));
        Shape(null, "Stage", ShapeKind.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(7, 0.1f, 7), new Color(0.55f, 0.5f, 0.45f));
        Shape(null, "Stage Ring", ShapeKind.Cylinder, new Vector3(0, -0.14f, 0), new Vector3(7.4f, 0.1f, 7.4f), new Color(0.85f, 0.65f, 0.2f));

        var puppet = Puppet.Build(new Color(0.85f, 0.2f, 0.2f), new Color(0.15f, 0.2f, 0.45f));
        puppet.AddComponent<Turntable>().DegreesPerSecond = 25;

        var title = new GameObject("Title Text").AddComponent<TitleText>();
        title.Text = "ZIMO";
    }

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
