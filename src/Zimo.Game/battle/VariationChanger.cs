namespace Zimo.Battle;

/// <summary>One colour variation of a fighter: the material sets of its renderers.</summary>
[Serializable]
public sealed class VariationChanger
{
    public RendererAndMatData[]? rendererAndMatDatas;

    /// <summary>Applies every entry in order; an absent array does nothing.</summary>
    public void SetMaterials()
    {
        if (rendererAndMatDatas is null) return;
        foreach (var d in rendererAndMatDatas) d.SetMaterials();
    }
}
