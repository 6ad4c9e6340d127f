using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Assets;

/// <summary>The look of each character type: puppet proportions and one colour set per variation (one colour per
/// <see cref="PuppetSlot"/>: skin, top, sleeves, bottom, gloves, shoes, hair, eyes, accent).</summary>
public static class FighterModels
{
    private static readonly PuppetProportions[] Shapes =
    [
        // 0 M Bot: a plain mannequin robot.
        new() { HeadShape = PuppetHead.Sphere, Face = PuppetFace.Visor },
        // 1 W Bot: slimmer, narrow shoulders, wider hips.
        new() { ShoulderWidth = 0.36f, HipWidth = 0.25f, Waist = 0.7f, ChestDepth = 0.21f, ArmThickness = 0.085f, LegThickness = 0.12f, TorsoLength = 0.52f, LegLength = 0.88f, HeadSize = 0.25f },
        // 2 SF Soldier: sturdy, helmet, belt.
        new() { ShoulderWidth = 0.46f, ChestDepth = 0.27f, Waist = 0.85f, ArmThickness = 0.11f, LegThickness = 0.14f, Hair = PuppetHair.Short, Face = PuppetFace.Visor, Belt = true },
        // 3 Asobi Chan: small and cute: big head, short limbs, long hair, skirt.
        new() { LegLength = 0.62f, TorsoLength = 0.42f, HeadSize = 0.38f, ShoulderWidth = 0.32f, HipWidth = 0.2f, ChestDepth = 0.2f, ArmLength = 0.46f, ArmThickness = 0.085f, LegThickness = 0.11f, HandSize = 0.11f, FootLength = 0.2f, Hair = PuppetHair.Long, Face = PuppetFace.Eyes, Skirt = true },
        // 4 Tights Man: a hero's wedge: broad shoulders, narrow waist.
        new() { ShoulderWidth = 0.54f, Waist = 0.6f, ChestDepth = 0.28f, ArmThickness = 0.12f, LegThickness = 0.14f, TorsoLength = 0.58f, Face = PuppetFace.Eyes, Belt = true },
        // 5 Robot Kyle: box head, thick limbs.
        new() { HeadShape = PuppetHead.Box, HeadSize = 0.3f, ShoulderWidth = 0.48f, ChestDepth = 0.3f, Waist = 0.8f, ArmThickness = 0.13f, LegThickness = 0.15f, HandSize = 0.15f, Face = PuppetFace.Visor },
        // 6 School Girl: slim, long hair, skirt.
        new() { LegLength = 0.84f, TorsoLength = 0.5f, HeadSize = 0.27f, ShoulderWidth = 0.34f, HipWidth = 0.22f, ChestDepth = 0.2f, Waist = 0.72f, ArmThickness = 0.08f, LegThickness = 0.11f, Hair = PuppetHair.Long, Face = PuppetFace.Eyes, Skirt = true },
        // 7 Paladin: armoured: pads, crest, belt.
        new() { ShoulderWidth = 0.5f, ChestDepth = 0.3f, Waist = 0.9f, ArmThickness = 0.12f, LegThickness = 0.15f, HandSize = 0.14f, Hair = PuppetHair.Crest, Face = PuppetFace.Visor, ShoulderPads = true, Belt = true },
        // 8 Cyber Soldier: lean, tall, visor, pads.
        new() { LegLength = 0.92f, TorsoLength = 0.56f, ShoulderWidth = 0.42f, ChestDepth = 0.23f, ArmLength = 0.64f, Face = PuppetFace.Visor, ShoulderPads = true },
        // 9 Kachujin: a warrior with a bun, pads and belt.
        new() { ShoulderWidth = 0.38f, HipWidth = 0.24f, Waist = 0.72f, ChestDepth = 0.22f, ArmThickness = 0.09f, Hair = PuppetHair.Bun, Face = PuppetFace.Eyes, ShoulderPads = true, Belt = true },
        // 10 Mutant: huge shoulders and arms, short legs, small head.
        new() { LegLength = 0.74f, TorsoLength = 0.66f, HeadSize = 0.24f, NeckLength = 0.03f, ShoulderWidth = 0.66f, ChestDepth = 0.38f, Waist = 0.8f, ArmLength = 0.74f, ArmThickness = 0.17f, LegThickness = 0.18f, HandSize = 0.2f, FootLength = 0.3f, Face = PuppetFace.Eyes },
        // 11 Dreyar: tall, spiky, armoured.
        new() { LegLength = 0.94f, TorsoLength = 0.6f, ShoulderWidth = 0.48f, ChestDepth = 0.26f, ArmLength = 0.66f, ArmThickness = 0.11f, Hair = PuppetHair.Spikes, Face = PuppetFace.Eyes, ShoulderPads = true },
    ];

