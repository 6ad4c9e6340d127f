namespace Zimo.Platform.Audio;

/// <summary>Renders one note: (frequency Hz, gate seconds the key is held, velocity 0..1) to mono samples at the reference
/// rate, release tail included. Rendering must be deterministic: the song renders each distinct note once and reuses it.</summary>
public sealed class Instrument(string name, Func<double, double, float, float[]> render)
{
    public string Name { get; } = name;

    public float[] Render(double hz, double gate, float velocity) => render(hz, gate, velocity);
}

/// <summary>One note of a track, in steps of the song's grid.</summary>
public readonly record struct NoteEvent(double Step, double Length, double Midi, float Velocity);

/// <summary>A short looping tune on a step grid: tracks of notes played by instruments, panned into stereo, with shared
/// reverb and echo buses. <see cref="Render"/> gives exactly <see cref="LoopFrames"/> stereo frames; notes and effect
/// tails that run past the end wrap around to the start, so the loop joins without a seam.</summary>
public sealed class Song
{
    private readonly List<Track> _tracks = new();

    public Song(double bpm, int bars, int beatsPerBar = 4, int stepsPerBeat = 4)
    {
        if (bpm <= 0 || bars <= 0 || beatsPerBar <= 0 || stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        StepsPerBeat = stepsPerBeat;
    }

    public double Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int StepsPerBeat { get; }
    public int StepsPerBar => BeatsPerBar * StepsPerBeat;
    public int Steps => Bars * StepsPerBar;
    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public int LoopFrames => Dsp.Samples(Steps * StepSeconds);

    /// <summary>Delay of every odd step, as a fraction of a step (0 straight, 0.33 a triplet shuffle).</summary>
    public double Swing { get; set; }
    public double ReverbRoom { get; set; } = 0.7;
    public double ReverbDamp { get; set; } = 0.5;
    public double ReverbWet { get; set; } = 0.6;
    /// <summary>Echo delay in steps (0 turns the echo bus off).</summary>
    public double EchoSteps { get; set; } = 3;
    public double EchoFeedback { get; set; } = 0.35;
    public double EchoWet { get; set; } = 0.5;
    /// <summary>Level of a high-passed copy (above 3 kHz) added to the master: 0 flat, 0.7 about +4.6 dB of presence.</summary>
    public double Presence { get; set; } = 0.7;

    public IReadOnlyList<Track> Tracks => _tracks;

    public Track AddTrack(string name, Instrument instrument, float gain = 1, float pan = 0, float reverb = 0.15f, float echo = 0)
    {
        var t = new Track(this, name, instrument, gain, pan, reverb, echo);
        _tracks.Add(t);
        return t;
    }

    /// <summary>Sample position of a (fractional) step, swing applied.</summary>
    public int SampleOf(double step)
    {
        var whole = Math.Floor(step);
        var s = step + ((long)whole % 2 == 1 ? Swing : 0);
        return Dsp.Samples(s * StepSeconds);
    }

    /// <summary>Interleaved stereo of exactly <see cref="LoopFrames"/> frames, peak at most 1, not yet normalised.</summary>
    public float[] Render()
    {
        var n = LoopFrames;
        var left = new float[n];
        var right = new float[n];
        var rvb = new float[n];
        var echo = new float[n];
        // distinct notes render once each, in parallel (every render is a pure function of its key), then mix in order
        var index = new Dictionary<(Instrument, double, int, int), int>();
        var keys = new List<(Instrument Inst, double Midi, int Gate, int Vel)>();
        var placed = new List<(Track Track, int Note, int At)>();
        foreach (var t in _tracks)
            foreach (var e in t.Events)
            {
                var key = (t.Instrument, e.Midi, Math.Max(1, Dsp.Samples(e.Length * StepSeconds)), (int)Math.Round(Math.Clamp(e.Velocity, 0, 1) * 100));
                if (!index.TryGetValue(key, out var k))
                {
                    k = keys.Count;
                    index[key] = k;
                    keys.Add(key);
                }
                placed.Add((t, k, SampleOf(e.Step)));
            }
        var notes = new float[keys.Count][];
        Parallel.For(0, keys.Count, k =>
        {
            var (inst, midi, gate, vel) = keys[k];
            notes[k] = inst.Render(Sweep.MidiToHz(midi), gate / (double)Dsp.Rate, vel / 100f);
        });
        var mono = new float[n];
        var next = 0;
        foreach (var t in _tracks)
        {
            Array.Clear(mono);
            for (; next < placed.Count && placed[next].Track == t; next++)
                Dsp.AddWrapped(mono, notes[placed[next].Note], placed[next].At);
            var angle = (Math.Clamp(t.Pan, -1, 1) + 1) * Math.PI / 4;
            var gl = (float)(Math.Cos(angle) * Math.Sqrt(2) * t.Gain);
            var gr = (float)(Math.Sin(angle) * Math.Sqrt(2) * t.Gain);
            for (var i = 0; i < n; i++)
            {
                var v = mono[i];
                left[i] += v * gl;
                right[i] += v * gr;
                rvb[i] += v * t.Gain * t.Reverb;
                echo[i] += v * t.Gain * t.Echo;
            }
        }
        if (EchoSteps > 0 && _tracks.Any(t => t.Echo > 0))
            Fx.EchoLooped(left, right, echo, EchoSteps * StepSeconds, EchoFeedback, EchoWet);
        if (_tracks.Any(t => t.Reverb > 0))
            Fx.ReverbLooped(left, right, rvb, ReverbRoom, ReverbDamp, ReverbWet);
        if (Presence > 0)
            foreach (var ch in new[] { left, right })
            {
                var hp = Filter.RunLooped((float[])ch.Clone(), FilterMode.HighPass, 3000, 0.6);
                for (var i = 0; i < n; i++) ch[i] += (float)(hp[i] * Presence);
            }
        Filter.RunLooped(left, FilterMode.HighPass, 25, 0.707);
        Filter.RunLooped(right, FilterMode.HighPass, 25, 0.707);
        var peak = Math.Max(Dsp.Peak(left), Dsp.Peak(right));
        if (peak > 1)
        {
            Dsp.Gain(left, 1 / peak);
            Dsp.Gain(right, 1 / peak);
        }
        return Dsp.Interleave(left, right);
    }

    /// <summary>A lazily rendered looping clip of this song, normalised to <paramref name="loudnessDb"/> (see
    /// <see cref="Dsp.LoudnessDb"/>), loaded in the background when first played.</summary>
    public AudioClip ToClip(string name, double loudnessDb, double maxPeak = 0.9)
    {
        var clip = AudioClip.CreateLazy(name, 2, Dsp.Rate, () => Dsp.NormalizeLoudness(Render(), 2, loudnessDb, maxPeak), LoopFrames);
        clip.loadInBackground = true;
        return clip;
    }
}

/// <summary>A line of notes for one instrument. Patterns are texts of one token per step (bars may be split by '|'):
/// a note ("C4", "F#3", "Bb5", several joined by '+' for a chord), '.' a rest, '-' holds the previous note one more step.
/// A trailing '!' accents a note, a trailing '?' softens it. Drum patterns use 'x' (hit), 'X' (accent), 'o' (ghost).</summary>
public sealed class Track
{
    private readonly Song _song;
    private readonly List<NoteEvent> _events = new();

