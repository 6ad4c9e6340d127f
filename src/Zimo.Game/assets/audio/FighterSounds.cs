/*
 * Synthesises the action, damage and loop sounds of the four fighter families from shared recipes,
 * each steered by the numbers in a Voice. Callers go through For or ForCharacter, which builds a
 * family's FighterSoundSet on first request; its constructor passes the recipes on as callbacks,
 * so building a set renders nothing. One-shot recipes return a raw mix that Sets sends through
 * Finish, while Flight and Aura call FinishLoop themselves. Noise seeds come from S, which keeps
 * the noise the same from run to run. Many steps drop the result of a Filter, Fx or Envelope call
 * and rely on the array being changed in place.
 */
using Zimo.Platform.Audio;
using static Zimo.Assets.SfxKit;

namespace Zimo.Assets;

/// <summary>Timbre families of the fighters' sounds. Robots whirr and clank, warriors are weighty and armoured, light
/// fighters are quick and bright, heavies are low and growling.</summary>
public enum FighterFamily { Robot, Warrior, Light, Heavy }

/// <summary>The action and damage sounds of one fighter family. Clips are named "{family}.{sound}" and render on first use;
/// <see cref="BallFlight"/>, <see cref="BigBallFlight"/> and <see cref="Aura"/> are seamless loops.</summary>
public sealed class FighterSoundSet
{
    /// <summary>
    /// Each call to make takes the sound's name, a callback that renders it and whether it loops.
    /// The name ends up in the clip's name and render cache key, so it must stay unique within the
    /// family.
    /// </summary>
    internal FighterSoundSet(FighterFamily family, Func<string, Func<float[]>, bool, AudioClip> make, FighterSounds.Voice v)
    {
        Family = family;
        Jump = make("Jump", () => FighterSounds.Jump(v), false);
        Land = make("Land", () => FighterSounds.Land(v), false);
        Punch = make("Punch", () => FighterSounds.Punch(v), false);
        Kick = make("Kick", () => FighterSounds.Kick(v), false);
        Roll = make("Roll", () => FighterSounds.Roll(v), false);
        // The 1 is the plain hit size; HitDown calls the same recipe with 1.4 for a longer thud.
        Hit = make("Hit", () => FighterSounds.Hit(v, 1), false);
        Guard = make("Guard", () => FighterSounds.Guard(v), false);
        HitDown = make("HitDown", () => FighterSounds.HitDown(v), false);
        DownLand = make("DownLand", () => FighterSounds.DownLand(v), false);
        Death = make("Death", () => FighterSounds.Death(v), false);
        // The inner false picks the normal ball and the outer one says the clip does not loop; the
        // big ball and flight clips below vary the same two flags.
        Blast = make("Blast", () => FighterSounds.Blast(v, false), false);
        BigBlast = make("BigBlast", () => FighterSounds.Blast(v, true), false);
        BallFlight = make("BallFlight", () => FighterSounds.Flight(v, false), true);
        BigBallFlight = make("BigBallFlight", () => FighterSounds.Flight(v, true), true);
        Aura = make("Aura", () => FighterSounds.Aura(v), true);
    }

    public FighterFamily Family { get; }
    public AudioClip Jump { get; }
    public AudioClip Land { get; }
    public AudioClip Punch { get; }
    public AudioClip Kick { get; }
    public AudioClip Roll { get; }
    public AudioClip Hit { get; }
    public AudioClip Guard { get; }
    /// <summary>Knocked down by a hit.</summary>
    public AudioClip HitDown { get; }
    /// <summary>The body reaching the floor after a knock-down.</summary>
    public AudioClip DownLand { get; }
    public AudioClip Death { get; }
    /// <summary>A normal ball bursting.</summary>
    public AudioClip Blast { get; }
    /// <summary>A big ball bursting.</summary>
    public AudioClip BigBlast { get; }
    /// <summary>Loop: a normal ball in flight.</summary>
    public AudioClip BallFlight { get; }
    /// <summary>Loop: a big ball in flight.</summary>
    public AudioClip BigBallFlight { get; }
    /// <summary>Loop: the SP-mode aura.</summary>
    public AudioClip Aura { get; }

