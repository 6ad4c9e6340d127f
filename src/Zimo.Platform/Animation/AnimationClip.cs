namespace Zimo.Platform.Animation;

/// <summary>A transform property a clip can animate, one axis at a time. Rotation is animated as local Euler angles
/// in degrees.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}

/// <summary>What a clip curve drives: a transform property of the object at <see cref="Path"/> (relative to the
/// animator's object, "" for the object itself, "A/B" for a grandchild), or a named pose channel of the animator
/// (<see cref="Pose"/> set, read with <see cref="Animator.GetPose"/>).</summary>
public readonly record struct ClipChannel(string Path, ClipProperty Property, string? Pose)
{
    public static ClipChannel Transform(string path, ClipProperty property) => new(path ?? "", property, null);
    public static ClipChannel PoseChannel(string name) => new("", default, name);
    public bool IsPose => Pose is not null;
    public override string ToString() => IsPose ? $"pose {Pose}" : $"{(Path.Length == 0 ? "." : Path)}:{Property}";
}

/// <summary>An animation: a length in seconds and one curve per animated channel, curve time in clip seconds.
/// Channels keep the order in which they were first set.</summary>
public sealed class AnimationClip
{
    private readonly List<(ClipChannel Channel, AnimationCurve Curve)> _curves = new();

    public AnimationClip(string name = "", float length = 1f)
    {
        this.name = name ?? "";
        this.length = length;
    }

    public string name { get; set; }

    /// <summary>Seconds of one playback at speed 1. A length of 0 or less plays as 1 s.</summary>
    public float length { get; set; }

    public IReadOnlyList<(ClipChannel Channel, AnimationCurve Curve)> Curves => _curves;

    /// <summary>Sets (or replaces) the curve of a transform property of the object at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, ClipProperty property, AnimationCurve curve) =>
        Set(ClipChannel.Transform(path, property), curve);

    /// <summary>Sets (or replaces) the curve of a named pose channel.</summary>
    public AnimationClip SetPoseCurve(string channel, AnimationCurve curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        return Set(ClipChannel.PoseChannel(channel), curve);
    }

    public AnimationCurve? GetCurve(ClipChannel channel)
    {
        foreach (var (c, curve) in _curves)
            if (c == channel) return curve;
        return null;
    }

    private AnimationClip Set(ClipChannel channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var i = _curves.FindIndex(e => e.Channel == channel);
        if (i >= 0) _curves[i] = (channel, curve);
        else _curves.Add((channel, curve));
        return this;
    }

    internal float PlayLength => length > 0f ? length : 1f;

    public override string ToString() => $"AnimationClip {name} ({length} s, {_curves.Count} curves)";
}