    internal Track(Song song, string name, Instrument instrument, float gain, float pan, float reverb, float echo)
    {
        _song = song;
        Name = name;
        Instrument = instrument;
        Gain = gain;
        Pan = pan;
        Reverb = reverb;
        Echo = echo;
    }

    public string Name { get; }
    public Instrument Instrument { get; }
    public float Gain { get; set; }
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan { get; set; }
    public float Reverb { get; set; }
    public float Echo { get; set; }
    public IReadOnlyList<NoteEvent> Events => _events;

    public Track Note(double step, double lengthSteps, double midi, float velocity = 0.8f)
    {
        if (lengthSteps <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSteps));
        _events.Add(new NoteEvent(step, lengthSteps, midi, velocity));
        return this;
    }

    public Track Chord(double step, double lengthSteps, IEnumerable<int> midis, float velocity = 0.8f)
    {
        foreach (var m in midis) Note(step, lengthSteps, m, velocity);
        return this;
    }

    /// <summary>Adds a note pattern from <paramref name="startStep"/>, transposed by <paramref name="transpose"/> semitones.
    /// Returns this track; <paramref name="repeat"/> lays the pattern down that many times back to back.</summary>
    public Track Notes(string pattern, double startStep = 0, float velocity = 0.8f, int transpose = 0, int repeat = 1)
    {
        var tokens = Tokens(pattern);
        for (var r = 0; r < repeat; r++)
        {
            var baseStep = startStep + r * tokens.Count;
            for (var i = 0; i < tokens.Count; i++)
            {
                var tok = tokens[i];
                if (tok is "." or "-") continue;
                var len = 1;
                while (i + len < tokens.Count && tokens[i + len] == "-") len++;
                var v = velocity;
                if (tok.EndsWith('!')) { v = Math.Min(1, velocity * 1.25f); tok = tok[..^1]; }
                else if (tok.EndsWith('?')) { v = velocity * 0.6f; tok = tok[..^1]; }
                foreach (var part in tok.Split('+'))
                    Note(baseStep + i, len, Music.Midi(part) + transpose, v);
            }
        }
        return this;
    }

