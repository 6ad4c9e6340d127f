/*
 * Builds the game's music in code: a title tune, a cup tune and one tune for each of eight stages.
 * A tune method creates a Song, adds tracks that pair an instrument with mix settings, and fills
 * them from text patterns through Notes, Hits or the private helpers Pads, Strum, Arp and Bass.
 * The helpers share one time grid, in which chord number i starts at step i * span, so the parts
 * of a tune line up only while their chord lists and spans agree. The public members hand out
 * clips held in Lazy fields, so a tune is composed on first request and the same clip is returned
 * afterwards. Compose bypasses those fields and builds a new Song on each call.
 */
using Zimo.Platform.Audio;
using I = Zimo.Assets.Instruments;

namespace Zimo.Assets;

/// <summary>The game's tunes: the title tune, the cup tune and one tune per stage, each a seamless stereo loop of 8 to 16 s,
/// normalised to <see cref="AudioLevels.Music"/>. A tune renders on a worker thread when first played (a few tenths of a
/// second; the tune starts when it is ready) or ahead of time through <see cref="AudioClip.LoadAudioDataAsync"/>; each
/// rendered tune holds about 5 MB.</summary>
public static class MusicLibrary
{
    /// <summary>
    /// The arrangement is built inside the factory, so loading the class composes nothing. A Lazy
    /// made this way runs its factory once even when several threads ask together, and it keeps an
    /// exception: a bad token in a pattern throws again on every later read instead of being
    /// retried.
    /// </summary>
    private static readonly Lazy<AudioClip> TitleClip = new(() => Title().ToClip("BGM_Title", AudioLevels.Music, AudioLevels.MusicPeak).Keyed(ClipKind.Music));
    private static readonly Lazy<AudioClip> CupClip = new(() => Cup().ToClip("BGM_ZimoCup", AudioLevels.Music, AudioLevels.MusicPeak).Keyed(ClipKind.Music));
    /// <summary>
    /// Position in this array is the stage number, used for the clip name, StageTune and Compose.
    /// StageMoods follows the same order by hand and nothing compares the two, so reorder or extend
    /// them together. Static initialisers run from top to bottom, so this field has to stay above
    /// StageClips, which reads it during class initialisation.
    /// </summary>
    private static readonly Func<Song>[] Stages = [World0, World1, World2, World3, World4, World5, World6, World7];
    /// <summary>
    /// The lambda parameters s and i are separate for each element, so each Lazy keeps its own tune
    /// and number. ToArray runs the Select once and fixes one Lazy per stage, which is why repeated
    /// StageTune calls share a clip. A stage outside 0..7 fails on the array index.
    /// </summary>
    private static readonly Lazy<AudioClip>[] StageClips =
        Stages.Select((s, i) => new Lazy<AudioClip>(() => s().ToClip($"BGM_World{i}", AudioLevels.Music, AudioLevels.MusicPeak).Keyed(ClipKind.Music))).ToArray();

    /// <summary>What each stage's tune is meant to feel like, by stage number (for whoever dresses the stages).</summary>
    public static readonly IReadOnlyList<string> StageMoods =
    [
        "training dojo: calm, friendly, swung electric piano and marimba",
        "sunny meadow: cheerful flute over strummed strings",
        "desert ruins: exotic plucked melody and hand drums",
        "night city: synth-wave arpeggios and a big backbeat",
        "frozen peaks: a waltz of bells and choir",
        "volcano fortress: heavy, driving, distorted bass",
        "tropical shore: steel pan and an off-beat skank",
        "space station: fast trance arpeggios, the final stage",
    ];

    /// <summary>
    /// All reads this property and CupTune as soon as it is called, but it creates the stage clips
    /// only as the sequence is enumerated.
    /// </summary>
    public static AudioClip TitleTune => TitleClip.Value;
    public static AudioClip CupTune => CupClip.Value;
    /// <summary>
    /// Compose counts the title and cup tunes first, so its valid indexes run from 0 to StageCount
    /// + 1: index 2 is World0 and index 9 is World7.
    /// </summary>
    public static int StageCount => Stages.Length;

    /// <summary>The tune of stage <paramref name="stage"/> (0..7).</summary>
    public static AudioClip StageTune(int stage) => StageClips[stage].Value;

