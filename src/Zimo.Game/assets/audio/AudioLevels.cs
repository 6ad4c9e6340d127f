namespace Zimo.Assets;

/// <summary>Loudness targets (the loudest 0.4 s window's RMS, dBFS) that balance the clips against each other. At equal
/// source volumes, interface effects and fighter sounds sit about 7 dB above the music; the continuous loops (ball flight,
/// aura) sit under the one-shots so several balls in the air do not swamp the mix.</summary>
public static class AudioLevels
{
    public const double Effect = -13;
    public const double Action = -14;
    public const double Loop = -22;
    public const double Music = -20.5;
    public const double EffectPeak = 0.95;
    public const double MusicPeak = 0.9;
}