    /// <summary>Every clip of the set with whether it loops, in a fixed order.</summary>
    public IEnumerable<(AudioClip Clip, bool Loops)> All =>
    [
        (Jump, false), (Land, false), (Punch, false), (Kick, false), (Roll, false), (Hit, false), (Guard, false),
        (HitDown, false), (DownLand, false), (Death, false), (Blast, false), (BigBlast, false),
        (BallFlight, true), (BigBallFlight, true), (Aura, true),
    ];
}

/// <summary>The fighters' sound palettes, one set per <see cref="FighterFamily"/>, shared by every fighter of the family.</summary>
public static class FighterSounds
{
    /// <summary>
    /// Pitch multiplies most frequencies, Weight deepens and strengthens thuds, and Metal sets the
    /// gain of clangs. EnergyHz is the base note of the two flight loops and the aura. Vowel
    /// matters only when Organic is true, because each sung part sits behind that check.
    /// </summary>
    internal sealed record Voice(FighterFamily Family, double Pitch, double Weight, double Metal, bool Organic, double EnergyHz, (double, float)[] Vowel, ulong Seed);

    /// <summary>
    /// The order must match FighterFamily, since For uses the enum value as the index. The array
    /// must also stay above Sets, because static fields initialise in textual order and Sets reads
    /// it.
    /// </summary>
    private static readonly Voice[] Voices =
    [
        new(FighterFamily.Robot, 1.0, 0.6, 0.7, false, 220, VowelA, 0x5201),
        new(FighterFamily.Warrior, 0.85, 0.8, 0.45, true, 164.8, VowelO, 0x5202),
        new(FighterFamily.Light, 1.35, 0.35, 0.05, true, 329.6, VowelA, 0x5203),
        new(FighterFamily.Heavy, 0.62, 1.0, 0.15, true, 110, VowelU, 0x5204),
    ];

    /// <summary>
    /// One-shots are levelled here to the Action target and peak. Loops skip that because their
    /// recipes already set their own level and seam. The key joins kind and name, for example
    /// "Action-Robot.Jump". Lazy lets concurrent first callers share one set.
    /// </summary>
    private static readonly Lazy<FighterSoundSet>[] Sets = Voices.Select(v => new Lazy<FighterSoundSet>(() =>
        new FighterSoundSet(v.Family, (sound, render, loops) => AudioClip.CreateLazy($"{v.Family}.{sound}", 1, Dsp.Rate,
            loops ? render : () => Finish(render(), AudioLevels.Action, AudioLevels.EffectPeak))
            .Keyed(loops ? ClipKind.Loop : ClipKind.Action), v))).ToArray();

    /// <summary>
    /// Only the four declared families are valid; another value cast to the enum would index
    /// outside the array.
    /// </summary>
    public static FighterSoundSet For(FighterFamily family) => Sets[(int)family].Value;

    /// <summary>The family of a character type number (0 YBot ... 11 Dreyar); unknown numbers fall back to <see cref="FighterFamily.Warrior"/>.</summary>
    public static FighterFamily FamilyOf(int characterType) => characterType switch
    {
        0 or 1 or 5 or 8 => FighterFamily.Robot,     // YBot, XBot, RobotKyle, CyberSoldier
        3 or 6 => FighterFamily.Light,               // AsobiChan, SchoolGirl
        4 or 10 => FighterFamily.Heavy,              // TightsMan, Mutant
        _ => FighterFamily.Warrior,                  // Soldier, Paladin, Kachujin, Dreyar
    };

    /// <summary>
    /// Takes any number, because FamilyOf maps unknown ones to Warrior before the index is used.
    /// </summary>
    public static FighterSoundSet ForCharacter(int characterType) => For(FamilyOf(characterType));

    /// <summary>
    /// Gives each noise source its own repeatable seed. Robot's 0x5201 is 20993, so n = 20 yields
    /// 20993020. Family seeds are consecutive, so n must stay below 1000 or it runs into the next
    /// family's range.
    /// </summary>
    private static ulong S(Voice v, int n) => v.Seed * 1000 + (ulong)n;

    /// <summary>Robots get a bit-crushed, sample-held edge; the images of the hold are filtered so no whistle remains.</summary>
    private static float[] Robotic(float[] x, Voice v, int bits = 7) => v.Organic ? x : Filter.LowPass(Fx.Crush(x, bits, 2), 7000, 0.7);

