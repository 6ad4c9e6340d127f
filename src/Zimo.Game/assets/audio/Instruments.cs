/*
 * Defines the instruments as factories, each wrapping a callback that renders one note from its
 * frequency, gate in seconds and velocity. A callback typically builds a tone, adds partials or
 * noise, then applies an envelope and a velocity gain, often through Shape. Oscillators, filters
 * and random generators are created inside the callback, so notes share no state. Melodic noise is
 * seeded from name and pitch, drum noise from fixed numbers, which makes repeated notes identical.
 * Rendered length often exceeds the gate to hold the release, and most drums ignore the gate
 * altogether.
 */
using Zimo.Platform.Audio;

namespace Zimo.Assets;

/// <summary>The instruments the tunes are played on. Every note renders deterministically from its pitch, gate and velocity.</summary>
internal static class Instruments
{
    /// <summary>
    /// The envelope is written into x itself, so callers must pass an array they no longer need
    /// unshaped.
    /// </summary>
    private static float[] Shape(float[] x, Envelope env, float vel) => Dsp.Gain(env.Apply(x), vel);

    /// <summary>
    /// Mixes the name with the pitch in thousandths of a hertz, so 440 Hz contributes 440000.
    /// Different pitches and names get different noise, while a repeated note gets the same.
    /// </summary>
    private static ulong Seed(string name, double hz) => SynthRandom.SeedOf(name) ^ (ulong)(hz * 1000);

    /// <summary>Plucked string (Karplus-Strong): guitar, harp, oud. <paramref name="brightness"/> 0..1, <paramref name="decay"/> seconds to -60 dB.</summary>
    public static Instrument Pluck(string name, double brightness = 0.5, double decay = 1.2) => new(name, (hz, gate, vel) =>
    {
        // The string stops 0.15 s after the gate or when its decay is over, whichever is first:
        // with a decay of 1.2, a gate of 0.3 gives 0.45 s and a gate of 2 gives 1.2 s.
        var len = Math.Min(gate + 0.15, decay);
        var n = Dsp.Samples(len + 0.05);
        var y = new float[n];
        // delay line + averaging (half a sample) + all-pass (the fraction) = one period
        var period = Math.Max(4, Dsp.Rate / hz);
        // At least 4 samples of period keep the line at 3 or more entries. A period of 100.25
        // gives 99 entries and a fraction of 0.75.
        var size = (int)Math.Floor(period - 0.5);
        var frac = period - 0.5 - size;
        // A tiny fraction would push the all-pass coefficient towards 1, where it rings. One
        // sample moves from the line to the filter instead: a period of 100.55 becomes 99 entries
        // and 1.05, and the total stays the same.
        if (frac < 0.1) { size--; frac += 1; }
        // This coefficient makes the all-pass delay low frequencies by frac samples; 0.75 gives
        // about 0.14.
        var c = (1 - frac) / (1 + frac);
        var line = new float[size];
        var rng = new SynthRandom(Seed(name, hz));
        var pre = new Filter.Svf(FilterMode.LowPass, 0.7);
        // A harder pluck is brighter: at brightness 0.5 the cutoff is 5.5 times the pitch at
        // velocity 0 and 9 times at velocity 1.
        pre.SetCutoff(hz * (2 + 14 * brightness * (0.5 + 0.5 * vel)));
        // Fills one period with filtered noise, the pluck itself. The loop below only recirculates
        // it.
        for (var i = 0; i < size; i++) line[i] = pre.Process(rng.NextSigned());
        // Applied once per period, so after decay * hz passes the level is 0.001, or -60 dB. At
        // 440 Hz and 1.2 s that is 528 passes at about 0.987 each.
        var loss = Math.Pow(0.001, 1 / (decay * hz));
        double last = 0, apX = 0, apY = 0;
        var p = 0;
        for (var i = 0; i < n; i++)
        {
            // Reads the oldest sample before overwriting it, which makes the delay exactly size
            // samples. The average also damps high partials faster than low ones, as a real string
            // does.
            var cur = line[p];
            var avg = 0.5 * (cur + last);
            last = cur;
            var ap = c * avg + apX - c * apY;
            apX = avg;
            apY = ap;
            line[p] = (float)(loss * ap);
            y[i] = cur;
            if (++p == size) p = 0;
        }
        var env = Envelope.Points((0, 1), (len, 1), (len + 0.05, 0));
        // The noise burst can have a non-zero mean, which the averaging loop preserves apart from
        // the loss; DcBlock takes it out. The envelope's final 50 ms fade avoids a click where the
        // note is cut.
        return Shape(Dsp.DcBlock(y), env, vel * 0.9f);
    });

