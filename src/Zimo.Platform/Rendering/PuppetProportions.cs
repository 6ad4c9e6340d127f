namespace Zimo.Platform.Rendering;

/// <summary>Material-set slots of a puppet's parts: <see cref="Puppet.SetMaterials"/> takes one colour per slot.</summary>
public enum PuppetSlot { Skin, Top, Sleeves, Bottom, Gloves, Shoes, Hair, Eyes, Accent }

public enum PuppetHead { Sphere, Box }

public enum PuppetHair { None, Short, Long, Crest, Bun, Spikes }

/// <summary>The face mark that shows where a puppet looks: a visor band or two eyes.</summary>
public enum PuppetFace { Visor, Eyes }

/// <summary>Sizes of a puppet in metres, and the optional parts that make one character type look unlike another.
/// Limb lengths are joint to joint; the standing height is leg + torso + neck + head.</summary>
public sealed record PuppetProportions
{
    public float LegLength { get; init; } = 0.86f;
    public float TorsoLength { get; init; } = 0.56f;
    public float NeckLength { get; init; } = 0.07f;
    public float HeadSize { get; init; } = 0.27f;
    public PuppetHead HeadShape { get; init; } = PuppetHead.Sphere;
    /// <summary>Distance between the shoulder joints.</summary>
    public float ShoulderWidth { get; init; } = 0.42f;
    public float HipWidth { get; init; } = 0.22f;
    /// <summary>Front-to-back thickness of the chest.</summary>
    public float ChestDepth { get; init; } = 0.24f;
    /// <summary>Waist width as a fraction of the shoulder width.</summary>
    public float Waist { get; init; } = 0.75f;
    public float ArmLength { get; init; } = 0.6f;
    public float ArmThickness { get; init; } = 0.1f;
    public float LegThickness { get; init; } = 0.13f;
    public float HandSize { get; init; } = 0.12f;
    public float FootLength { get; init; } = 0.25f;
    public PuppetHair Hair { get; init; } = PuppetHair.None;
    public PuppetFace Face { get; init; } = PuppetFace.Visor;
    public bool Skirt { get; init; }
    public bool ShoulderPads { get; init; }
    public bool Belt { get; init; }

    public float Height => LegLength + TorsoLength + NeckLength + HeadSize;

    public static PuppetProportions Default { get; } = new();
}
