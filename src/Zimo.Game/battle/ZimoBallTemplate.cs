using Zimo.Platform.Audio;
using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>A ball object template: the factory that builds the ball (its <see cref="ZimoBall"/>, collider, look,
/// particles and flight sound) and, readable without building it, its blast sound and base cancel power.</summary>
public sealed class ZimoBallTemplate(string name, int baseCancelPower, AudioClip? audioClipBlast, Func<GameObject> create)
{
    public string name { get; } = name;
    public int baseCancelPower { get; } = baseCancelPower;
    public AudioClip? audioClipBlast { get; } = audioClipBlast;
    public Func<GameObject> Create { get; } = create;
}