    /// <summary>A short effort sound: a vowel for living fighters, a servo chirp for robots.</summary>
    private static float[] Effort(Voice v, double from, double to, double seconds, int n)
    {
        // Robots ignore the vowel and n. The two ends are scaled differently, which bends the
        // chirp upwards: a robot jump asks for 190 to 250 Hz and gets 418 to 650.
        if (!v.Organic)
            return Robotic(Blip(Wave.Square, from * 2.2, to * 2.6, seconds, seconds * 0.7), v, 5);
        // This calls the Voice method imported from SfxKit, not the record of the same name.
        var y = Voice(Sweep.Exp(from, to, seconds), seconds, v.Vowel, S(v, n), 0.25f);
        return Envelope.Points((0, 0), (0.015, 1), (seconds * 0.5, 0.6), (seconds, 0)).Apply(y);
    }

    /// <summary>
    /// The thud's gain follows Weight: 0.25 for Heavy but about 0.09 for Light, so light fighters
    /// take off with almost only the whoosh and the effort sound.
    /// </summary>
    internal static float[] Jump(Voice v) => Dsp.Mix(
        new Layer(Whoosh(0.24, 380 * v.Pitch, 2400 * v.Pitch, S(v, 1), 1.3, 0.3), 0, 0.7f),
        new Layer(Effort(v, 190 * v.Pitch, 250 * v.Pitch, 0.11, 2), 0, 0.3f),
        new Layer(Thud(120, 60, 0.06, S(v, 3), 0.5f), 0, 0.25f * (float)v.Weight));

    /// <summary>
    /// Weight lowers the thud's first frequency: Heavy gives 170 * 0.7 = 119 Hz, Light about 174.
    /// The clang fades with Metal, from a gain of 0.175 for Robot to about 0.013 for Light.
    /// </summary>
    internal static float[] Land(Voice v) => Dsp.Mix(
        new Layer(Thud(170 * (1.2 - 0.5 * v.Weight), 45, 0.2, S(v, 10)), 0, 0.9f),
        new Layer(Whoosh(0.09, 2600, 1100, S(v, 11), 1, 0.1, NoiseColor.Pink), 0, 0.25f),
        new Layer(Clang(1900 * v.Pitch, 0.12, 2.3, 2), 0.005, (float)(0.25 * v.Metal)));

    /// <summary>
    /// The snap starts 30 ms in, so the swing is heard before the contact.
    /// </summary>
    internal static float[] Punch(Voice v) => Dsp.Mix(
        new Layer(Whoosh(0.13, 2600 * v.Pitch, 800 * v.Pitch, S(v, 20), 2, 0.35), 0, 0.8f),
        new Layer(Snap(0.015, 3000, S(v, 21)), 0.03, 0.3f),
        new Layer(Effort(v, 230 * v.Pitch, 200 * v.Pitch, 0.08, 22), 0.005, 0.22f));

    /// <summary>
    /// Longer and lower than Punch, with the thud held back to 80 ms so that it lands inside the
    /// whoosh.
    /// </summary>
    internal static float[] Kick(Voice v) => Dsp.Mix(
        new Layer(Whoosh(0.21, 1700 * v.Pitch, 480 * v.Pitch, S(v, 30), 1.6, 0.45), 0, 0.85f),
        new Layer(Thud(110, 55, 0.12, S(v, 31), 0.2f), 0.08, 0.3f),
        new Layer(Effort(v, 250 * v.Pitch, 200 * v.Pitch, 0.14, 32), 0.01, 0.28f));

