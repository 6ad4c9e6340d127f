using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform.Objects;

namespace Zimo.Menus;

/// <summary>The character model shown on the menus: the type's fighter model in the variation's colours, standing at
/// its parent facing the camera.</summary>
public static class MenuModels
{
    public static GameObject Create(int type, int variation, Transform parent)
    {
        var name = "Character " + type;
        var model = Object.Instantiate(() => FighterModels.Create(type, variation, name), parent);
        model.transform.localPosition = System.Numerics.Vector3.Zero;
        model.transform.localRotation = System.Numerics.Quaternion.Identity;
        return model;
    }
}
