/*
 * Measures the game's sound effects, fighter sounds and tunes as sample data, without playing them
 * to a device. RenderAll loads the clips in parallel and keeps them by name in ByName, which the
 * per-clip tests and the loudness test share; the theories pass only names and look the clip up
 * there. The remaining tests go to SoundEffects, FighterSounds and MusicLibrary directly to check
 * order, identity and repeatability, and the last one mixes two emitters to compare levels.
 */
using Zimo.Assets;
using Zimo.Platform.Audio;

namespace Zimo.Game.Tests.Audio;

/// <summary>Every clip the game ships, rendered once per test run: audible, unclipped, clean at its edges, seamless when it
/// loops, and inside its loudness band. Bands (loudest 0.4 s window, dBFS): effects and fighter sounds -16..-12, looping
/// effects -23..-19, tunes -21.5..-19.5; on average effects sit at least 5 dB above the tunes.</summary>
public class AudioLibraryTests
{
    private static readonly Dictionary<string, LibraryClip> ByName = RenderAll();

    private static Dictionary<string, LibraryClip> RenderAll()
    {
        // The list is made once so that the instances rendered below are the ones stored. A
        // duplicate clip name makes ToDictionary throw, which fails every test that uses ByName.
        var all = AudioLibrary.All().ToList();
        Parallel.ForEach(all, c => c.Clip.LoadAudioData());
        return all.ToDictionary(c => c.Clip.name);
    }

    public static IEnumerable<object[]> AllClips => AudioLibrary.All().Select(c => new object[] { c.Clip.name });
    public static IEnumerable<object[]> LoopClips => AudioLibrary.All().Where(c => c.Loops).Select(c => new object[] { c.Clip.name });

    private static float[] Channel(AudioClip clip, int ch)
    {
        var s = clip.Samples;
        var y = new float[clip.samples];
        // Samples are interleaved and clip.samples counts one channel: in a stereo clip, value 3
        // of channel 1 sits at 3 * 2 + 1 = 7.
        for (var i = 0; i < y.Length; i++) y[i] = s[i * clip.channels + ch];
        return y;
    }