    /// <summary>FM bell or glockenspiel; <paramref name="ratio"/> 3.5 gives a bell, 1.4 a softer chime.</summary>
    public static Instrument Bell(string name, double ratio = 3.5, double decay = 1.6, double index = 3) => new(name, (hz, gate, vel) =>
    {
        // A bell rings on after a short note: a gate of 0.5 still gives the full 1.6 s, and only a
        // longer gate extends it.
        var len = Math.Max(decay, gate);
        // The modulation index falls to 0.2, so the tone starts clangorous and ends nearly pure.
        // With index 3 it starts at 1.8 for velocity 0 and 3.6 for velocity 1.
        var body = Osc.Fm(len, hz, ratio, Sweep.Exp(index * (0.6 + 0.6 * vel), 0.2, len));
        var ring = Osc.Tone(Wave.Sine, len, hz * 2.0);
        Dsp.AddInto(body, Envelope.Perc(0.001, decay * 0.4).Apply(ring), 0, 0.25f);
        return Shape(body, Envelope.Perc(0.002, len), vel * 0.7f);
    });

    /// <summary>Electric piano: FM with a short bright tine.</summary>
    public static Instrument EPiano(string name) => new(name, (hz, gate, vel) =>
    {
        // Leaves 0.5 s after the gate, enough for the 0.4 s release in the envelope below.
        var len = gate + 0.5;
        var body = Osc.Fm(len, hz, 1, Sweep.Exp(2 + vel, 0.6, 1.5));
        var tine = Envelope.Perc(0.001, 0.15).Apply(Osc.Fm(len, hz, 14, 1.0));
        // Velocity scales the tine here and again in Shape, so at half velocity it has a quarter
        // of its full level while the body has half.
        Dsp.AddInto(body, tine, 0, 0.3f * vel);
        return Shape(body, Envelope.Adsr(0.003, 1.2, 0.35, 0.4, gate), vel * 0.6f);
    });

    /// <summary>Mallet: a fast-decaying sine with its hollow upper partials (marimba).</summary>
    public static Instrument Marimba(string name, double decay = 0.6) => new(name, (hz, gate, vel) =>
    {
        // The gate is ignored, since a struck bar cannot be held.
        var len = decay;
        var y = Envelope.Perc(0.001, len).Apply(Osc.Tone(Wave.Sine, len, hz));
        // The upper partials have their own, much shorter envelopes, a quarter of the length and
        // then 20 ms. No common envelope is needed at the end, only the gain.
        Dsp.AddInto(y, Envelope.Perc(0.001, len * 0.25).Apply(Osc.Tone(Wave.Sine, len, hz * 3.93)), 0, 0.25f * vel);
        Dsp.AddInto(y, Envelope.Perc(0.0005, 0.02).Apply(Osc.Tone(Wave.Sine, 0.03, hz * 9.2)), 0, 0.1f * vel);
        return Dsp.Gain(y, vel * 0.85f);
    });

    /// <summary>Steel pan: a slightly detuned stack of harmonics with a soft metallic attack.</summary>
    public static Instrument SteelPan(string name) => new(name, (hz, gate, vel) =>
    {
        var len = Math.Max(0.7, gate + 0.3);
        var y = Osc.Tone(Wave.Sine, len, hz);
        // The partials sit slightly off whole multiples for a metallic colour, and the higher ones
        // die sooner, leaving mostly the fundamental.
        Dsp.AddInto(y, Envelope.Perc(0.002, len * 0.7).Apply(Osc.Tone(Wave.Sine, len, hz * 2.005)), 0, 0.5f);
        Dsp.AddInto(y, Envelope.Perc(0.002, len * 0.3).Apply(Osc.Tone(Wave.Sine, len, hz * 3.02)), 0, 0.22f);
        Dsp.AddInto(y, Envelope.Perc(0.001, 0.05).Apply(Osc.Tone(Wave.Sine, len, hz * 4.1)), 0, 0.2f);
        return Shape(y, Envelope.Points((0, 0), (0.006, 1), (0.08, 0.7), (len, 0)), vel * 0.6f);
    });

