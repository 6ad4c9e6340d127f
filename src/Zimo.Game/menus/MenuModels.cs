using Zimo.Assets;
using Zimo.Battle;
using Zimo.Platform.Objects;

namespace Zimo.Menus;

/// <summary>The character model shown on the menus: the type's fighter (its object template) in the variation's
/// colours, standing at its parent.</summary>
public static class MenuModels
{
    public static GameObject Create(int type, int variation, Transform parent)
    {
        var model = Object.Instantiate(() => FighterTemplates.Create(type), parent);
        model.transform.localPosition = System.Numerics.Vector3.Zero;
        model.transform.localRotation = System.Numerics.Quaternion.Identity;
        model.GetComponent<CharacterBaseCtrl>()?.ChangeVariation(variation);
        return model;
    }

    /// <summary>Destroys every child of <paramref name="parent"/> (at the end of the frame).</summary>
    public static void DestroyChildren(Transform parent)
    {
        for (var i = parent.childCount - 1; i >= 0; i--) Object.Destroy(parent.GetChild(i).gameObject);
    }
}