    [Fact]
    public void Every_clip_carries_its_own_render_cache_key_from_its_creation()
    {
        var keys = AudioLibrary.All().Select(c => c.Clip.CacheKey).ToList();
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(k)));
        // Compared ordinally, so keys that differ only in case still count as distinct.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipIsAudibleUnclippedAndCleanAtItsEdges(string name)
    {
        var c = ByName[name];
        Assert.True(c.Clip.LoadAudioData());
        var s = c.Clip.Samples;
        Assert.True(s.Length > 0);
        foreach (var v in s) Assert.True(float.IsFinite(v));
        // The lower bound rejects a clip with no real peak, and the upper one keeps a margin below
        // full scale at 1.0.
        Assert.InRange(Dsp.Peak(s), 0.1f, 0.96f);
        Assert.True(Dsp.ToDb(Dsp.Rms(s)) > -40, $"{name} is nearly silent");
        // A one-shot starts from and ends in silence, so an edge away from zero would click. Loops
        // are exempt because their end runs into their start, which LoopsJoinWithoutAStep checks.
        if (!c.Loops)
        {
            Assert.InRange(Math.Abs(s[0]), 0, 0.01f);
            Assert.InRange(Math.Abs(s[^1]), 0, 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(LoopClips))]
    public void LoopsJoinWithoutAStep(string name)
    {
        var clip = ByName[name].Clip;
        for (var ch = 0; ch < clip.channels; ch++)
        {
            var x = Channel(clip, ch);
            var n = x.Length;
            // d1 holds the size of each step between neighbouring samples and d2 the size of each
            // change of slope, which together describe how rough the clip is by itself.
            var d1 = new float[n - 1];
            var d2 = new float[n - 2];
            for (var i = 1; i < n; i++) d1[i - 1] = Math.Abs(x[i] - x[i - 1]);
            for (var i = 2; i < n; i++) d2[i - 2] = Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]);
            // The last sample is treated as the neighbour of the first, as in playback. A clip
            // ending in 0.2, 0.3 and starting at 0.4 has a step of 0.1 and a curve of 0.4 - 0.6 +
            // 0.2 = 0, so it goes on in a straight line.
            var joinStep = Math.Abs(x[0] - x[n - 1]);
            var joinCurve = Math.Abs(x[0] - 2 * x[n - 1] + x[n - 2]);
            // The limit comes from the clip itself: the join may be as rough as the clip's
            // ordinary movement, but not as its rarest thousandth. A noisy loop is thus allowed a
            // larger step than a smooth one.
            Assert.True(joinStep <= Percentile(d1, 0.999), $"{name} ch{ch}: step {joinStep} at the loop point");
            Assert.True(joinCurve <= Percentile(d2, 0.999), $"{name} ch{ch}: kink {joinCurve} at the loop point");
            if (ByName[name].Kind == ClipKind.Music) continue; // a tune's downbeat is meant to be louder than its last beat
            var w = Dsp.Samples(0.05);
            // Compares the level of the last 0.05 s with that of the first 0.05 s, which catches a
            // fade that joins smoothly but still pumps on each pass.
            var gap = Math.Abs(Dsp.ToDb(Dsp.Rms(x.AsSpan(n - w))) - Dsp.ToDb(Dsp.Rms(x.AsSpan(0, w))));
            Assert.True(gap < 6, $"{name} ch{ch}: level jumps {gap:F1} dB across the loop point");
        }
    }

    /// <summary>Percentile estimated from every 7th value (enough for a few hundred thousand samples).</summary>
    private static float Percentile(float[] v, double p)
    {
        var s = v.Where((_, i) => i % 7 == 0).ToArray();
        Array.Sort(s);
        // The index is cut down to a whole number: 1000 sorted values at 0.999 give 998.001, so
        // entry 998, the second largest. v must hold at least one value.
        return s[(int)(p * (s.Length - 1))];
    }

    [Fact]
    public void LoudnessStaysInItsBandAndEffectsSitAboveTheMusic()
    {
        double Loud(LibraryClip c) => Dsp.LoudnessDb(c.Clip.Samples, c.Clip.channels);
        var all = ByName.Values.ToList();
        // Clips outside their band are collected as text, so one failure names them all with their
        // levels.
        var outside = all.Where(c => c.Kind switch
        {
            ClipKind.Effect or ClipKind.Action => Loud(c) is < -16 or > -12,
            ClipKind.Loop => Loud(c) is < -23 or > -19,
            _ => Loud(c) is < -21.5 or > -19.5,
        }).Select(c => $"{c.Clip.name} {Loud(c):F1} dB").ToList();
        Assert.Empty(outside);
        // Only ClipKind.Effect enters this average; Action clips have to meet the band above but
        // do not count here.
        var effects = all.Where(c => c.Kind == ClipKind.Effect).Average(Loud);
        var music = all.Where(c => c.Kind == ClipKind.Music).Average(Loud);
        Assert.True(effects - music >= 5, $"effects {effects:F1} dB vs music {music:F1} dB");
    }

    [Fact]
    public void EffectTableFollowsTheIds()
    {
        string[] ids =
        [
            "ButtonOn", "NoNo", "Round1", "Round2", "Round3", "Fight", "KO", "YouWin", "YouLose", "Decision", "CancelBack",
            "Switch", "Ti", "DispOpponent", "Killed", "SPFullPiin", "DispVMark", "Victory", "TimeUp", "DispStar", "UnlockLv", "GetItem",
        ];
        var table = SoundEffects.CreateTable();
        Assert.Equal(ids, table.Select(c => c.name));
        for (var i = 0; i < ids.Length; i++)
        {
            // The position in ids is the numeric id, so reordering the table would make callers
            // that use numbers play another sound. Both lookups must give the same instance.
            Assert.Same(SoundEffects.Get(i), SoundEffects.Get(ids[i]));
            Assert.Equal(1, table[i].channels);
        }
        // Damages the returned array on purpose: a later call must hand out an array that the
        // caller's write did not reach.
        table[0] = null!;
        Assert.NotNull(SoundEffects.CreateTable()[0]);
        Assert.Throws<ArgumentException>(() => SoundEffects.Get("Nope"));
    }

    [Fact]
    public void EveryCharacterTypeHasAFamilyAndFamiliesSoundDifferent()
    {
        var families = Enumerable.Range(0, 12).Select(FighterSounds.FamilyOf).ToList();
        // The twelve character types together must use every family, so adding an enum value
        // without a character for it fails here.
        Assert.Equal(Enum.GetValues<FighterFamily>().Order(), families.Distinct().Order());
        Assert.Equal(FighterFamily.Robot, FighterSounds.FamilyOf(0));
        Assert.Same(FighterSounds.For(FighterFamily.Heavy), FighterSounds.ForCharacter(10));

        // brightness (zero-crossing rate) of the same move differs between families
        static double Zcr(AudioClip c)
        {
            var s = c.Samples;
            var n = 0;
            // Counts sign changes, with zero taken as positive: 0.2, -0.1, -0.3, 0 has two
            // crossings in four samples, a rate of 0.5.
            for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
            return n / (double)s.Length;
        }
        foreach (var pick in new Func<FighterSoundSet, AudioClip>[] { f => f.Jump, f => f.Hit })
        {
            // Once sorted, comparing neighbours is enough: if each rate exceeds the one before by
            // over 3 %, every pair differs by at least that. After 0.100 the next must pass 0.103.
            var rates = Enum.GetValues<FighterFamily>().Select(f => Zcr(pick(FighterSounds.For(f)))).Order().ToList();
            for (var i = 1; i < rates.Count; i++)
                Assert.True(rates[i] > rates[i - 1] * 1.03, $"two families are alike: {string.Join(", ", rates.Select(r => r.ToString("F4")))}");
        }
        Assert.All(FighterSounds.For(FighterFamily.Light).All, c => Assert.StartsWith("Light.", c.Clip.name));
    }

    [Fact]
    public void TunesFitTheirLoopBudget()
    {
        var tunes = MusicLibrary.All.ToList();
        Assert.Equal(2 + 8, tunes.Count);
        Assert.Equal(["BGM_Title", "BGM_ZimoCup", .. Enumerable.Range(0, 8).Select(i => $"BGM_World{i}")], tunes.Select(t => t.name));
        Assert.All(tunes, t =>
        {
            Assert.Equal(2, t.channels);
            Assert.InRange(t.length, 8f, 16.01f);
        });
        // Two tunes come before the stage tunes, so stage 3 is found at index 2 + 3 = 5.
        Assert.Same(MusicLibrary.StageTune(3), tunes[5]);
        Assert.Equal(MusicLibrary.StageCount, MusicLibrary.StageMoods.Count);
    }

    [Fact]
    public void TunesRenderTheSameEveryTime()
    {
        // Composes and renders the same tune twice; any unseeded randomness or leftover state that
        // reached the samples would make the results differ.
        var again = MusicLibrary.Compose(5).Render();
        var once = MusicLibrary.Compose(5).Render();
        Assert.Equal(once, again);
    }

    [Fact]
    public void MixedAtTheDefaultVolumesAButtonStandsOutOverTheTitleTune()
    {
        var mixer = new AudioMixer();
        var music = new AudioEmitter(mixer) { clip = MusicLibrary.TitleTune, volume = 0.5f, loop = true };
        music.Play();
        var buf = new float[44100 * 2];
        // 22050 frames of two channels fill the first 44100 floats of buf, which is why only that
        // part is measured. The music plays on into the second render, so the button is judged
        // against the stretch that follows.
        mixer.Render(buf, 22050);
        var before = Dsp.LoudnessDb(buf.AsSpan(0, 44100), 2, 0.1);
        new AudioEmitter(mixer) { volume = 0.5f }.PlayOneShot(SoundEffects.Get("ButtonOn"));
        mixer.Render(buf, 22050);
        var with = Dsp.LoudnessDb(buf.AsSpan(0, 44100), 2, 0.1);
        Assert.True(with - before > 3, $"music alone {before:F1} dB, with the button {with:F1} dB");
    }
}
