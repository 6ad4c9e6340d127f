/*
 * Synthesises the interface and battle-call effects in code and serves them by id or by name.
 * Names and Makers run in parallel: entry i of one belongs to entry i of the other, and Clips
 * joins the two into a lazily built table. Neither building that table nor fetching a clip runs a
 * maker; a maker runs when its clip is first rendered, and Finish then applies the shared effect
 * level and peak. Each maker layers short sounds with start times in seconds and gains, and many
 * pass the mix through a reverb. Its gains therefore set the balance inside one effect, while
 * AudioLevels governs the effects as a group.
 */
using Zimo.Platform.Audio;
using static Zimo.Assets.SfxKit;

namespace Zimo.Assets;

/// <summary>The interface and battle-call effects, one clip per sound-manager effect id, named by the id's name. Clips are
/// made once per process and rendered on first use (or by <see cref="AudioClip.LoadAudioData"/>).</summary>
public static class SoundEffects
{
    /// <summary>Effect names in id order (index = id value).</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "ButtonOn", "NoNo", "Round1", "Round2", "Round3", "Fight", "KO", "YouWin", "YouLose", "Decision", "CancelBack",
        "Switch", "Ti", "DispOpponent", "Killed", "SPFullPiin", "DispVMark", "Victory", "TimeUp", "DispStar", "UnlockLv", "GetItem",
    ];

    /// <summary>
    /// Must keep the order and count of Names, since only the index ties a maker to its name. A new
    /// effect needs an entry at the same position in both lists, and inserting one in the middle
    /// shifts the ids after it.
    /// </summary>
    private static readonly Func<float[]>[] Makers =
    [
        ButtonOn, NoNo, () => Round(1), () => Round(2), () => Round(3), Fight, KO, YouWin, YouLose, Decision, CancelBack,
        Switch, Ti, DispOpponent, Killed, SPFullPiin, DispVMark, Victory, TimeUp, DispStar, UnlockLv, GetItem,
    ];

    /// <summary>
    /// Built once under Lazy's default locking, so callers on different threads share the same clip
    /// objects. The render lambda captures its own i and looks up Makers[i] only when the clip is
    /// rendered.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Clips = new(() =>
        Names.Select((n, i) => AudioClip.CreateLazy(n, 1, Dsp.Rate, () => Finish(Makers[i](), AudioLevels.Effect, AudioLevels.EffectPeak))
            .Keyed(ClipKind.Effect)).ToArray());

    /// <summary>The clip of effect id <paramref name="id"/>.</summary>
    public static AudioClip Get(int id) => Clips.Value[id];

    /// <summary>The clip of the effect named <paramref name="name"/>; an unknown name is an error.</summary>
    public static AudioClip Get(string name)
    {
        // An exact, case-sensitive scan whose index is also the clip's id, so both Get overloads
        // return the same object.
        for (var i = 0; i < Names.Count; i++) if (Names[i] == name) return Clips.Value[i];
        // A null name also ends here, because it equals no entry.
        throw new ArgumentException($"no sound effect named '{name}'", nameof(name));
    }

    /// <summary>A new array of all effect clips indexed by id (the sound manager's effect table).</summary>
    public static AudioClip[] CreateTable() => (AudioClip[])Clips.Value.Clone();

    /// <summary>
    /// The instruments are shared by the makers, so changing one alters each effect that plays it;
    /// this bell sounds in the round calls, YouWin, DispVMark, Victory, DispStar and GetItem.
    /// </summary>
    private static readonly Instrument Bell = Instruments.Bell("sfx-bell", 3.5, 1.2, 2.5);
    private static readonly Instrument Chime = Instruments.Bell("sfx-chime", 1.4, 0.9, 1.5);
    private static readonly Instrument Brass = Instruments.Brass("sfx-brass", 1.2);
    private static readonly Instrument DarkBrass = Instruments.Brass("sfx-brass-dark", 0.55);
    private static readonly Instrument Square = Instruments.Lead("sfx-square", Wave.Square, 0.5, 6000, 0);
    private static readonly Instrument Taiko = Instruments.Tom("sfx-taiko", 0.9);
    private static readonly Instrument Cymbal = Instruments.Crash("sfx-crash");

    /// <summary>
    /// Only the exact name "taiko" selects the drum; any other string gives the crash.
    /// </summary>
    private static float[] Hit(string drum, float vel = 1) => drum == "taiko"
        ? Taiko.Render(Sweep.MidiToHz(Music.Midi("A1")), 0.1, vel)
        : Cymbal.Render(0, 0.1, vel);

    /// <summary>
    /// Two blips a fifth apart (1320 to 1980 Hz) make the rising click. The second starts at 0.045
    /// s, 5 ms before the first ends, so no gap is heard; the quiet sine doubles it an octave up.
    /// </summary>
    private static float[] ButtonOn() => Mix(
        new Layer(Blip(Wave.Triangle, 1320, 1330, 0.05), 0, 0.8f),
        new Layer(Blip(Wave.Triangle, 1980, 1990, 0.09), 0.045, 0.8f),
        new Layer(Blip(Wave.Sine, 3960, 3960, 0.05), 0.045, 0.15f));

    private static float[] NoNo()
    {
        // A local function rather than a shared array, so each of the two layers gets a freshly
        // rendered buffer. A buzz lasts 0.09 s and the second starts at 0.13, which leaves 40 ms
        // of silence between them.
        float[] Buzz() => Filter.LowPass(Held(Wave.Square, Sweep.Exp(233, 208, 0.09), 0.09, 0.004), 1800, 0.9);
        return Mix(new Layer(Buzz(), 0, 0.6f), new Layer(Buzz(), 0.13, 0.6f));
    }

    /// <summary>A brass call a step higher each round, topped by as many bell strokes as the round's number.</summary>
    private static float[] Round(int n)
    {
        // Each chord lies a whole tone above the one before. The index n - 1 limits n to 1 to 3;
        // other values throw.
        var chords = new[] { "D3+D4+A4+D5", "E3+E4+B4+E5", "F#3+F#4+C#5+F#5" };
        var stab = Phrase(Brass, (0, chords[n - 1], 0.35, 0.9f));
        var layers = new List<Layer> { new(stab, 0, 0.8f), new(Hit("taiko"), 0, 0.9f), new(Hit("crash", 0.5f), 0, 0.35f) };
        var bells = new[] { "A5", "D6", "F#6" };
        // The strokes move up 2 semitones per round to stay in key with the chord. Round 2 plays
        // A5 and D6 raised to B5 and E6, at 0.38 and 0.52 s.
        for (var i = 0; i < n; i++) layers.Add(new Layer(Bell.Render(Sweep.MidiToHz(Music.Midi(bells[i]) + 2 * (n - 1)), 0.1, 0.8f), 0.38 + i * 0.14, 0.5f));
        return Fx.Reverb(Mix([.. layers]), 0.6, 0.4, 0.25, 0.8);
    }

    private static float[] Fight()
    {
        // The riser lasts 0.18 s and everything else enters at 0.17, so the sweep runs straight
        // into the impact. Move those five start times together.
        var riser = Whoosh(0.18, 600, 5000, 501, 1.2, 0.95);
        var chord = Fx.Drive(Phrase(Brass, (0, "A2+A3+E4+A4+C#5+E5", 0.45, 1f)), 1.6);
        var boom = Thud(110, 38, 0.7, 502, 0.4f);
        var y = Mix(
            new Layer(riser, 0, 0.4f),
            new Layer(Hit("taiko"), 0.17, 1f),
            new Layer(boom, 0.17, 0.8f),
            new Layer(Hit("crash"), 0.17, 0.7f),
            new Layer(chord, 0.17, 0.7f),
            new Layer(Snap(0.02, 2500, 503), 0.17, 0.6f));
        return Fx.Reverb(y, 0.7, 0.35, 0.3, 0.9);
    }

    private static float[] KO()
    {
        var boom = Thud(90, 28, 1.3, 601, 0.5f);
        // The drive follows the envelope, so the loud onset is distorted more than the fading
        // tail. In the buzzer of TimeUp the order is the other way round.
        var crunch = Fx.Drive(Envelope.Perc(0.001, 0.35).Apply(Filter.LowPass(Osc.Noise(0.4, 602, NoiseColor.Pink), Sweep.Exp(8000, 300, 0.35))), 3);
        // The pitch falls from 420 to 55 Hz in 1.4 s, and the envelope reaches zero at 1.6 s, the
        // end of the buffer, so the sound does not stop with a click.
        var fall = Envelope.Points((0, 0), (0.02, 1), (1.2, 0.3), (1.6, 0)).Apply(
            Filter.LowPass(Osc.Supersaw(1.6, Sweep.Exp(420, 55, 1.4), 4, 20, 603), Sweep.Exp(3000, 300, 1.4), 1.5));
        var y = Mix(
            new Layer(Hit("taiko"), 0, 1f),
            new Layer(boom, 0, 0.9f),
            new Layer(crunch, 0, 0.6f),
            new Layer(Hit("crash"), 0, 0.6f),
            new Layer(fall, 0.05, 0.35f),
            new Layer(Hit("taiko", 0.7f), 0.42, 0.5f));
        return Fx.Reverb(y, 0.85, 0.3, 0.35, 1.4);
    }

    private static float[] YouWin()
    {
        // Phrase notes are start, pitches, length and velocity. The run climbs G4, C5, E5, G5,
        // steps back to E5 and lands on the full chord at 0.62 s.
        var fan = Phrase(Brass,
            (0, "G4", 0.09, 0.8f), (0.1, "C5", 0.09, 0.85f), (0.2, "E5", 0.09, 0.9f),
            (0.3, "G5", 0.18, 0.95f), (0.52, "E5", 0.09, 0.85f), (0.62, "C4+G4+C5+E5+G5", 0.9, 1f));
        // These notes carry the 0.62 s landing in their own start times, while the crash, taiko
        // and sparkle below carry it as a layer offset. A change to the landing has to reach both.
        var bells = Phrase(Bell, (0.62, "C6", 0.1, 0.7f), (0.74, "E6", 0.1, 0.6f), (0.86, "G6", 0.1, 0.6f), (0.98, "C7", 0.1, 0.5f));
        var y = Mix(new Layer(fan, 0, 0.8f), new Layer(bells, 0, 0.4f), new Layer(Hit("crash", 0.7f), 0.62, 0.5f),
            new Layer(Hit("taiko", 0.8f), 0.62, 0.6f), new Layer(Sparkle(0.9, 14, 2500, 7000, 701), 0.62, 0.25f));
        return Fx.Reverb(y, 0.75, 0.4, 0.3, 1.2);
    }

    private static float[] YouLose()
    {
        // Three semitone steps down, 0.34 s apart and 0.3 s long. The last note, E3, continues the
        // pattern at 3 * 0.34 = 1.02 s, where the tail and the thud are placed.
        var steps = new[] { ("G3", 0.0, 0.3), ("F#3", 0.34, 0.3), ("F3", 0.68, 0.3) };
        var layers = steps.Select(s => new Layer(DarkBrass.Render(Sweep.MidiToHz(Music.Midi(s.Item1)), s.Item3, 0.75f), s.Item2, 0.8f)).ToList();
        var lastHz = Sweep.MidiToHz(Music.Midi("E3"));
        var tail = Osc.Supersaw(1.3, Sweep.Const(lastHz).Vibrato(4.5, 35, 0.2, 0.3), 3, 8, 801);
        // The result is not assigned because the filter works on tail itself; the envelope below
        // then shapes the filtered samples.
        Filter.LowPass(tail, Sweep.Exp(1400, 500, 1.3), 1.1);
        layers.Add(new Layer(Envelope.Adsr(0.03, 0.3, 0.8, 0.5, 0.8).Apply(tail), 1.02, 0.45f));
        layers.Add(new Layer(Thud(80, 40, 0.5, 802, 0.2f), 1.02, 0.5f));
        return Fx.Reverb(Mix([.. layers]), 0.7, 0.6, 0.25, 1);
    }

    private static float[] Decision()
    {
        // The chime leaps a fifth from A5 to E6 at 0.07 s, and the sparkle enters with that second
        // note. The blip underneath glides up one octave.
        var y = Mix(
            new Layer(Phrase(Chime, (0, "A5", 0.05, 0.9f), (0.07, "E6", 0.2, 1f)), 0, 0.8f),
            new Layer(Blip(Wave.Triangle, 880, 1760, 0.06, 0.03), 0, 0.35f),
            new Layer(Sparkle(0.25, 7, 3000, 8000, 901), 0.07, 0.25f),
            new Layer(Whoosh(0.2, 2000, 7000, 902, 1, 0.3), 0.03, 0.15f));
        return Fx.Reverb(y, 0.5, 0.5, 0.2, 0.4);
    }

    /// <summary>
    /// Starts on the same 1320 Hz as ButtonOn but falls in two steps, so confirming and cancelling
    /// are told apart by direction.
    /// </summary>
    private static float[] CancelBack() => Mix(
        new Layer(Blip(Wave.Triangle, 1320, 1250, 0.05), 0, 0.75f),
        new Layer(Blip(Wave.Triangle, 880, 700, 0.11), 0.05, 0.8f));

    /// <summary>
    /// The blip spans 0.004 to 0.039 s, and the second snap at 0.028 s falls inside it, so the two
    /// clicks are heard as one movement.
    /// </summary>
    private static float[] Switch() => Mix(
        new Layer(Snap(0.006, 3000, 1101), 0, 0.5f),
        new Layer(Blip(Wave.Sine, 2200, 1900, 0.035), 0.004, 0.6f),
        new Layer(Snap(0.004, 5000, 1102), 0.028, 0.3f));

    /// <summary>
    /// The quiet layer is exactly an octave above the main tone and stops after 20 ms, which
    /// brightens only the onset.
    /// </summary>
    private static float[] Ti() => Mix(
        new Layer(Blip(Wave.Sine, 2637, 2637, 0.045, attack: 0.001), 0, 0.8f),
        new Layer(Blip(Wave.Triangle, 5274, 5274, 0.02, attack: 0.0005), 0, 0.15f));

    private static float[] DispOpponent()
    {
        // The whoosh lasts 0.3 s and the thud and clang strike at 0.27, so the impact cuts in
        // before the sweep has died away.
        var y = Mix(
            new Layer(Whoosh(0.3, 300, 3500, 1301, 1.3, 0.85), 0, 0.7f),
            new Layer(Thud(140, 50, 0.35, 1302), 0.27, 0.8f),
            new Layer(Clang(523, 0.5, 1.41, 3), 0.27, 0.3f),
            new Layer(Sparkle(0.3, 6, 2500, 6000, 1303), 0.3, 0.2f));
        return Fx.Reverb(y, 0.55, 0.5, 0.25, 0.5);
    }

    private static float[] Killed()
    {
        // Built like the crunch of KO but shorter and with a faster filter sweep, which keeps this
        // hit lighter than the knockout.
        var crunch = Fx.Drive(Envelope.Perc(0.0005, 0.2).Apply(Filter.LowPass(Osc.Noise(0.25, 1401, NoiseColor.Pink), Sweep.Exp(6000, 400, 0.2))), 4);
        var drop = Envelope.Perc(0.003, 0.45).Apply(Filter.LowPass(Osc.Tone(Wave.Saw, 0.45, Sweep.Exp(620, 90, 0.4)), 2500));
        var y = Mix(new Layer(crunch, 0, 0.7f), new Layer(Thud(150, 45, 0.4, 1402), 0, 0.9f), new Layer(drop, 0.02, 0.35f));
        return Fx.Reverb(y, 0.5, 0.5, 0.2, 0.4);
    }

    private static float[] SPFullPiin()
    {
        // Glides from 1500 to 2093 Hz in 40 ms and then holds. The upper layer uses the same sweep
        // times 2, so its octave follows the glide and the vibrato exactly.
        var f = Sweep.Points((0, 1500), (0.04, 2093), (1, 2093)).Vibrato(7, 14, 0.08, 0.1);
        var tone = Envelope.Points((0, 0), (0.005, 1), (0.15, 0.7), (0.8, 0)).Apply(Osc.Fm(0.8, f, 2, Sweep.Exp(1.2, 0.3, 0.6)));
        var upper = Envelope.Perc(0.003, 0.5).Apply(Osc.Tone(Wave.Sine, 0.5, f.Times(2)));
        var y = Mix(new Layer(tone, 0, 0.7f), new Layer(upper, 0, 0.25f), new Layer(Sparkle(0.35, 8, 4000, 9000, 1501), 0.02, 0.2f));
        return Fx.Reverb(y, 0.6, 0.3, 0.3, 0.6);
    }

    private static float[] DispVMark()
    {
        // The thud, clang and snap strike together at 0, while the bell and the sparkle come 20
        // and 30 ms later so the impact is not masked.
        var y = Mix(
            new Layer(Thud(160, 60, 0.25, 1601), 0, 0.8f),
            new Layer(Clang(880, 0.7, 1.41, 3.5), 0, 0.45f),
            new Layer(Phrase(Bell, (0.02, "E6", 0.1, 0.8f)), 0, 0.35f),
            new Layer(Snap(0.015, 2000, 1602), 0, 0.5f),
            new Layer(Sparkle(0.4, 8, 3000, 8000, 1603), 0.03, 0.25f));
        return Fx.Reverb(y, 0.6, 0.4, 0.25, 0.6);
    }

    private static float[] Victory()
    {
        // Three equal chords 0.15 s apart, two climbing chords, a pickup, and the final chord at
        // 1.8 s, the time to which the drums, bells and sparkle below are set.
        var mel = Phrase(Brass,
            (0.0, "C4+G4", 0.12, 0.8f), (0.15, "C4+G4", 0.12, 0.8f), (0.3, "C4+G4", 0.12, 0.8f),
            (0.45, "E4+C5", 0.45, 0.9f), (0.95, "F4+D5", 0.45, 0.9f), (1.45, "G4+E5", 0.3, 0.95f),
            (1.8, "C4+G4+C5+E5+G5+C6", 1.1, 1f));
        var timp = Instruments.Tom("sfx-timpani", 0.6);
        // Fourteen strokes 50 ms apart swell from velocity 0.3 to 0.82. The last falls at 1.1 + 13
        // * 0.05 = 1.75 s, one step before the final chord, so the roll leads into it without a
        // gap.
        var roll = Enumerable.Range(0, 14).Select(i => new Layer(timp.Render(Sweep.MidiToHz(43), 0.05, 0.3f + i * 0.04f), 1.1 + i * 0.05, 0.5f));
        var y = Mix([
            new Layer(mel, 0, 0.75f), .. roll,
            new Layer(Hit("taiko"), 1.8, 0.9f), new Layer(Hit("crash"), 1.8, 0.6f),
            new Layer(Phrase(Bell, (1.8, "C6", 0.2, 0.7f), (1.95, "G6", 0.2, 0.6f), (2.1, "C7", 0.2, 0.5f)), 0, 0.35f),
            new Layer(Sparkle(1.2, 20, 2500, 8000, 1701), 1.8, 0.25f),
        ]);
        return Fx.Reverb(y, 0.8, 0.35, 0.3, 1.5);
    }

    private static float[] TimeUp()
    {
        float[] Buzz(double len)
        {
            // The three pitches form roughly a major triad on 196 Hz. They are summed into y and
            // filtered in place, then driven together so the distortion mixes them; the gate comes
            // last to leave its 8 ms fades undistorted.
            var y = Osc.Tone(Wave.Saw, len, 196);
            Dsp.AddInto(y, Osc.Tone(Wave.Square, len, 247.5), 0, 0.7f);
            Dsp.AddInto(y, Osc.Tone(Wave.Saw, len, 293.7), 0, 0.5f);
            Filter.LowPass(y, 2600, 1.2);
            return Envelope.Gate(len, 0.008).Apply(Fx.Drive(y, 1.8));
        }
        var whistle = Envelope.Gate(0.16, 0.01).Apply(Osc.Tone(Wave.Sine, 0.16, Sweep.Const(2800).Vibrato(28, 80, 0, 0.01)));
        // The whistle ends at 0.16 s, the first buzz runs from 0.18 to 0.40 and the long one from
        // 0.46 to 1.01.
        var y = Mix(new Layer(whistle, 0, 0.45f), new Layer(Buzz(0.22), 0.18, 0.55f), new Layer(Buzz(0.55), 0.46, 0.55f));
        return Fx.Reverb(y, 0.5, 0.5, 0.15, 0.5);
    }

    private static float[] DispStar()
    {
        // The steps equal the note lengths of 0.05 s, so the arpeggio runs without gaps into a
        // longer C7.
        var y = Mix(
            new Layer(Phrase(Bell, (0, "C6", 0.05, 0.7f), (0.05, "E6", 0.05, 0.75f), (0.1, "G6", 0.05, 0.8f), (0.15, "C7", 0.2, 0.9f)), 0, 0.7f),
            new Layer(Sparkle(0.45, 12, 3500, 9000, 1901), 0.1, 0.3f),
            new Layer(Whoosh(0.25, 1500, 9000, 1902, 1, 0.6), 0, 0.15f));
        return Fx.Reverb(y, 0.6, 0.3, 0.3, 0.6);
    }

    private static float[] UnlockLv()
    {
        // Mixed on its own first, so one gain sets the whole two-part latch, with clicks at 0 and
        // 0.09 s. The chimes wait until 0.2 s.
        var clack = Mix(new Layer(Snap(0.01, 1500, 2001), 0, 0.6f), new Layer(Clang(1200, 0.08, 2.3, 2), 0, 0.3f),
            new Layer(Snap(0.012, 1000, 2002), 0.09, 0.7f), new Layer(Thud(300, 120, 0.08, 2003, 0.1f), 0.09, 0.5f));
        var y = Mix(
            new Layer(clack, 0, 0.9f),
            new Layer(Phrase(Chime, (0.2, "G5", 0.08, 0.8f), (0.3, "D6", 0.08, 0.85f), (0.4, "G6", 0.35, 0.95f)), 0, 0.7f),
            new Layer(Sparkle(0.5, 10, 3000, 8000, 2004), 0.4, 0.25f));
        return Fx.Reverb(y, 0.6, 0.4, 0.25, 0.7);
    }

    private static float[] GetItem()
    {
        // Six square notes 60 ms apart; the bell doubles the last one, G6 at 0.3 s, so the two
        // start times belong together.
        var y = Mix(
            new Layer(Phrase(Square, (0, "C5", 0.05, 0.8f), (0.06, "E5", 0.05, 0.8f), (0.12, "G5", 0.05, 0.8f), (0.18, "C6", 0.05, 0.85f), (0.24, "E6", 0.05, 0.85f), (0.3, "G6", 0.22, 0.9f)), 0, 0.45f),
            new Layer(Phrase(Bell, (0.3, "G6", 0.1, 0.7f)), 0, 0.4f),
            new Layer(Sparkle(0.35, 8, 3000, 8000, 2101), 0.28, 0.2f));
        return Fx.Reverb(y, 0.5, 0.4, 0.2, 0.5);
    }

    /// <summary>
    /// Lets makers pass layers as plain arguments or as a collection expression.
    /// </summary>
    private static float[] Mix(params Layer[] layers) => Dsp.Mix(layers);
}
