namespace Zimo.Platform.Services;

/// <summary>A text that must never be logged or shown. <see cref="ToString"/> and interpolation give a mask;
/// only <see cref="Reveal"/> gives the value, at the point of use.</summary>
public readonly struct Secret : IEquatable<Secret>
{
    public const string Mask = "********";

    private readonly string? _value;

    public Secret(string value) => _value = value;

    /// <summary>The value, for the code that needs it (a cipher, a check text, an SDK call).</summary>
    public string Reveal() => _value ?? "";

    public bool IsEmpty => string.IsNullOrEmpty(_value);

    public override string ToString() => Mask;

    public bool Equals(Secret other) => string.Equals(Reveal(), other.Reveal(), StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is Secret s && Equals(s);
    public override int GetHashCode() => Reveal().GetHashCode(StringComparison.Ordinal);
    public static bool operator ==(Secret a, Secret b) => a.Equals(b);
    public static bool operator !=(Secret a, Secret b) => !a.Equals(b);
}