    internal static float[] Roll(Voice v)
    {
        // The band's centre rises until 0.2 s and falls again, following one turn of the body;
        // Pitch shifts the whole curve.
        var rustle = Filter.BandPass(Osc.Noise(0.45, S(v, 40), NoiseColor.Pink), Sweep.Points((0, 500 * v.Pitch), (0.2, 1200 * v.Pitch), (0.45, 600 * v.Pitch)), 1.2);
        Fx.Tremolo(rustle, 13, 0.55);
        Envelope.Points((0, 0), (0.06, 1), (0.3, 0.8), (0.45, 0)).Apply(rustle);
        // Offsets keep the parts inside the 0.45 s rustle: the whoosh ends at 0.35 s and the
        // closing thud, starting at 0.32 s, at 0.42 s.
        var layers = new List<Layer>
        {
            new(rustle, 0, 0.9f),
            new(Whoosh(0.3, 900 * v.Pitch, 2200 * v.Pitch, S(v, 41), 1.5, 0.5), 0.05, 0.35f),
            new(Thud(140, 60, 0.1, S(v, 42), 0.3f), 0.32, 0.35f * (float)v.Weight),
        };
        // Robots add a quiet rising saw as a servo whirr. It gets its envelope before crushing, so
        // the fades are coarsened too.
        if (!v.Organic)
            layers.Add(new(Robotic(Envelope.Points((0, 0), (0.05, 1), (0.35, 1), (0.4, 0)).Apply(Osc.Tone(Wave.Saw, 0.4, Sweep.Exp(260, 440, 0.4))), v, 6), 0, 0.12f));
        return Dsp.Mix([.. layers]);
    }

    /// <summary>
    /// The size stretches only the thud: 1 gives 0.2 s and HitDown's 1.4 gives 0.28 s. The other
    /// layers and the seeds stay the same.
    /// </summary>
    internal static float[] Hit(Voice v, double size)
    {
        // Drive comes after the envelope on purpose in the chain: distortion depends on level, so
        // the loud start is roughened more than the fading tail.
        var crunch = Fx.Drive(Envelope.Perc(0.0005, 0.12).Apply(Filter.LowPass(Osc.Noise(0.14, S(v, 50), NoiseColor.Pink), Sweep.Exp(5000, 600, 0.12))), 3);
        var layers = new List<Layer>
        {
            new(Snap(0.025, 900, S(v, 51)), 0, 0.75f),
            new(Thud(210 * (1.1 - 0.4 * v.Weight), 65, 0.2 * size, S(v, 52)), 0, 0.95f),
            new(crunch, 0, 0.5f),
            new(Effort(v, 175 * v.Pitch, 135 * v.Pitch, 0.15, 53), 0.02, 0.3f),
        };
        // Only Robot (0.7) and Warrior (0.45) pass this limit, with gains of about 0.25 and 0.16.
        // Light and Heavy get no clang at all.
        if (v.Metal > 0.3) layers.Add(new(Robotic(Clang(1100 * v.Pitch, 0.25, 3.1, 3), v), 0, (float)(0.35 * v.Metal)));
        return Dsp.Mix([.. layers]);
    }

    internal static float[] Guard(Voice v)
    {
        // The same limit as in Hit splits armoured from unarmoured families, but here both sides
        // clang and only the partial ratio differs.
        var ratio = v.Metal > 0.3 ? 2.76 : 1.41;
        return Dsp.Mix(
            new Layer(Robotic(Clang(640 * v.Pitch, 0.4, ratio, 3.5), v), 0, 0.5f),
            new Layer(Snap(0.012, 2000, S(v, 60)), 0, 0.45f),
            new Layer(Thud(130, 60, 0.12, S(v, 61), 0.2f), 0, 0.5f),
            new Layer(Whoosh(0.22, 2800, 6500, S(v, 62), 2, 0.15), 0, 0.2f));
    }

    internal static float[] HitDown(Voice v)
    {
        var fall = v.Organic
            ? Envelope.Points((0, 0), (0.02, 1), (0.3, 0.6), (0.45, 0)).Apply(Voice(Sweep.Exp(230 * v.Pitch, 125 * v.Pitch, 0.4), 0.45, v.Vowel, S(v, 70), 0.2f))
            : Robotic(Blip(Wave.Square, 760, 110, 0.42), v, 5);
        // Builds on Hit, so a change there is heard here too. The cry starts 30 ms late to let the
        // impact speak first, and the reverb covers the whole mix.
        return Fx.Reverb(Dsp.Mix(
            new Layer(Hit(v, 1.4), 0, 0.9f),
            new Layer(Thud(95, 35, 0.4, S(v, 71), 0.4f), 0, 0.7f),
            new Layer(fall, 0.03, 0.4f)), 0.4, 0.5, 0.15, 0.3);
    }

