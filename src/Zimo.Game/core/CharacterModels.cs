using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Scenes;

namespace Zimo.Core;

/// <summary>The fighter model of each character type: a puppet with the type's proportions and colours.</summary>
public static class CharacterModels
{
    private readonly record struct Look(Color Shirt, Color Trousers, float Height, float Build);

    private static readonly Look[] Looks =
    {
        new(new Color(0.2f, 0.45f, 0.9f), new Color(0.15f, 0.2f, 0.35f), 1.0f, 1.0f),   // YBot
        new(new Color(0.95f, 0.45f, 0.7f), new Color(0.35f, 0.2f, 0.4f), 0.95f, 0.9f),  // XBot
        new(new Color(0.35f, 0.45f, 0.25f), new Color(0.25f, 0.3f, 0.2f), 1.05f, 1.1f), // Soldier
        new(new Color(1f, 0.8f, 0.3f), new Color(0.9f, 0.4f, 0.3f), 0.85f, 0.9f),      // AsobiChan
        new(new Color(0.15f, 0.15f, 0.15f), new Color(0.7f, 0.1f, 0.1f), 1.0f, 1.05f), // TightsMan
        new(new Color(0.7f, 0.72f, 0.75f), new Color(0.4f, 0.42f, 0.45f), 1.1f, 1.15f), // RobotKyle
        new(new Color(0.95f, 0.95f, 0.95f), new Color(0.15f, 0.2f, 0.5f), 0.9f, 0.85f), // SchoolGirl
        new(new Color(0.8f, 0.7f, 0.35f), new Color(0.45f, 0.35f, 0.2f), 1.1f, 1.2f),  // Paladin
        new(new Color(0.2f, 0.8f, 0.8f), new Color(0.1f, 0.25f, 0.3f), 1.05f, 1.0f),   // CyberSoldier
        new(new Color(0.75f, 0.2f, 0.25f), new Color(0.2f, 0.2f, 0.25f), 1.0f, 0.95f), // Kachujin
        new(new Color(0.45f, 0.6f, 0.3f), new Color(0.3f, 0.25f, 0.2f), 1.15f, 1.35f), // Mutant
        new(new Color(0.5f, 0.3f, 0.6f), new Color(0.2f, 0.15f, 0.25f), 1.05f, 1.05f), // Dreyar
    };

    /// <summary>A new model of <paramref name="type"/> (types outside 0 to 11 take type 0's look); later variations are darker.</summary>
    public static GameObject Build(int type, int variation)
    {
        var look = Looks[type is >= 0 and < CharacterValues.TypeCount ? type : 0];
        var shade = 1f - 0.12f * Math.Clamp(variation, 0, 4);
        var model = Puppet.Build(Scale(look.Shirt, shade), Scale(look.Trousers, shade));
        model.name = "Character " + type;
        model.transform.localScale = new Vector3(look.Build, look.Height, look.Build);
        return model;
    }

    private static Color Scale(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