    private static Color C(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>skin, top, sleeves, bottom, gloves, shoes, hair, eyes, accent</summary>
    private static Color[] P(uint skin, uint top, uint sleeves, uint bottom, uint gloves, uint shoes, uint hair, uint eyes, uint accent) =>
        [C(skin), C(top), C(sleeves), C(bottom), C(gloves), C(shoes), C(hair), C(eyes), C(accent)];

    private static Color[] Bot(uint body, uint joints) => P(body, body, joints, joints, body, joints, joints, 0x20E0FF, joints);

    private static readonly Color[][][] Palettes =
    [
        [Bot(0xB8BEC8, 0x2F6FE0), Bot(0xB8BEC8, 0x2FB050), Bot(0xB8BEC8, 0xD83A2E), Bot(0xE4E8EE, 0x8A94A3), Bot(0xE8C45A, 0x9C7420)],
        [Bot(0xE6E0E8, 0xE66AA8), Bot(0xE6E0E8, 0x8A4FD0), Bot(0xE6E0E8, 0xF0892A), Bot(0xFAFAFA, 0xB8C0CC)],
        [
            P(0xE0B592, 0x5B6B3A, 0x5B6B3A, 0x4A5530, 0x3A3A30, 0x2A2A24, 0x4A5530, 0x101010, 0x2A2A24),
            P(0xE0B592, 0x9E2A22, 0x9E2A22, 0x5A2420, 0x3A3A30, 0x2A2A24, 0x9E2A22, 0x101010, 0x2A2A24),
            P(0xE0B592, 0xC9A03A, 0xC9A03A, 0x7A6428, 0x3A3A30, 0x2A2A24, 0xC9A03A, 0x101010, 0x2A2A24),
            P(0xC08E6C, 0x2A2D34, 0x2A2D34, 0x1C1E22, 0x101010, 0x101010, 0x2A2D34, 0xE03030, 0x5A5E66),
        ],
        [
            P(0xF6D6C2, 0xF4A8C8, 0xF6D6C2, 0xF4A8C8, 0xF6D6C2, 0xE85A8A, 0x7A4A2A, 0x302018, 0xFFFFFF),
            P(0xF6D6C2, 0xE04848, 0xF6D6C2, 0xE04848, 0xF6D6C2, 0xB02828, 0x7A4A2A, 0x302018, 0xFFFFFF),
            P(0xF6D6C2, 0xF8F8F8, 0xF6D6C2, 0xF8F8F8, 0xF6D6C2, 0xC8C8D0, 0xE8D8A0, 0x302018, 0x80C0F0),
            P(0xE0B8A4, 0x303040, 0xE0B8A4, 0x303040, 0xE0B8A4, 0x181820, 0x202028, 0xD04060, 0x9050C0),
        ],
        [
            P(0x1E1E24, 0x1E1E24, 0x1E1E24, 0x1E1E24, 0xD0D0D0, 0xD0D0D0, 0x1E1E24, 0xFFFFFF, 0xE0C040),
            P(0x8A7A66, 0x7A6A58, 0x8A7A66, 0x5A4E42, 0x4A4036, 0x4A4036, 0x5A4E42, 0xF0A040, 0x3A322A),
            P(0xE84020, 0xF07820, 0xE84020, 0xC02818, 0xFFD040, 0xFFD040, 0xE84020, 0xFFF0A0, 0xFFD040),
        ],
        [
            P(0x6A7480, 0xD0D4DA, 0x6A7480, 0x6A7480, 0x4A525C, 0x4A525C, 0xD0D4DA, 0x40E0FF, 0xE08020),
            P(0x5A7460, 0x6AC07A, 0x5A7460, 0x5A7460, 0x3C5040, 0x3C5040, 0x6AC07A, 0xF0FF60, 0x2A3A2E),
            P(0x7A6A40, 0xE8C45A, 0x7A6A40, 0x7A6A40, 0x54482A, 0x54482A, 0xE8C45A, 0xFF6040, 0x54482A),
            P(0x6A7480, 0xB8F040, 0x6A7480, 0x6A7480, 0x4A525C, 0x4A525C, 0xB8F040, 0x40E0FF, 0x4A525C),
        ],
        [
            P(0xF6D6C2, 0xFFFFFF, 0x2A3A6A, 0x2A3A6A, 0xF6D6C2, 0x3A2A20, 0x2A1E18, 0x302018, 0xD83040),
            P(0xF6D6C2, 0xFFFFFF, 0x2A3A6A, 0x2A3A6A, 0xF6D6C2, 0x3A2A20, 0xE8C860, 0x302018, 0xD83040),
            P(0xF6D6C2, 0xFFFFFF, 0x2A3A6A, 0x2A3A6A, 0xF6D6C2, 0x3A2A20, 0xF078B0, 0x302018, 0xD83040),
        ],
        [
            P(0x9AA4B0, 0x9AA4B0, 0x7A8490, 0x7A8490, 0x5A6470, 0x5A6470, 0xC83030, 0x101820, 0x3050A0),
            P(0xE8ECF0, 0xE8ECF0, 0xC8CED6, 0xC8CED6, 0xA0A8B2, 0xA0A8B2, 0x3060D0, 0x101820, 0xD0B040),
            P(0xE8C45A, 0xE8C45A, 0xC8A040, 0xC8A040, 0x9C7420, 0x9C7420, 0xF0F0F0, 0x101820, 0xFFFFFF),
        ],
        [
            P(0x3A3E46, 0x4E5460, 0x3A3E46, 0x3A3E46, 0x2A2D33, 0x2A2D33, 0x4E5460, 0xFF5030, 0x7A828E),
            P(0x2A3850, 0x3A68C8, 0x2A3850, 0x2A3850, 0x1E2838, 0x1E2838, 0x3A68C8, 0x60F0FF, 0x8AB0F0),
            P(0x3A3E46, 0xF04060, 0x40C0F0, 0xF0D040, 0x50D070, 0xA060F0, 0xF08030, 0xFFFFFF, 0x40F0C0),
        ],
        [
            P(0xE6C0A0, 0x7A2A2A, 0xE6C0A0, 0x3A2A2A, 0x5A4030, 0x3A2A20, 0x1A1414, 0x201010, 0xC09040),
            P(0xE6C0A0, 0x2A4A8A, 0xE6C0A0, 0x2A2A3A, 0x5A4030, 0x3A2A20, 0x1A1414, 0x201010, 0xC0C8D0),
            P(0xC8A088, 0x24242A, 0xC8A088, 0x18181C, 0x303036, 0x18181C, 0x0C0C10, 0xE03030, 0x6A0E18),
        ],
        [
            P(0x6E8A5A, 0x6E8A5A, 0x6E8A5A, 0x4A3A30, 0x566E46, 0x3A2E26, 0x4A3A30, 0xF0E040, 0x8A6A40),
            P(0xA05A4A, 0xA05A4A, 0xA05A4A, 0x3A2A2A, 0x804436, 0x2A1E1E, 0x3A2A2A, 0xF0E040, 0x8A6A40),
        ],
        [
            P(0xD8B496, 0x4A3A5A, 0x4A3A5A, 0x2A2430, 0x3A3040, 0x2A2430, 0xE0E0E0, 0x6080C0, 0xA08850),
            P(0xD8B496, 0xC85A20, 0x2A3A90, 0x2A3A90, 0xC85A20, 0x2A3A90, 0x181818, 0x202020, 0xF0D060),
        ],
    ];

    public static PuppetProportions Proportions(int type) => Shapes[type is >= 0 and < CharacterValues.TypeCount ? type : 0];

    /// <summary>The colours of a variation; a variation outside the type's list gets the first one.</summary>
    public static IReadOnlyList<Color> Materials(int type, int variation)
    {
        var sets = Palettes[type is >= 0 and < CharacterValues.TypeCount ? type : 0];
        return sets[variation >= 0 && variation < sets.Length ? variation : 0];
    }

    public static int VariationCount(int type) => Palettes[type is >= 0 and < CharacterValues.TypeCount ? type : 0].Length;

    /// <summary>A fighter model: an object with the type's puppet, coloured for the variation, and an animator playing
    /// the type's controller (<see cref="FighterAnimator"/>), which <paramref name="configure"/> may extend (state
    /// behaviours) before the animator takes it.</summary>
    public static GameObject Create(int type, int variation, string name = "Fighter", Action<AnimatorController>? configure = null)
    {
        var go = new GameObject(name);
        var puppet = Puppet.Build(go, Proportions(type), Materials(type, variation));
        var controller = FighterAnimator.Create(type, puppet.proportions);
        configure?.Invoke(controller);
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        return go;
    }
}
