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

/// <summary>Scene-wide lighting.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1);
    /// <summary>Used when no <see cref="Light"/> is enabled.</summary>
    public static Vector3 defaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    internal static void Reset()
    {
        ambientLight = new Color(0.35f, 0.35f, 0.4f, 1);
        defaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    }
}
