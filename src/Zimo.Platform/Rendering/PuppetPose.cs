namespace Zimo.Platform.Rendering;

/// <summary>A puppet's pose channels (angles in degrees, drops as fractions) and poses made of them. "R" limbs are the
/// ones on the puppet's right, nearer a camera that sees it facing right.
/// <list type="bullet">
/// <item><see cref="Drop"/>: how far the hips sink, as a fraction of the leg length (0 standing, about 0.85 lying).</item>
/// <item><see cref="Pitch"/>: the whole body turning about the hips, positive forward (the head towards the facing).</item>
/// <item><see cref="Tumble"/>: the whole body turning forward about the middle of a tucked body (a roll).</item>
/// <item><see cref="Bend"/>, <see cref="Twist"/>: the spine bending forward; the chest turning so the right shoulder
/// comes forward.</item>
/// <item><see cref="Nod"/>: the head tipping forward.</item>
/// <item>Arm raise: positive swings the hanging arm forward (90 points it ahead, 180 up); out: away from the body
/// sideways; elbow: positive folds the forearm forward.</item>
/// <item>Leg raise: positive swings the leg forward; knee: positive folds the shin back.</item>
/// </list></summary>
public static class PuppetPose
{
    public const string Drop = "Body.Drop";
    public const string Pitch = "Body.Pitch";
    public const string Tumble = "Body.Tumble";
    public const string Bend = "Spine.Bend";
    public const string Twist = "Spine.Twist";
    public const string Nod = "Head.Nod";
    public const string ArmR = "ArmR.Raise", ArmROut = "ArmR.Out", ElbowR = "ElbowR.Bend";
    public const string ArmL = "ArmL.Raise", ArmLOut = "ArmL.Out", ElbowL = "ElbowL.Bend";
    public const string LegR = "LegR.Raise", KneeR = "KneeR.Bend";
    public const string LegL = "LegL.Raise", KneeL = "KneeL.Bend";

    /// <summary>Every channel, in the order the puppet applies them.</summary>
    public static readonly string[] Channels =
        [Drop, Pitch, Tumble, Bend, Twist, Nod, ArmR, ArmROut, ElbowR, ArmL, ArmLOut, ElbowL, LegR, KneeR, LegL, KneeL];
}

/// <summary>A set of pose-channel values; channels not set are 0 (the rest pose: standing straight, arms hanging).</summary>
public sealed class Pose
{
    private readonly Dictionary<string, float> _values = new();

    public Pose() { }

    public Pose(Pose other)
    {
        foreach (var (k, v) in other._values) _values[k] = v;
    }

    public float this[string channel]
    {
        get => _values.TryGetValue(channel, out var v) ? v : 0f;
        set => _values[channel] = value;
    }

    /// <summary>A copy with one channel changed.</summary>
    public Pose With(string channel, float value) => new(this) { [channel] = value };

    /// <summary>A copy with several channels changed, as (channel, value) pairs.</summary>
    public Pose With(params (string Channel, float Value)[] changes)
    {
        var p = new Pose(this);
        foreach (var (c, v) in changes) p[c] = v;
        return p;
    }
}
