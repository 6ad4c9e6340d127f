using System.Numerics;
using Zimo.Platform.Objects;

namespace Zimo.Platform.Rendering;

/// <summary>A directional light shining along its transform's +Z. The first enabled one (creation order) lights the frame.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> All = new();

    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    internal static Light? Current => All.FirstOrDefault(l => l.isActiveAndEnabled);
    internal override void OnAttached() => All.Add(this);
    internal override void OnDetached() => All.Remove(this);
    internal static void Reset() => All.Clear();
}

/// <summary>Where reflections come from: the skybox, or <see cref="RenderSettings.customReflection"/>.</summary>
public enum DefaultReflectionMode { Skybox, Custom }

/// <summary>Scene-wide lighting and sky. Read when the frame's draw list is built (phase 12).</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1);
    /// <summary>Used when no <see cref="Light"/> is enabled.</summary>
    public static Vector3 defaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    /// <summary>The sky behind every camera that clears with <see cref="CameraClearFlags.Skybox"/>: a material of the
    /// shader "Skybox/Cubemap" shows its cube map "_Tex" (the camera's background colour fills in while it has none);
    /// null for no sky, which clears to the background colour. An orthographic camera sees the sky's colour straight
    /// ahead over its whole view.</summary>
    public static Material? skybox { get; set; }

    /// <summary>Kept for the scenes that set it; the shape shader has no reflective surfaces, so nothing draws it.</summary>
    public static DefaultReflectionMode defaultReflectionMode { get; set; }
    public static Cubemap? customReflection { get; set; }

    /// <summary>The cube map the skybox shows now, or null.</summary>
    internal static Cubemap? SkyboxCubemap =>
        skybox is { } m && m.shader.name == Shader.SkyboxCubemap ? m.GetTexture("_Tex") as Cubemap : null;

    internal static void Reset()
    {
        ambientLight = new Color(0.35f, 0.35f, 0.4f, 1);
        defaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        skybox = null;
        defaultReflectionMode = DefaultReflectionMode.Skybox;
        customReflection = null;
    }
}
