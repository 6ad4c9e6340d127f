/*
 * Checks that drawn strokes are matched to the right gesture pattern, or to none. The main test
 * redraws each shipped pattern in several hands, which vary size, stretch, tilt, noise and speed,
 * and expects it to be recognised as itself. Others feed in scribbles, reversed or turned lines
 * and strokes without extent, and try ties, the threshold and malformed pattern files. Random
 * input comes from generators with fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using System.Text;
using Zimo.Platform.Input.Gestures;

namespace Zimo.Platform.Tests.Input;

public class GestureRecognizerTests
{
    /// <summary>
    /// The ids in the order in which the folder loads. Adding, renaming or removing a pattern file
    /// means changing this list too.
    /// </summary>
    internal static readonly string[] ShippedIds = ["Line", "Loop", "S", "U", "Zigzag"];

    /// <summary>
    /// Climbs from the test binaries' folder until it finds the one with the solution file, so the
    /// tests do not depend on the working directory. GetDirectoryName gives null above the root,
    /// which ends the search with an exception.
    /// </summary>
    internal static string PatternFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Zimo.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no repository root");
        return Path.Combine(dir, "data", "gestures");
    }

    /// <summary>
    /// Builds a new recognizer from the files on each call, so a test can change its patterns or
    /// threshold without affecting another.
    /// </summary>
    internal static GestureRecognizer Shipped()
    {
        var r = new GestureRecognizer();
        r.Patterns.AddRange(GesturePattern.LoadFolder(PatternFolder()));
        return r;
    }

    /// <summary>How a copy of a pattern is drawn: point count, size, per-axis stretch, tilt in degrees, jitter as a
    /// share of the drawing's size, and pauses (repeated points, as a slow mouse gives).</summary>
    internal sealed record Hand(string Name, int Samples, float Scale, float StretchX, float StretchY, float Tilt, float Jitter, bool Pauses = false);

    /// <summary>
    /// The tilts stay at 10 degrees either way because the recognizer treats direction as part of a
    /// gesture. A new row must have at least two samples, since Draw divides by the count less one.
    /// </summary>
    internal static readonly Hand[] Hands =
    [
        new("noisy", 40, 1f, 1f, 1f, 0f, 0.05f),
        new("tiny", 25, 0.3f, 1f, 1f, 0f, 0.04f),
        new("large", 60, 6f, 1f, 1f, 0f, 0.03f),
        new("wide", 40, 1.5f, 1.3f, 1f, 0f, 0.04f),
        new("tall", 40, 1.5f, 1f, 1.3f, 0f, 0.04f),
        new("tilted", 40, 1f, 1f, 1f, 10f, 0.04f),
        new("tilted back", 40, 1f, 1f, 1f, -10f, 0.04f),
        new("slow", 600, 2f, 1f, 1f, 0f, 0.015f, Pauses: true),
        new("few points", 10, 2f, 1f, 1f, 0f, 0.03f),
    ];

    /// <summary>The pattern's path walked by <paramref name="hand"/>, at an arbitrary place on the screen.</summary>
    internal static List<Vector2> Draw(GesturePattern p, Hand hand, System.Random rng)
    {
        var pts = p.Points;
        // Running length of the path at each of its points, starting from 0, so the last entry is
        // the whole length.
        var lengths = new List<float> { 0 };
        for (var i = 1; i < pts.Count; i++) lengths.Add(lengths[^1] + Vector2.Distance(pts[i - 1], pts[i]));
        var (sin, cos) = MathF.SinCos(hand.Tilt * MathF.PI / 180f);
        var offset = new Vector2(rng.Next(0, 800), rng.Next(0, 400));
        // Jitter is measured against a nominal drawing size of 100 units times the scale: the
        // noisy hand moves a point by up to 5 units along each axis, the tiny one by up to 1.2.
        var size = 100f * hand.Scale;
        var result = new List<Vector2>();
        for (var k = 0; k < hand.Samples; k++)
        {
            // Samples are spaced evenly by distance along the path and not by pattern point; the
            // first falls on the start and the last on the end.
            var d = lengths[^1] * k / (hand.Samples - 1);
            var i = lengths.FindIndex(l => l >= d);
            // The first sample finds index 0 and is raised to 1, so that i - 1 stays valid. If
            // rounding puts d past the last length, nothing is found and the last segment is used.
            i = i < 0 ? lengths.Count - 1 : Math.Max(1, i);
            // The small minimum prevents a division by zero when two pattern points coincide.
            var t = Math.Clamp((d - lengths[i - 1]) / Math.Max(1e-6f, lengths[i] - lengths[i - 1]), 0, 1);
            var q = Vector2.Lerp(pts[i - 1], pts[i], t) * new Vector2(hand.StretchX, hand.StretchY) * hand.Scale;
            // Tilting comes after stretching, so the stretch follows the pattern's own axes, and
            // before the offset, so the place on the screen is not turned as well.
            q = new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos) + offset;
            q += new Vector2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1)) * hand.Jitter * size;
            result.Add(q);
            // About one point in four is repeated 1 to 5 times, as the upper bound of Next is
            // exclusive.
            if (hand.Pauses && rng.Next(4) == 0)
                for (var r = rng.Next(1, 6); r > 0; r--) result.Add(q);
        }
        return result;
    }

    [Fact]
    public void ShippedPatternsLoadInFileOrderWithTheirIds()
    {
        var ids = GesturePattern.LoadFolder(PatternFolder()).Select(p => p.Id).ToArray();
        Assert.Equal(ShippedIds, ids);
    }

    [Fact]
    public void ConfusionTableOverTheShippedPatternsIsDiagonal()
    {
        var rec = Shipped();
        // One generator serves all drawings in turn, so adding a hand or a pattern changes the
        // random numbers of the drawings after it.
        var rng = new System.Random(5);
        var table = new StringBuilder();
        var wrong = 0;
        foreach (var p in rec.Patterns)
        foreach (var hand in Hands)
        {
            var seen = new List<string>();
            for (var copy = 0; copy < 5; copy++)
            {
                var result = rec.Recognize(Draw(p, hand, rng));
                seen.Add($"{result.Id ?? "(none)"} {result.Score:F2}");
                // Misses are counted and not asserted at once, so the failure message can show the
                // full table with the scores of all copies.
                if (result.Id != p.Id) wrong++;
            }
            table.AppendLine($"{p.Id,-7} {hand.Name,-12} {string.Join(" | ", seen)}");
        }
        Assert.True(wrong == 0, $"{wrong} copies not recognised as themselves:\n{table}");
    }

    [Fact]
    public void RandomScribblesGiveTheEmptyResult()
    {
        var rec = Shipped();
        var rng = new System.Random(9);
        var matched = new List<string>();
        for (var k = 0; k < 300; k++)
        {
            // A scribble has 10 to 16 points anywhere in a 300 by 300 square.
            var scribble = Enumerable.Range(0, rng.Next(10, 17)).Select(_ => new Vector2(rng.Next(0, 300), rng.Next(0, 300))).ToList();
            var result = rec.Recognize(scribble);
            if (!result.IsEmpty) matched.Add($"#{k} as {result.Id} ({result.Score:F2})");
        }
        Assert.True(matched.Count == 0, "Scribbles matched: " + string.Join(", ", matched));
    }

    [Fact]
    public void DirectionMattersAndRotationIsNotForgiven()
    {
        var rec = Shipped();
        var line = rec.Patterns.Single(p => p.Id == "Line");
        Assert.Equal("Line", rec.Recognize([new(10, 10), new(200, 14)]).Id);
        // Not being a Line is enough here: the reversed or vertical stroke may match another
        // pattern or none. The last check scores the reversed stroke against Line alone.
        Assert.NotEqual("Line", rec.Recognize([new(200, 10), new(10, 14)]).Id);
        Assert.NotEqual("Line", rec.Recognize([new(10, 10), new(10, 200)]).Id);
        Assert.True(GestureRecognizer.Score([new(200, 10), new(10, 14)], line) < 0.5f);
    }

    public static TheoryData<string, Vector2[]> Degenerate => new()
    {
        { "no points", [] },
        { "one point", [new(5, 5)] },
        { "a tap", [new(5, 5), new(5, 5), new(5, 5)] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void StrokesWithoutExtentGiveTheEmptyResult(string _, Vector2[] stroke)
    {
        Assert.True(Shipped().Recognize(stroke).IsEmpty);
    }

    [Fact]
    public void BestScoreWinsEarlierPatternOnATieAndThresholdCuts()
    {
        // a and twin point the same way and differ just in length, which scoring ignores, so they
        // tie and the earlier one wins. down stands before both but fits worse, which shows that
        // list order decides ties alone.
        var a = new GesturePattern("a", [new(0, 0), new(10, 0)]);
        var twin = new GesturePattern("twin", [new(0, 0), new(50, 0)]);
        var down = new GesturePattern("down", [new(0, 0), new(0, 10)]);
        var rec = new GestureRecognizer();
        rec.Patterns.AddRange([down, a, twin]);
        var stroke = new List<Vector2> { new(0, 0), new(30, 1) };
        var result = rec.Recognize(stroke);
        Assert.Equal("a", result.Id);
        // A threshold just above the winning score makes Recognize return the empty result, while
        // Best still names the pattern because it does not apply the threshold.
        rec.Threshold = result.Score + 0.001f;
        Assert.True(rec.Recognize(stroke).IsEmpty);
        Assert.Equal("a", rec.Best(stroke).Id);
        Assert.True(new GestureRecognizer().Recognize(stroke).IsEmpty);
    }

    /// <summary>
    /// Points are numbered from 0 in the messages, so "point 1" is the second one, which has a
    /// single coordinate.
    /// </summary>
    [Theory]
    [InlineData("not json", "invalid")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("""{ "points": [[0, 0], [1, 1]] }""", "id")]
    [InlineData("""{ "id": "x", "points": [[0, 0]] }""", "two points")]
    [InlineData("""{ "id": "x", "points": [[0, 0], [1]] }""", "point 1")]
    [InlineData("""{ "id": "x", "points": [[3, 3], [3, 3]] }""", "extent")]
    [InlineData("""{ "id": "x", "points": [[0, 0], ["a", 1]] }""", "")]
    public void BadPatternFilesFailNamingTheFile(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => GesturePattern.FromJson(json, "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
