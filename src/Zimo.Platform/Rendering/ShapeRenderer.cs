using Zimo.Platform.Objects;

namespace Zimo.Platform.Rendering;

/// <summary>Draws one primitive shape with its object's world matrix (unit sizes in <see cref="ShapeKind"/>), lit unless
/// <see cref="unlit"/>, in the layer of its object.</summary>
public sealed class ShapeRenderer : Behaviour
{
    private static readonly List<ShapeRenderer> All = new();

    public ShapeKind kind { get; set; } = ShapeKind.Box;
    public Color color { get; set; } = Color.white;
    /// <summary>Added after lighting; black for none.</summary>
    public Color emission { get; set; } = Color.black;
    public bool unlit { get; set; }
    /// <summary>Strength (0 to 1) of a light rim along the shape's silhouette as the camera sees it; 0 for none.
    /// Keeps a figure apart from a background of its own colour.</summary>
    public float rim { get; set; }
    /// <summary>Width, in world units, of a dark outline drawn around the shape; 0 for none.</summary>
    public float outline { get; set; }
    /// <summary>For a box: the colour of its top face, graded evenly from <see cref="color"/> at its bottom face (a sky, a
    /// glow); null for one colour.</summary>
    public Color? topColor { get; set; }
    /// <summary>Which colour of a material set this shape takes (see <see cref="ApplyMaterialSet"/>); -1 for none.</summary>
    public int materialSlot { get; set; } = -1;

    /// <summary>Sets the colour of every shape under <paramref name="root"/> (inactive ones included) whose
    /// <see cref="materialSlot"/> indexes into <paramref name="colors"/>; others keep theirs.</summary>
    public static void ApplyMaterialSet(GameObject root, IReadOnlyList<Color> colors)
    {
        foreach (var r in root.GetComponentsInChildren<ShapeRenderer>(true))
            if (r.materialSlot >= 0 && r.materialSlot < colors.Count) r.color = colors[r.materialSlot];
    }

    internal static List<ShapeRenderer> Registered => All;
    internal override void OnAttached() => All.Add(this);
    internal override void OnDetached() => All.Remove(this);
    internal static void Reset() => All.Clear();
}