    /// <summary>Pulse or square lead with delayed vibrato and a gentle filter.</summary>
    public static Instrument Lead(string name, Wave wave = Wave.Pulse, double duty = 0.3, double cutoff = 6000, double vibratoCents = 18) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.12;
        var f = Sweep.Const(hz).Vibrato(5.5, vibratoCents, 0.18, 0.2);
        var y = Osc.Tone(wave, len, f, duty);
        // Velocity opens the filter as well as raising the level: a cutoff of 6000 becomes 3600 at
        // velocity 0 and 6600 at velocity 1.
        Filter.LowPass(y, cutoff * (0.6 + 0.5 * vel), 0.8);
        return Shape(y, Envelope.Adsr(0.006, 0.12, 0.75, 0.1, gate), vel * 0.45f);
    });

    /// <summary>Brass-like stab: saw with a filter that opens on the attack.</summary>
    public static Instrument Brass(string name, double bright = 1) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.15;
        // Each note slides up from about 26 cents below its pitch within 50 ms.
        var y = Osc.Supersaw(len, Sweep.Exp(hz * 0.985, hz, 0.05).Vibrato(5, 10, 0.25), 3, 8, Seed(name, hz));
        // The cutoff follows the pitch, so high and low notes keep a similar colour. At 440 Hz,
        // full velocity and bright 1 it peaks at 4840 Hz; the 12000 limit holds back high or very
        // bright notes.
        Filter.LowPass(y, Sweep.Points((0, hz * 1.5), (0.06, Math.Min(12000, hz * 10 * bright * (0.6 + 0.5 * vel))), (0.4, hz * 6 * bright), (len, hz * 5 * bright)), 1.1);
        return Shape(y, Envelope.Adsr(0.02, 0.2, 0.8, 0.12, gate), vel * 0.55f);
    });

    /// <summary>Soft pad: detuned saws, low-passed, slow attack and release.</summary>
    public static Instrument Pad(string name, double cutoff = 3000, double attack = 0.25, double release = 0.6) => new(name, (hz, gate, vel) =>
    {
        // The note ends exactly with its release, so a longer release also means more samples to
        // render.
        var len = gate + release;
        var y = Osc.Supersaw(len, hz, 5, 14, Seed(name, hz));
        // The filter opens over twice the attack: with the defaults it goes from 1500 to 3000 Hz
        // in 0.5 s, then sinks to 2100.
        Filter.LowPass(y, Sweep.Points((0, cutoff * 0.5), (attack * 2, cutoff), (len, cutoff * 0.7)), 0.7);
        return Shape(y, Envelope.Adsr(attack, 0.3, 0.85, release, gate), vel * 0.35f);
    });

    /// <summary>Sung "ah" (a saw through three vowel formants) for airy backings.</summary>
    public static Instrument Choir(string name) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.5;
        var src = Osc.Supersaw(len, Sweep.Const(hz).Vibrato(5, 12, 0.1), 3, 10, Seed(name, hz));
        var y = new float[src.Length];
        // The formants stay put whatever the pitch, as in a voice. Each band filters its own clone
        // because BandPass changes its input; without it the second would filter what the first
        // had left.
        foreach (var (f, g) in new[] { (800.0, 1f), (1150.0, 0.6f), (2900.0, 0.25f) })
            Dsp.AddInto(y, Filter.BandPass((float[])src.Clone(), f, 6), 0, g);
        return Shape(y, Envelope.Adsr(0.2, 0.3, 0.9, 0.5, gate), vel * 0.9f);
    });

    /// <summary>Breathy flute: sine and a little octave with filtered breath noise.</summary>
    public static Instrument Flute(string name) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.1;
        var f = Sweep.Const(hz).Vibrato(5, 15, 0.2, 0.2);
        var y = Osc.Tone(Wave.Sine, len, f);
        // The overtones multiply the same sweep, so their vibrato stays locked to the fundamental.
        Dsp.AddInto(y, Osc.Tone(Wave.Sine, len, f.Times(2)), 0, 0.2f);
        Dsp.AddInto(y, Osc.Tone(Wave.Sine, len, f.Times(3)), 0, 0.08f);
        Dsp.AddInto(y, Filter.BandPass(Osc.Noise(len, Seed(name, hz)), hz * 2, 3), 0, 0.25f);
        // The seed is one higher than for the breath above, so the two noise bands do not move
        // together.
        Dsp.AddInto(y, Filter.HighPass(Osc.Noise(len, Seed(name, hz) + 1), 4000), 0, 0.04f);
        return Shape(y, Envelope.Adsr(0.04, 0.1, 0.85, 0.09, gate), vel * 0.5f);
    });

    /// <summary>Drawbar organ: additive sines with a click.</summary>
    public static Instrument Organ(string name) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.06;
        var y = new float[Dsp.Samples(len)];
        // Pairs of pitch multiple and level. The levels add up to 2.3, and the low final gain of
        // 0.22 keeps their sum near 0.5 at full velocity.
        foreach (var (m, g) in new[] { (0.5, 0.3f), (1.0, 1f), (2.0, 0.5f), (3.0, 0.3f), (4.0, 0.2f) })
            Dsp.AddInto(y, Osc.Tone(Wave.Sine, len, hz * m), 0, g);
        return Shape(y, Envelope.Adsr(0.005, 0.05, 0.9, 0.05, gate), vel * 0.22f);
    });

    /// <summary>Bass: a saw or square with a plucky filter envelope; <paramref name="drive"/> above 1 adds grit.</summary>
    public static Instrument Bass(string name, Wave wave = Wave.Saw, double cutoff = 900, double drive = 1, double q = 1.2) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.06;
        var y = Osc.Tone(wave, len, hz);
        Dsp.AddInto(y, Osc.Tone(Wave.Sine, len, hz), 0, 0.6f);
        // The cutoff starts at up to twice its nominal value and drops to half by 0.15 s, which is
        // the pluck: 1800 to 450 Hz with the default at full velocity.
        Filter.LowPass(y, Sweep.Points((0, cutoff * (1 + vel)), (0.15, cutoff * 0.5), (len, cutoff * 0.35)), q);
        // Driven before Shape, so neither the envelope nor the velocity gain changes how hard it
        // distorts.
        if (drive > 1) Fx.Drive(y, drive);
        return Shape(y, Envelope.Adsr(0.003, 0.2, 0.7, 0.05, gate), vel * 0.6f);
    });

    /// <summary>Round sub bass (sine with a touch of triangle).</summary>
    public static Instrument SubBass(string name) => new(name, (hz, gate, vel) =>
    {
        var len = gate + 0.08;
        var y = Osc.Tone(Wave.Sine, len, hz);
        Dsp.AddInto(y, Osc.Tone(Wave.Triangle, len, hz * 2), 0, 0.12f);
        // The 0.07 s release fits in the 0.08 s added to the gate.
        return Shape(y, Envelope.Adsr(0.006, 0.1, 0.85, 0.07, gate), vel * 0.75f);
    });

    // Drums: the pitch argument tunes the pitched ones and is ignored by the rest.

    public static Instrument Kick(string name, double punch = 1) => new(name, (hz, gate, vel) =>
    {
        var len = 0.42;
        // A fast pitch drop to 45 Hz gives the beat; punch raises only its starting point, 160 Hz
        // at 1. The note's pitch and gate have no effect.
        var y = Osc.Tone(Wave.Sine, len, Sweep.Exp(160 * punch, 45, 0.12));
        Envelope.Points((0, 1), (0.05, 0.9), (0.25, 0.4), (len, 0)).Apply(y);
        var click = Envelope.Perc(0.0005, 0.012).Apply(Filter.HighPass(Osc.Noise(0.02, 11), 1500));
        Dsp.AddInto(y, click, 0, 0.35f);
        // Velocity comes before the drive, so harder hits are also more distorted, unlike Bass.
        return Fx.Drive(Dsp.Gain(y, vel), 1.3);
    });

    /// <summary>
    /// tone is the drum's resting pitch, reached from 1.4 times higher in 30 ms (266 to 190 Hz by
    /// default); decay sets the length of the noise only.
    /// </summary>
    public static Instrument Snare(string name, double tone = 190, double decay = 0.22) => new(name, (hz, gate, vel) =>
    {
        var len = decay + 0.05;
        var body = Envelope.Perc(0.001, 0.12).Apply(Osc.Tone(Wave.Triangle, len, Sweep.Exp(tone * 1.4, tone, 0.03)));
        var noise = Envelope.Perc(0.001, decay).Apply(Filter.HighPass(Osc.Noise(len, 23), 1200));
        Filter.LowPass(noise, 9000);
        var y = Dsp.Mix(new Layer(body, 0, 0.55f), new Layer(noise, 0, 0.6f));
        return Dsp.Gain(y, vel);
    });

    public static Instrument Clap(string name) => new(name, (hz, gate, vel) =>
    {
        var y = new float[Dsp.Samples(0.3)];
        var n = Filter.BandPass(Osc.Noise(0.3, 31), 1300, 1.2);
        // Three 12 ms bursts 11 ms apart imitate several hands, and a longer burst at 30 ms forms
        // the tail. Each uses a clone because applying the envelope overwrites the noise.
        foreach (var t in new[] { 0.0, 0.011, 0.022 })
            Dsp.AddInto(y, Envelope.Perc(0.0005, 0.012).Apply((float[])n.Clone()), Dsp.Samples(t), 0.8f);
        Dsp.AddInto(y, Envelope.Perc(0.001, 0.2).Apply((float[])n.Clone()), Dsp.Samples(0.03), 0.7f);
        return Dsp.Gain(y, vel * 1.4);
    });

    /// <summary>
    /// A longer decay turns the closed hat into an open one. The fixed square tone adds a little
    /// metal to the hiss, whatever pitch is played.
    /// </summary>
    public static Instrument Hat(string name, double decay = 0.05) => new(name, (hz, gate, vel) =>
    {
        var len = decay + 0.01;
        var y = Filter.HighPass(Osc.Noise(len, 41), 7000, 0.9);
        Dsp.AddInto(y, Filter.BandPass(Osc.Tone(Wave.Square, len, 5870), 9000, 2), 0, 0.15f);
        return Dsp.Gain(Envelope.Perc(0.0005, decay).Apply(y), vel * 0.9);
    });

    public static Instrument Shaker(string name) => new(name, (hz, gate, vel) =>
    {
        var y = Filter.BandPass(Osc.Noise(0.09, 53), 6000, 1.5);
        // The 20 ms rise replaces a sharp attack, which would sound like a hat.
        return Dsp.Gain(Envelope.Points((0, 0), (0.02, 1), (0.09, 0)).Apply(y), vel * 0.9);
    });

    public static Instrument Crash(string name) => new(name, (hz, gate, vel) =>
    {
        var y = Filter.HighPass(Osc.Noise(1.6, 61), 3500, 0.7);
        // The ceiling falls from 14000 to 6000 Hz, so the hiss darkens as it fades over its fixed
        // 1.6 s.
        Filter.LowPass(y, Sweep.Exp(14000, 6000, 1.5));
        return Dsp.Gain(Envelope.Perc(0.002, 1.6).Apply(y), vel * 0.45);
    });

    /// <summary>Pitched tom; <paramref name="decay"/> 0.8 and more gives a big taiko.</summary>
    public static Instrument Tom(string name, double decay = 0.35) => new(name, (hz, gate, vel) =>
    {
        var len = decay + 0.02;
        // Pitch falls from 1.6 times the note to the note itself in 60 ms; a 100 Hz tom starts at
        // 160.
        var y = Envelope.Perc(0.001, decay).Apply(Osc.Tone(Wave.Sine, len, Sweep.Exp(hz * 1.6, hz, 0.06)));
        var hit = Envelope.Perc(0.0005, 0.03).Apply(Filter.LowPass(Osc.Noise(0.04, 71), 3000));
        Dsp.AddInto(y, hit, 0, 0.3f);
        return Dsp.Gain(y, vel);
    });

    /// <summary>Hand drum: a short pitched slap.</summary>
    public static Instrument HandDrum(string name) => new(name, (hz, gate, vel) =>
    {
        // A smaller and quicker pitch drop than Tom's, 1.25 times in 20 ms, keeps this closer to a
        // tap than a boom.
        var y = Envelope.Perc(0.001, 0.18).Apply(Osc.Tone(Wave.Sine, 0.2, Sweep.Exp(hz * 1.25, hz, 0.02)));
        var slap = Envelope.Perc(0.0005, 0.025).Apply(Filter.BandPass(Osc.Noise(0.03, 83), 2200, 1.5));
        Dsp.AddInto(y, slap, 0, 0.5f * vel);
        return Dsp.Gain(y, vel);
    });

    /// <summary>A rising noise swell into the downbeat (a "riser").</summary>
    public static Instrument Riser(string name) => new(name, (hz, gate, vel) =>
    {
        // The gate is the whole length, with no tail, so the swell ends exactly where the note
        // does. A 2 s gate peaks at 1.8 s and is silent at the downbeat.
        var y = Filter.BandPass(Osc.Noise(gate, 97), Sweep.Exp(400, 8000, gate), 1.5);
        return Dsp.Gain(Envelope.Points((0, 0), (gate * 0.9, 1), (gate, 0)).Apply(y), vel * 0.5);
    });
}
