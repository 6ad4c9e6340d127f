/*
 * Checks the path from note text to finished loop: names become MIDI numbers, patterns become
 * events on a track, and a song renders its tracks into one interleaved stereo buffer or wraps
 * them in a lazy clip. The parsing tests compare events and never render. The rendering tests use
 * either a short enveloped beep or an instrument that counts its calls, which shows when notes are
 * rendered and how often.
 */
using Zimo.Platform.Audio;

namespace Zimo.Platform.Tests.Audio;

public class SequencerTests
{
    /// <summary>
    /// The tone is made 0.3 s longer than the gate because the envelope's release lasts that long;
    /// a tone of just the gate's length would leave nothing to fade.
    /// </summary>
    private static readonly Instrument Beep = new("beep", (hz, gate, vel) =>
        Envelope.Adsr(0.002, 0.05, 0.7, 0.3, gate).Apply(Dsp.Gain(Osc.Tone(Wave.Triangle, gate + 0.3, hz), vel)));

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    public void NoteNames(string name, int midi) => Assert.Equal(midi, Music.Midi(name));

    /// <summary>
    /// Chord notes climb from a root in the given octave and may leave it: Am in octave 4 is A4 =
    /// 69, then C5 = 72 and E5 = 76.
    /// </summary>
    [Theory]
    [InlineData("Am", 4, new[] { 69, 72, 76 })]
    [InlineData("F#m7", 3, new[] { 54, 57, 61, 64 })]
    [InlineData("Bbmaj7", 3, new[] { 58, 62, 65, 69 })]
    [InlineData("Gsus4", 4, new[] { 67, 72, 74 })]
    public void ChordNames(string name, int octave, int[] notes) => Assert.Equal(notes, Music.Chord(name, octave));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cxyz")]
    public void BadNamesFail(string name) => Assert.Throws<FormatException>(() => Music.Midi(name));

    [Fact]
    public void PatternsHoldsChordsAccentsAndRepeats()
    {
        var song = new Song(120, 1);
        // One pass is 10 steps, as the bar mark takes none, and holds 5 notes, so two passes give
        // 10 events. C4 is 60 and the transposition makes it 72; its two dashes stretch it to 3
        // steps.
        var t = song.AddTrack("lead", Beep).Notes("C4 - - . E4+G4 | . D4! - . C4?", transpose: 12, repeat: 2);
        var ev = t.Events.ToList();
        Assert.Equal(10, ev.Count);
        Assert.Equal(new NoteEvent(0, 3, 72, 0.8f), ev[0]);
        Assert.Equal([76.0, 79.0], ev.Where(e => e.Step == 4).Select(e => e.Midi));
        Assert.Equal(new NoteEvent(6, 2, 74, 1f), ev[3]);
        // The question mark softens a note to 0.6 of the plain 0.8, giving 0.48, while the
        // exclamation mark above raises it to 1.
        Assert.Equal(0.48f, ev[4].Velocity, 4);
        Assert.Equal(10 + 9, ev[^1].Step);
        var drums = song.AddTrack("d", Beep).Hits("x . X o");
        Assert.Equal([0.8, 1, 0.36], drums.Events.Select(e => Math.Round(e.Velocity, 3)));
        Assert.Throws<FormatException>(() => song.AddTrack("bad", Beep).Hits("x y"));
    }

    [Fact]
    public void CopyBarsTransposes()
    {
        var song = new Song(120, 4);
        // A bar is 16 steps, so step 16 opens bar 1, counting from 0. Copying that one bar to bar
        // 3 puts the note at step 48, and 5 semitones lift C3 from 48 to 53.
        var t = song.AddTrack("b", Beep).Notes("C3 . . .", startStep: 16).CopyBars(1, 1, 3, 5);
        Assert.Equal([(16.0, 48.0), (48.0, 53.0)], t.Events.Select(e => (e.Step, e.Midi)));
    }

    [Fact]
    public void RenderIsExactlyOneSeamlessLoopWithWrappedTails()
    {
        var song = new Song(120, 2) { Swing = 0.2 };
        // One pass is 24 steps, so the second begins at 24 and its G5 fills steps 28 to 31, right
        // up to the end of the 32-step loop.
        song.AddTrack("lead", Beep, reverb: 0.4f, echo: 0.3f).Notes("C5 . E5 . G5 - - - | A4 . . . . . . . C5 . . . D5 - - -", repeat: 2);
        Assert.Equal(4.0, song.Steps * song.StepSeconds, 9);
        var x = song.Render();
        Assert.Equal(2 * song.LoopFrames, x.Length);
        Assert.Equal(2 * 4 * 44100, x.Length);
        // the last note (step 28, 4 steps long, 0.3 s release) rings on into the start of the loop
        Assert.True(Dsp.Rms(x[..2000]) > 0.01);
        for (var c = 0; c < 2; c++)
        {
            // Samples are interleaved, so for channel 0 this takes the second last value and the
            // first, and for channel 1 the last value and the second.
            var join = Math.Abs(x[^(2 - c)] - x[c]);
            Assert.True(join <= SynthTests.MaxStep(x, 2) * 1.01, $"channel {c} jumps {join} at the loop point");
        }
        Assert.True(Dsp.Peak(x) <= 1);
    }

    [Fact]
    public void EachDistinctNoteRendersOnce()
    {
        var calls = 0;
        var counting = new Instrument("count", (hz, gate, vel) => { calls++; return Osc.Tone(Wave.Sine, gate, hz); });
        var song = new Song(120, 1);
        // The eight notes share length and velocity and differ just in pitch, C4 or D4, so two
        // renders serve them all.
        song.AddTrack("a", counting).Notes("C4 C4 C4 C4 D4 D4 C4 C4");
        song.Render();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void SongClipsAreLazyAndNormalised()
    {
        var calls = 0;
        var song = new Song(120, 1);
        // Four passes of a 4-step note fill the 16-step bar with identical notes, which is why one
        // call is expected after loading.
        song.AddTrack("a", new Instrument("x", (hz, gate, vel) => { calls++; return Osc.Tone(Wave.Sine, gate, hz); })).Notes("C4 - - -", repeat: 4);
        var clip = song.ToClip("tune", -18);
        // The length is known from the song's steps and tempo, so it can be read before any note
        // is rendered.
        Assert.Equal(song.LoopFrames, clip.samples);
        Assert.Equal(0, calls);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(-18, Dsp.LoudnessDb(clip.Samples, 2), 1);
        Assert.Equal(1, calls);
    }
}