    /// <summary>The title tune, the cup tune, then the stage tunes in stage order.</summary>
    public static IEnumerable<AudioClip> All => new[] { TitleTune, CupTune }.Concat(StageClips.Select(c => c.Value));

    /// <summary>A fresh arrangement of tune <paramref name="index"/> in <see cref="All"/> order (for checks that render again).</summary>
    internal static Song Compose(int index) => index switch { 0 => Title(), 1 => Cup(), _ => Stages[index - 2]() };

    // ---- arrangement helpers ------------------------------------------------------------------------------------------

    private static string[] Names(string chords) => chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Each chord held for <paramref name="span"/> steps.</summary>
    private static Track Pads(this Track t, string chords, int span, int octave, float vel = 0.6f)
    {
        // The number of names decides how far the part reaches. Nothing here compares it with the
        // length of the song, so chords times span has to match the bars by hand.
        var c = Names(chords);
        // Each chord lasts the full span and ends where the next begins, leaving no gap. With a
        // span of 16, chord 2 covers steps 32 to 47.
        for (var i = 0; i < c.Length; i++) t.Chord(i * span, span, Music.Chord(c[i], octave), vel);
        return t;
    }

    /// <summary>Chord hits on a rhythm ('x' hit, 'X' accent, '-' hold, '.' rest), one rhythm per chord.</summary>
    private static Track Strum(this Track t, string chords, int span, string rhythm, int octave, float vel = 0.6f)
    {
        // Names and Split both drop empty entries, so extra spaces are harmless, but tokens must
        // be separated: "x-" would be one unknown token and would play nothing.
        var c = Names(chords);
        var r = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < c.Length; i++)
            for (var s = 0; s < span; s++)
            {
                // The step counts from the start of the chord, so the rhythm restarts with each
                // chord. A rhythm shorter than the span repeats inside it, and a longer one is cut
                // off.
                var tok = r[s % r.Length];
                // Only a hit starts a chord. A '-' was already counted by the hit before it, and
                // any other token passes silently as a rest, unlike in Bass, which throws.
                if (tok is not ("x" or "X")) continue;
                // The length grows over the '-' tokens that follow and stops at the end of the
                // span, so a hold cannot run into the next chord. In "x - - - - - . x - - . ." the
                // first hit lasts 6 steps and the one at step 7 lasts 3.
                var len = 1;
                while (s + len < span && r[(s + len) % r.Length] == "-") len++;
                // An accent is a quarter louder, capped at 1: velocity 0.6 becomes 0.75, and 0.8
                // reaches exactly 1.
                t.Chord(i * span + s, len, Music.Chord(c[i], octave), tok == "X" ? Math.Min(1, vel * 1.25f) : vel);
            }
        return t;
    }

    /// <summary>Arpeggio: <paramref name="pattern"/> indexes the chord's tones (past the last tone it goes up an octave), one note per <paramref name="every"/> steps.</summary>
    private static Track Arp(this Track t, string chords, int span, int[] pattern, int octave, int every = 1, double length = 1, float vel = 0.6f)
    {
        var c = Names(chords);
        for (var i = 0; i < c.Length; i++)
        {
            // The octave shift in the loop depends on how many tones this returns, so the same
            // pattern index can mean a different note on a seventh chord than on a triad.
            var tones = Music.Chord(c[i], octave);
            // k counts notes while s counts steps, so the pattern advances by one entry per note
            // whatever the spacing. Both restart with each chord. The spacing must be positive,
            // since zero would never leave the loop.
            for (int s = 0, k = 0; s < span; s += every, k++)
            {
                var idx = pattern[k % pattern.Length];
                // The remainder picks the tone and the quotient the octave. With three tones,
                // index 3 is the root 12 semitones up and index 4 is the second tone 12 up.
                // Indexes must not be negative. The length is not trimmed to the span, so a long
                // last note would overlap the next chord.
                t.Note(i * span + s, length, tones[idx % tones.Length] + 12 * (idx / tones.Length), vel);
            }
        }
        return t;
    }

    /// <summary>Bass line from chord roots: tokens 'R' root, '3' third, '5' fifth, '8' octave, 'L' octave below, '-' hold, '.' rest.</summary>
    private static Track Bass(this Track t, string chords, int span, string rhythm, int octave, float vel = 0.75f)
    {
        var c = Names(chords);
        var r = rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < c.Length; i++)
        {
            // Only the first two tones are used: the root for most tokens and the second for '3',
            // which therefore follows the chord's own major or minor third.
            var tones = Music.Chord(c[i], octave);
            for (var s = 0; s < span; s++)
            {
                var tok = r[s % r.Length];
                // A '-' reaching this point either belongs to a note already lengthened below or
                // follows a rest; neither starts a note.
                if (tok is "." or "-") continue;
                // Holds are counted as in Strum and stop at the chord's end. "R - - - - - 5 - - -
                // - -" over 12 steps gives a root of 6 steps and a fifth of 6.
                var len = 1;
                while (s + len < span && r[(s + len) % r.Length] == "-") len++;
                // '5' is a fixed 7 semitones above the root, whatever fifth the chord itself has.
                // An unknown token throws while the tune is being composed, so a typing error
                // shows up the first time that tune is requested.
                var note = tok switch
                {
                    "R" => tones[0], "3" => tones[1], "5" => tones[0] + 7, "8" => tones[0] + 12, "L" => tones[0] - 12,
                    _ => throw new FormatException($"bass token '{tok}'"),
                };
                t.Note(i * span + s, len, note, vel);
            }
        }
        return t;
    }

    // ---- tunes --------------------------------------------------------------------------------------------------------

    private static Song Title()
    {
        // Eight chords of 16 steps make 128 steps, and the 16-token drum patterns below reach the
        // same total with repeat: 8. A part of another length would no longer line up with the
        // rest.
        var s = new Song(128, 8) { ReverbRoom = 0.75, EchoSteps = 3 };
        const string chords = "Dm Bb F C Dm Bb C A";
        s.AddTrack("pad", I.Pad("t-pad", 2200), 0.5f, 0, 0.35f).Pads(chords, 16, 3, 0.55f);
        s.AddTrack("bass", I.Bass("t-bass", Wave.Saw, 800, 1.5), 0.64f).Bass(chords, 16, "R . 8 . R . 8 . R . 8 . R . 8 R", 2);
        // Six pattern entries do not divide 16 steps: each chord plays the pattern twice, then its
        // first four entries, and the next chord starts again from the root.
        s.AddTrack("arp", I.Pluck("t-arp", 0.7, 0.4), 0.4f, 0.4f, 0.2f, 0.25f).Arp(chords, 16, [0, 1, 2, 3, 2, 1], 4, 1, 1, 0.55f);
        s.AddTrack("lead", I.Brass("t-lead", 1.1), 0.62f, -0.1f, 0.3f, 0.2f).Notes(
            "D5 - - - A4 - D5 - E5 - F5 - - - E5 D5 | C5 - - - Bb4 - - - F4 - - - G4 - A4 - | " +
            "A4 - - - C5 - F5 - - - E5 - D5 - C5 - | E5 - - - - - - - G5 - - - E5 - C5 - | " +
            "D5 - - - A4 - D5 - E5 - F5 - - - G5 - | F5 - - - D5 - Bb4 - - - D5 - F5 - - - | " +
            "G5 - - - E5 - C5 - - - E5 - G5 - A5 - | A5 - - - - - - - E5 - - - C#5 - - -", velocity: 0.85f);
        s.AddTrack("kick", I.Kick("t-kick"), 0.77f).Hits("X . . . . . x . X . x . . . . .", repeat: 8);
        s.AddTrack("snare", I.Snare("t-snare"), 0.6f, 0, 0.25f).Hits(". . . . X . . . . . . . X . . o", repeat: 8);
        s.AddTrack("hat", I.Hat("t-hat"), 0.56f, 0.3f).Hits("x . x o x . x o x . x o x . x x", repeat: 8);
        // The second hit falls at step 64, the start of the fifth bar and the middle of the
        // 128-step loop.
        s.AddTrack("crash", I.Crash("t-crash"), 0.35f, -0.3f, 0.2f).Hits("x").Hits("x", startStep: 64);
        return s;
    }

    private static Song Cup()
    {
        var s = new Song(120, 8) { EchoSteps = 3 };
        const string chords = "G Em C D G Em Am D";
        // The chords avoid the beats: hits at steps 2, 6 and 10 last 2 steps, and the one at 13
        // lasts 3, up to the end of the bar.
        s.AddTrack("keys", I.EPiano("c-keys"), 0.55f, -0.25f, 0.25f).Strum(chords, 16, ". . x - . . x - . . x - . x - -", 4, 0.6f);
        s.AddTrack("bass", I.Bass("c-bass", Wave.Square, 700), 0.6f).Bass(chords, 16, "R - . R . . 5 . R - . R . 5 8 .", 2);
        s.AddTrack("lead", I.Lead("c-lead", Wave.Pulse, 0.25, 5000, 12), 0.55f, 0.1f, 0.2f, 0.25f).Notes(
            "B4 - D5 - G5 - - - F#5 - G5 - A5 - B5 - | G5 - - - E5 - - - B4 - - - E5 - G5 - | " +
            "E5 - - - C5 - E5 - G5 - - - E5 - C5 - | D5 - - - - - F#5 - A5 - - - F#5 - D5 - | " +
            "B4 - D5 - G5 - - - A5 - B5 - D6 - B5 - | C6 - B5 - G5 - - - E5 - - - G5 - - - | " +
            "A5 - - - E5 - C5 - A4 - C5 - E5 - A5 - | F#5 - - - - - - - D5 - E5 - F#5 - A5 -", velocity: 0.8f);
        // One note every 4 steps gives four notes per chord, so the four-entry pattern plays
        // exactly once per bar.
        s.AddTrack("bell", I.Bell("c-bell", 3.5, 0.8, 2), 0.25f, 0.5f, 0.3f).Arp(chords, 16, [2, 1, 0, 1], 5, 4, 1, 0.5f);
        s.AddTrack("kick", I.Kick("c-kick", 0.9), 0.72f).Hits("x . . . x . . . x . . . x . . .", repeat: 8);
        s.AddTrack("clap", I.Clap("c-clap"), 0.5f, 0, 0.3f).Hits(". . . . x . . . . . . . x . . .", repeat: 8);
        s.AddTrack("shaker", I.Shaker("c-shaker"), 0.56f, 0.35f).Hits("x o x o x o x o x o x o x o x o", repeat: 8);
        return s;
    }

    private static Song World0()
    {
        // Four chords of 16 steps make a 64-step loop, so the drum patterns repeat 4 times here,
        // not 8.
        var s = new Song(92, 4) { Swing = 0.28, ReverbRoom = 0.6 };
        const string chords = "Fmaj7 Em7 Dm7 Cmaj7";
        s.AddTrack("keys", I.EPiano("w0-keys"), 0.6f, -0.2f, 0.3f).Strum(chords, 16, "x - - - - - . x - - . . x - - .", 3, 0.55f);
        s.AddTrack("bass", I.SubBass("w0-bass"), 0.6f).Bass(chords, 16, "R - - . . . R . 5 - - . R . . .", 2);
        // Two tracks read this one string, so an edit to the melody changes the mallet and the
        // chime together and keeps them in step.
        const string melody = "A5 . . . G5 . E5 . . . G5 . . . . . | E5 . D5 . . . B4 . D5 . . . . . . . | " +
            "C5 . D5 . F5 . . . A5 . G5 . F5 . . . | E5 . . . . . G5 . . . . . C6 . . .";
        s.AddTrack("mallet", I.Marimba("w0-mallet"), 0.55f, 0.25f, 0.3f, 0.2f).Notes(melody, velocity: 0.75f);
        // Doubles the mallet an octave higher: transpose adds 12 semitones to the shared melody.
        s.AddTrack("chime", I.Bell("w0-chime", 1.4, 0.7, 2.5), 0.22f, -0.3f, 0.4f, 0.3f).Notes(melody, velocity: 0.6f, transpose: 12);
        s.AddTrack("kick", I.Kick("w0-kick", 0.8), 0.59f).Hits("x . . . . . . x . . x . . . . .", repeat: 4);
        s.AddTrack("rim", I.Snare("w0-rim", 320, 0.08), 0.35f, 0.1f, 0.2f).Hits(". . . . x . . . . . . . x . . o", repeat: 4);
        s.AddTrack("hat", I.Hat("w0-hat", 0.04), 0.48f, 0.3f).Hits("x . x . x . x . x . x . x . x x", repeat: 4);
        return s;
    }

    private static Song World1()
    {
        var s = new Song(140, 8) { EchoSteps = 3 };
        const string chords = "A E F#m D A E D E";
        // There are no '-' tokens, so each of the six hits, at steps 0, 3, 6, 9, 11 and 13, is
        // passed on with a length of one step.
        s.AddTrack("guitar", I.Pluck("w1-guitar", 0.85, 0.8), 0.45f, -0.35f, 0.2f).Strum(chords, 16, "x . . x . . x . . x . x . x . .", 3, 0.6f);
        s.AddTrack("bass", I.Bass("w1-bass", Wave.Saw, 600), 0.56f).Bass(chords, 16, "R . . R . . R . R . . R . . 5 .", 2);
        s.AddTrack("flute", I.Flute("w1-flute"), 0.7f, 0.15f, 0.3f, 0.15f).Notes(
            "C#6 - - - B5 - A5 - - - E5 - A5 - B5 - | C#6 - - - B5 - G#5 - - - E5 - - - - - | " +
            "F#5 - - - A5 - C#6 - - - B5 - A5 - F#5 - | A5 - - - - - - - F#5 - E5 - D5 - E5 - | " +
            "C#6 - - - E6 - C#6 - B5 - A5 - B5 - C#6 - | B5 - - - G#5 - E5 - - - G#5 - B5 - - - | " +
            "A5 - - - F#5 - D5 - F#5 - A5 - D6 - - - | C#6 - - - - - B5 - - - - - G#5 - - -", velocity: 0.85f);
        s.AddTrack("bell", I.Bell("w1-bell", 3.5, 0.6, 1.5), 0.2f, 0.45f, 0.3f).Arp(chords, 16, [0, 2, 1, 2], 5, 4, 1, 0.5f);
        s.AddTrack("kick", I.Kick("w1-kick"), 0.72f).Hits("x . . . . . x . x . . . . . . .", repeat: 8);
        s.AddTrack("snare", I.Snare("w1-snare", 200, 0.18), 0.5f, 0, 0.2f).Hits(". . . . x . . . . . . . x . . .", repeat: 8);
        s.AddTrack("hat", I.Hat("w1-hat"), 0.45f, 0.3f).Hits("x o x o x o x o x o x o x o x o", repeat: 8);
        s.AddTrack("shaker", I.Shaker("w1-tamb"), 0.4f, -0.4f).Hits(". . x . . . x . . . x . . . x .", repeat: 8);
        return s;
    }

    private static Song World2()
    {
        var s = new Song(100, 4) { ReverbRoom = 0.8, EchoSteps = 3 };
        // These are chord names read by Music.Chord, not notes; the octave comes from the argument
        // 2. The drone stays on E while the choir moves to F in the second bar, and goes to D with
        // the choir's Dm in the fourth.
        s.AddTrack("drone", I.Pad("w2-drone", 1200, 0.5, 1), 0.45f, 0, 0.4f).Pads("E5 E5 E5 D5", 16, 2, 0.6f);
        s.AddTrack("choir", I.Choir("w2-choir"), 0.25f, 0.3f, 0.5f).Pads("E F E Dm", 16, 4, 0.5f);
        s.AddTrack("oud", I.Pluck("w2-oud", 0.45, 0.7), 0.7f, -0.15f, 0.3f, 0.2f).Notes(
            "E5 F5 G#5 - A5 - G#5 F5 E5 - - - B4 - C5 - | D5 C5 B4 - A4 - B4 C5 D5 - - - F5 - E5 - | " +
            "E5 F5 G#5 - B5 - A5 G#5 F5 - G#5 F5 E5 - - - | D5 - F5 - E5 - D5 C5 B4 - C5 - B4 - G#4 -", velocity: 0.85f);
        // The last chord is written D although the choir sings Dm. That does not clash because the
        // rhythm uses only 'R' and '5'; a '3' here would play F sharp against the choir's F.
        s.AddTrack("bass", I.SubBass("w2-bass"), 0.52f).Bass("E E E D", 16, "R - - . . . R . R - . . . . 5 .", 2);
        s.AddTrack("dum", I.HandDrum("w2-dum"), 0.8f, -0.2f, 0.2f).Hits("X . . . . . x . X . . . . . . .", midi: 45, repeat: 4);
        // The same kind of drum as the line above, 19 semitones higher. The two patterns share no
        // step, so the low and high strokes answer each other.
        s.AddTrack("tek", I.HandDrum("w2-tek"), 0.5f, 0.25f, 0.2f).Hits(". . x . x . . x . . x . x . x o", midi: 64, repeat: 4);
        s.AddTrack("shaker", I.Shaker("w2-shaker"), 0.48f, 0.4f).Hits("x . o . x . o . x . o . x . o .", repeat: 4);
        return s;
    }

    private static Song World3()
    {
        var s = new Song(124, 8) { ReverbRoom = 0.85, EchoSteps = 3, EchoFeedback = 0.45 };
        const string chords = "Am F C G Am F G E";
        s.AddTrack("pad", I.Pad("w3-pad", 1600, 0.4, 0.8), 0.5f, 0, 0.4f).Pads(chords, 16, 3, 0.6f);
        // The eight entries fit twice into each chord. On a triad, 3 and 4 reach into the next
        // octave. A length of 0.6 ends each note before the next step, which keeps the run
        // detached.
        s.AddTrack("arp", I.Lead("w3-arp", Wave.Saw, 0.5, 2600, 0), 0.3f, 0.35f, 0.2f, 0.45f).Arp(chords, 16, [0, 1, 2, 3, 4, 3, 2, 1], 4, 1, 0.6, 0.6f);
        s.AddTrack("bass", I.Bass("w3-bass", Wave.Saw, 500, 1.2, 0.9), 0.6f).Bass(chords, 16, "R . R . R . R . R . R . R . R .", 2);
        s.AddTrack("lead", I.Lead("w3-lead", Wave.Saw, 0.5, 3500, 20), 0.55f, -0.1f, 0.35f, 0.35f).Notes(
            "E5 - - - - - - - A5 - - - G5 - E5 - | F5 - - - - - - - C5 - - - - - - - | " +
            "E5 - - - G5 - - - C6 - - - B5 - G5 - | D5 - - - - - - - - - - - - - - - | " +
            "E5 - - - - - - - A5 - - - B5 - C6 - | C6 - - - A5 - - - F5 - - - A5 - C6 - | " +
            "B5 - - - - - G5 - - - D6 - - - B5 - | G#5 - - - - - - - E5 - - - - - - -", velocity: 0.8f);
        s.AddTrack("kick", I.Kick("w3-kick"), 0.77f).Hits("x . . . x . . . x . . . x . . .", repeat: 8);
        s.AddTrack("snare", I.Snare("w3-snare", 180, 0.3), 0.55f, 0, 0.6f).Hits(". . . . X . . . . . . . X . . .", repeat: 8);
        s.AddTrack("hat", I.Hat("w3-hat", 0.08), 0.45f, 0.3f).Hits(". . x . . . x . . . x . . . x .", repeat: 8);
        return s;
    }

    private static Song World4()
    {
        // With three beats to the bar, a bar is 12 steps. Spans, rhythms and drum patterns here
        // all use 12, and eight bars make 96 steps. A 16-token rhythm copied from another tune
        // would lose its last four tokens in Strum or Bass.
        var s = new Song(96, 8, beatsPerBar: 3) { ReverbRoom = 0.9, ReverbDamp = 0.3, EchoSteps = 2 };
        const string chords = "Em C G D Em C Am B";
        s.AddTrack("choir", I.Choir("w4-choir"), 0.4f, 0, 0.5f).Pads(chords, 12, 3, 0.55f);
        // A note every 2 steps gives six per bar, so the six-entry pattern plays once per chord.
        s.AddTrack("glock", I.Bell("w4-glock", 3.5, 1.4, 2.5), 0.35f, 0.35f, 0.4f, 0.3f).Arp(chords, 12, [0, 2, 3, 1, 2, 3], 5, 2, 1, 0.55f);
        s.AddTrack("bass", I.SubBass("w4-bass"), 0.52f).Bass(chords, 12, "R - - - - - 5 - - - - -", 2);
        s.AddTrack("flute", I.Flute("w4-flute"), 0.65f, -0.2f, 0.45f, 0.15f).Notes(
            "B5 - - - - - G5 - - - E5 - | G5 - - - - - - - - - - - | D6 - - - B5 - - - G5 - D5 - | F#5 - - - - - - - A5 - - - | " +
            "B5 - - - - - E6 - - - D6 - | C6 - - - B5 - - - G5 - - - | A5 - - - - - C6 - - - B5 - | D#6 - - - - - - - - - - -", velocity: 0.8f);
        s.AddTrack("kick", I.Kick("w4-kick", 0.7), 0.51f).Hits("x . . . . . . . . . . .", repeat: 8);
        // The strokes at steps 4 and 8 are the second and third beats; the kick takes the first.
        s.AddTrack("brush", I.Snare("w4-brush", 250, 0.15), 0.25f, 0.2f, 0.4f).Hits(". . . . x . . . x . . .", repeat: 8);
        s.AddTrack("shaker", I.Shaker("w4-shaker"), 0.35f, -0.3f).Hits("x . o . x . o . x . o .", repeat: 8);
        return s;
    }

    private static Song World5()
    {
        var s = new Song(150, 8) { ReverbRoom = 0.7, EchoSteps = 3 };
        const string chords = "Cm Cm Ab Bb Cm Cm Ab G";
        // Octave 1 puts this line an octave below the bass parts of the other tunes, so an 'L'
        // token would go very low.
        s.AddTrack("bass", I.Bass("w5-bass", Wave.Saw, 700, 3.5, 1.4), 0.56f).Bass(chords, 16, "R . R R R . R R R . R R 8 . R R", 1);
        // The stab has its own chord list, whose roots match the shared one bar by bar; change
        // both together. At velocity 0.8 the accents reach the cap of 1.
        s.AddTrack("stab", I.Brass("w5-stab", 1.0), 0.45f, -0.2f, 0.3f).Strum("C5 C5 Ab5 Bb5 C5 C5 Ab5 G5", 16, "X - . . . . x - . . X - . . . .", 3, 0.8f);
        s.AddTrack("choir", I.Choir("w5-choir"), 0.3f, 0.25f, 0.5f).Pads(chords, 16, 3, 0.5f);
        s.AddTrack("lead", I.Lead("w5-lead", Wave.Square, 0.5, 5500, 25), 0.5f, 0.15f, 0.25f, 0.2f).Notes(
            "C5 - - - G4 - C5 - Eb5 - - - D5 - C5 - | G5 - - - F5 - Eb5 - D5 - - - Eb5 - D5 - | " +
            "C5 - - - Eb5 - Ab5 - G5 - - - F5 - Eb5 - | F5 - - - - - D5 - Bb4 - - - D5 - F5 - | " +
            "G5 - - - C6 - - - Bb5 - Ab5 - G5 - F5 - | Eb5 - - - G5 - - - C5 - - - Eb5 - G5 - | " +
            "Ab5 - - - G5 - F5 - Eb5 - - - C5 - Eb5 - | D5 - - - - - - - G5 - - - B4 - D5 -", velocity: 0.85f);
        s.AddTrack("kick", I.Kick("w5-kick", 1.1), 0.77f).Hits("X . x . . . x . X . x . . . x x", repeat: 8);
        s.AddTrack("snare", I.Snare("w5-snare", 170, 0.25), 0.6f, 0, 0.3f).Hits(". . . . X . . . . . . . X . . .", repeat: 8);
        s.AddTrack("hat", I.Hat("w5-hat"), 0.48f, 0.3f).Hits("x x x x x x x x x x x x x x x x", repeat: 8);
        // Step 112 opens the eighth and last bar. Eight rests come first, so the falling fill
        // sounds from step 120 to 127 and leads into the repeat.
        s.AddTrack("tom", I.Tom("w5-tom", 0.5), 0.6f, -0.2f, 0.3f).Notes(". . . . . . . . A2 A2 G2 G2 E2 E2 D2 D2", startStep: 112);
        s.AddTrack("crash", I.Crash("w5-crash"), 0.35f, 0.3f, 0.2f).Hits("x . . . . . . . . . . . . . . . . . . . . . . . . . . . . . . .", repeat: 4);
        return s;
    }

    private static Song World6()
    {
        var s = new Song(104, 4) { Swing = 0.15, ReverbRoom = 0.6 };
        const string chords = "F C Dm Bb";
        s.AddTrack("pan", I.SteelPan("w6-pan"), 0.7f, 0.15f, 0.3f, 0.15f).Notes(
            "A5 . C6 . . A5 . F5 . . G5 . A5 . . . | G5 . E5 . . C5 . . E5 . G5 . . . . . | " +
            "F5 . A5 . . D6 . C6 . . A5 . F5 . . . | D5 . F5 . . Bb5 . A5 . . G5 . . . . .", velocity: 0.85f);
        // Single-step hits at 2, 6, 10 and 14 fall halfway between the beats.
        s.AddTrack("skank", I.Organ("w6-skank"), 0.55f, -0.3f, 0.2f).Strum(chords, 16, ". . x . . . x . . . x . . . x .", 4, 0.6f);
        s.AddTrack("bass", I.Bass("w6-bass", Wave.Triangle, 900), 0.64f).Bass(chords, 16, "R - . . . . 5 . R . R . . . 8 .", 2);
        s.AddTrack("conga", I.HandDrum("w6-conga"), 0.5f, 0.35f, 0.2f).Hits(". . x . . x x . . . x . x . x .", midi: 57, repeat: 4);
        s.AddTrack("kick", I.Kick("w6-kick", 0.8), 0.64f).Hits("x . . . . . . . x . . . . . . .", repeat: 4);
        s.AddTrack("rim", I.Snare("w6-rim", 400, 0.07), 0.35f, -0.1f, 0.2f).Hits(". . . . . . . . x . . . . . . .", repeat: 4);
        s.AddTrack("shaker", I.Shaker("w6-shaker"), 0.56f, 0.4f).Hits("x o x o x o x o x o x o x o x o", repeat: 4);
        return s;
    }

    private static Song World7()
    {
        var s = new Song(160, 8) { ReverbRoom = 0.8, EchoSteps = 3, EchoFeedback = 0.4 };
        const string chords = "F#m D E C#m F#m D E C#";
        s.AddTrack("pad", I.Pad("w7-pad", 2500, 0.2, 0.5), 0.4f, 0, 0.35f).Pads(chords, 16, 3, 0.55f);
        s.AddTrack("arp", I.Lead("w7-arp", Wave.Square, 0.5, 3500, 0), 0.28f, 0.4f, 0.2f, 0.4f).Arp(chords, 16, [0, 1, 2, 3, 2, 1, 0, 2], 4, 1, 0.5, 0.6f);
        // The rests at steps 0, 4, 8 and 12 are exactly where the kick plays, so the bass fills
        // the three steps between kicks. Moving either pattern makes them collide.
        s.AddTrack("bass", I.Bass("w7-bass", Wave.Saw, 900, 1.5), 0.56f).Bass(chords, 16, ". R R R . R R R . R R R . R R 8", 2);
        // The notes are written an octave above where they sound, because transpose lowers them by
        // 12 semitones. The F in the last bar is the same pitch as E sharp, the third of the C#
        // chord beneath it.
        s.AddTrack("lead", I.Brass("w7-lead", 1.3), 0.55f, -0.15f, 0.3f, 0.3f).Notes(
            "C#6 - - - A5 - F#5 - - - A5 - C#6 - E6 - | D6 - - - - - A5 - - - F#5 - A5 - D6 - | " +
            "E6 - - - - - B5 - - - G#5 - B5 - E6 - | C#6 - - - - - - - - - - - B5 - G#5 - | " +
            "A5 - - - C#6 - F#6 - - - E6 - C#6 - A5 - | F#6 - - - - - D6 - - - A5 - D6 - F#6 - | " +
            "G#6 - - - E6 - - - B5 - - - E6 - G#6 - | F6 - - - - - - - C#6 - - - G#5 - F5 -", velocity: 0.8f, transpose: -12);
        s.AddTrack("kick", I.Kick("w7-kick", 1.1), 0.77f).Hits("X . . . x . . . x . . . x . . .", repeat: 8);
        s.AddTrack("clap", I.Clap("w7-clap"), 0.5f, 0, 0.35f).Hits(". . . . x . . . . . . . x . . .", repeat: 8);
        s.AddTrack("hat", I.Hat("w7-hat"), 0.48f, 0.3f).Hits("o o x o o o x o o o x o o o x o", repeat: 8);
        // Starts at step 120 and lasts 8 steps, so it ends with the 128-step loop, just as the
        // crash at step 0 comes round again.
        s.AddTrack("riser", I.Riser("w7-riser"), 0.4f, 0, 0.3f).Note(120, 8, 60, 0.7f);
        s.AddTrack("crash", I.Crash("w7-crash"), 0.35f, -0.3f, 0.25f).Hits("x").Hits("x", startStep: 64);
        return s;
    }
}
