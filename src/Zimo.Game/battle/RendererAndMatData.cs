using Zimo.Platform;
using Zimo.Platform.Rendering;

namespace Zimo.Battle;

/// <summary>A renderer of the fighter's model (its puppet) and the materials (one colour per slot) it takes.</summary>
[Serializable]
public sealed class RendererAndMatData
{
    public Puppet? renderer;
    public Color[] materials = [];

    /// <summary>Replaces the renderer's whole material set.</summary>
    public void SetMaterials() => renderer?.SetMaterials(materials);
}