    /// <summary>Adds a drum pattern ('x' hit, 'X' accent, 'o' ghost, '.' rest) at a fixed pitch.</summary>
    public Track Hits(string pattern, double startStep = 0, float velocity = 0.8f, int midi = 60, int repeat = 1)
    {
        var tokens = Tokens(pattern);
        for (var r = 0; r < repeat; r++)
            for (var i = 0; i < tokens.Count; i++)
            {
                var v = tokens[i] switch { "x" => velocity, "X" => Math.Min(1, velocity * 1.25f), "o" => velocity * 0.45f, "." => 0, _ => throw new FormatException($"drum token '{tokens[i]}'") };
                if (v > 0) Note(startStep + r * tokens.Count + i, 1, midi, v);
            }
        return this;
    }

    /// <summary>Copies the notes of bars [fromBar, fromBar + count) to start at <paramref name="toBar"/>, transposed.</summary>
    public Track CopyBars(int fromBar, int count, int toBar, int transpose = 0)
    {
        var spb = _song.StepsPerBar;
        double a = fromBar * spb, b = (fromBar + count) * spb, shift = (toBar - fromBar) * spb;
        foreach (var e in _events.Where(e => e.Step >= a && e.Step < b).ToList())
            _events.Add(e with { Step = e.Step + shift, Midi = e.Midi + transpose });
        return this;
    }

    private static List<string> Tokens(string pattern) =>
        pattern.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries).ToList();
}

/// <summary>Note and chord names.</summary>
public static class Music
{
    /// <summary>MIDI number of a note name such as "C4" (60), "F#3", "Bb5".</summary>
    public static int Midi(string note)
    {
        if (note.Length < 2) throw new FormatException($"note '{note}'");
        var pc = PitchClass(note, out var used);
        if (!int.TryParse(note.AsSpan(used), out var octave)) throw new FormatException($"note '{note}'");
        return 12 * (octave + 1) + pc;
    }

    /// <summary>MIDI notes of a chord name ("C", "Am", "F#m7", "Gsus4", "Bbmaj7", "Ddim", "Eaug", "Cadd9", "A5") with its
    /// root in <paramref name="octave"/>.</summary>
    public static int[] Chord(string name, int octave = 4)
    {
        var root = 12 * (octave + 1) + PitchClass(name, out var used);
        int[] shape = name[used..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m9" => [0, 3, 7, 10, 14],
            "add9" => [0, 4, 7, 14],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "dim" => [0, 3, 6],
            "aug" => [0, 4, 8],
            "5" => [0, 7],
            var q => throw new FormatException($"chord quality '{q}'"),
        };
        return shape.Select(s => root + s).ToArray();
    }

    private static int PitchClass(string s, out int used)
    {
        int pc = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"note '{s}'"),
        };
        used = 1;
        if (s.Length > 1 && s[1] == '#') { pc++; used = 2; }
        else if (s.Length > 1 && s[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }
}