    /// <summary>
    /// The second, weaker thud 85 ms later is the body's bounce, and the clang follows it at 90 ms.
    /// Both thuds drop with Weight as in Land.
    /// </summary>
    internal static float[] DownLand(Voice v) => Dsp.Mix(
        new Layer(Thud(130 * (1.2 - 0.5 * v.Weight), 38, 0.26, S(v, 80), 0.45f), 0, 0.9f),
        new Layer(Thud(110 * (1.2 - 0.5 * v.Weight), 40, 0.18, S(v, 81), 0.3f), 0.085, 0.55f),
        new Layer(Whoosh(0.32, 900, 280, S(v, 82), 0.8, 0.12, NoiseColor.Pink), 0.01, 0.35f),
        new Layer(Clang(1500 * v.Pitch, 0.15, 2.3, 2), 0.09, (float)(0.2 * v.Metal)));

    internal static float[] Death(Voice v)
    {
        float[] fall;
        if (v.Organic)
        {
            // The cry is scaled by Pitch, so Heavy falls from about 167 to 65 Hz and Light from
            // about 365 to 142.
            fall = Voice(Sweep.Exp(270 * v.Pitch, 105 * v.Pitch, 0.85).Vibrato(6, 35, 0.1, 0.2), 0.95, v.Vowel, S(v, 90), 0.2f);
            Envelope.Points((0, 0), (0.03, 1), (0.55, 0.75), (0.95, 0)).Apply(fall);
        }
        else
        {
            // The tone runs 1 s against the 0.95 s cry, and its sweep ends 50 ms before the tone
            // does.
            fall = Osc.Tone(Wave.Square, 1.0, Sweep.Exp(900, 32, 0.95));
            Fx.RingMod(fall, 31, 0.5);
            Envelope.Points((0, 0), (0.01, 1), (0.7, 0.6), (1.0, 0)).Apply(Robotic(Filter.LowPass(fall, 3500), v, 5));
        }
        // The same filter, envelope and drive chain as in Hit, stretched to 0.3 s and swept lower
        // for a longer collapse.
        var crunch = Fx.Drive(Envelope.Perc(0.001, 0.3).Apply(Filter.LowPass(Osc.Noise(0.32, S(v, 91), NoiseColor.Pink), Sweep.Exp(7000, 300, 0.3))), 3);
        return Fx.Reverb(Dsp.Mix(
            new Layer(Snap(0.03, 800, S(v, 92)), 0, 0.7f),
            new Layer(Thud(100, 28, 0.9, S(v, 93), 0.4f), 0, 1f),
            new Layer(crunch, 0, 0.55f),
            new Layer(fall, 0.04, 0.45f)), 0.6, 0.4, 0.25, 0.7);
    }

    internal static float[] Blast(Voice v, bool big)
    {
        // Most times below scale with this length, so the filter sweep lasts 0.8 s for a big ball
        // and 0.44 s for a normal one.
        var len = big ? 1.0 : 0.55;
        var burst = Filter.LowPass(Osc.Noise(len, S(v, big ? 101 : 100), NoiseColor.Pink), Sweep.Exp(big ? 9000 : 7000, 250, len * 0.8), 0.9);
        Fx.Drive(Envelope.Perc(0.001, len).Apply(burst), big ? 2.5 : 1.8);
        var layers = new List<Layer>
        {
            new(burst, 0, 0.85f),
            new(Thud((big ? 110 : 150) / Math.Sqrt(v.Pitch), 32, len * 0.8, S(v, 102), 0.3f), 0, big ? 1f : 0.8f),
            new(Snap(0.02, 1500, S(v, 103)), 0, 0.5f),
        };
        // Each family adds its own colour to the common burst, thud and snap.
        switch (v.Family)
        {
            case FighterFamily.Light:
                layers.Add(new(Sparkle(len * 0.6, big ? 16 : 9, 2500, 8000, S(v, 104)), 0.02, 0.3f));
                break;
            case FighterFamily.Warrior:
                // Debris crackle: 18 or 10 tiny snaps at random times within the first 60 % of the
                // length, with gains from 0.2 to 0.5. The generator is seeded, and each pass draws
                // time before gain, so reordering the draws changes the sound.
                var rng = new SynthRandom(S(v, 105));
                for (var i = 0; i < (big ? 18 : 10); i++)
                    layers.Add(new(Snap(0.004, 2500, S(v, 106 + i)), rng.NextDouble() * len * 0.6, (float)(0.2 + 0.3 * rng.NextDouble())));
                break;
            case FighterFamily.Robot:
                layers.Add(new(Robotic(Blip(Wave.Square, 1400, 90, len * 0.7), v, 4), 0, 0.22f));
                break;
            // Reached by Heavy, the one family without a case above.
            default:
                layers.Add(new(Thud(60, 25, len, S(v, 107), 0.1f), 0.02, 0.7f));
                break;
        }
        var y = Dsp.Mix([.. layers]);
        return big ? Fx.Reverb(y, 0.75, 0.4, 0.3, 0.9) : Fx.Reverb(y, 0.5, 0.5, 0.15, 0.4);
    }

    internal static float[] Flight(Voice v, bool big)
    {
        var loop = big ? 1.2 : 1.0;
        // The extra 0.3 s equals the last argument given to FinishLoop below; change the two
        // together.
        var len = loop + 0.3;
        var hz = v.EnergyHz * (big ? 0.5 : 1);
        var hum = Osc.Tone(v.Organic ? Wave.Saw : Wave.Square, len, Sweep.Const(hz).Vibrato(big ? 3 : 5, 25));
        // The cutoff swings between 400 and 1400 Hz. The sines added next come after this filter,
        // so it does not dull them.
        Filter.LowPass(hum, Sweep.From(t => 900 + 500 * Math.Sin(2 * Math.PI * (big ? 2 : 3) * t)), 2);
        Dsp.AddInto(hum, Osc.Tone(Wave.Sine, len, hz * 2), 0, 0.4f);
        // A third partial placed slightly off 3 rubs against the saw's own: at 329.6 Hz they lie
        // about 3.3 Hz apart.
        if (v.Family == FighterFamily.Light) Dsp.AddInto(hum, Osc.Tone(Wave.Sine, len, hz * 3.01), 0, 0.2f);
        var air = Filter.BandPass(Osc.Noise(len, S(v, big ? 111 : 110)), big ? 900 : 1600, 1.3);
        Fx.Tremolo(air, big ? 6 : 9, 0.5);
        var y = Dsp.Mix(new Layer(Robotic(hum, v, 6), 0, 0.55f), new Layer(air, 0, big ? 0.7f : 0.5f));
        return FinishLoop(y, loop, AudioLevels.Loop, 0.3);
    }

    internal static float[] Aura(Voice v)
    {
        // The 0.4 s beyond the loop matches FinishLoop's last argument, as in Flight.
        const double loop = 2.0, len = 2.4;
        var rumble = Filter.LowPass(Osc.Noise(len, S(v, 120), NoiseColor.Brown), 420, 0.9);
        Fx.Tremolo(rumble, 1.5, 0.4);
        var shimmer = Filter.BandPass(Osc.Noise(len, S(v, 121), NoiseColor.Pink), 3500 * Math.Sqrt(v.Pitch), 2);
        Fx.Tremolo(shimmer, 7, 0.6);
        var drone = Osc.Supersaw(len, v.EnergyHz, 4, 16, S(v, 122));
        Dsp.AddInto(drone, Osc.Supersaw(len, v.EnergyHz * 1.5, 3, 12, S(v, 123)), 0, 0.6f);
        // At 0.5 Hz the cutoff makes exactly one cycle in the 2 s loop, so it has the same value
        // at both ends. A new loop length needs a new rate.
        Filter.LowPass(drone, Sweep.From(t => 700 + 300 * Math.Sin(2 * Math.PI * 0.5 * t)), 1.4);
        var y = Dsp.Mix(new Layer(rumble, 0, 0.8f), new Layer(shimmer, 0, 0.35f), new Layer(Robotic(drone, v, 8), 0, 0.4f));
        // Two decibels above the other loops, which gives -20.
        return FinishLoop(y, loop, AudioLevels.Loop + 2, 0.4);
    }
}
