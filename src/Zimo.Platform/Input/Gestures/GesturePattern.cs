using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zimo.Platform.Input.Gestures;

/// <summary>A stroke pattern: a text id and an ordered point list, in the drawing's own units with y growing downward
/// (as on screen). Only its shape and direction matter: the recogniser removes position and size.
/// <para>File form: <c>{ "id": "Line", "points": [[0, 50], [100, 50]] }</c>.</para></summary>
public sealed class GesturePattern
{
    private Vector2[]? _normalized;

    public GesturePattern(string id, IReadOnlyList<Vector2> points)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException($"Gesture pattern \"{id}\" needs at least two points.", nameof(points));
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"Gesture pattern \"{id}\" has a point that is not a finite number.", nameof(points));
        if (Stroke.Extent(points) <= 0) throw new ArgumentException($"Gesture pattern \"{id}\" has no extent.", nameof(points));
        Id = id;
        Points = points.ToArray();
    }

    public string Id { get; }
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The pattern resampled and normalised at <see cref="Stroke.Resolution"/> points (computed once).</summary>
    internal Vector2[] Normalized => _normalized ??= Stroke.Normalize(Points)!;

    /// <summary>Parses the file form. Throws <see cref="FormatException"/> naming <paramref name="source"/> when it is not
    /// a pattern.</summary>
    public static GesturePattern FromJson(string json, string source = "pattern")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (!root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String)
                throw new FormatException("no text \"id\"");
            if (!root.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"points\" array");
            var points = new List<Vector2>();
            foreach (var p in pts.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2)
                    throw new FormatException($"point {points.Count} is not an [x, y] pair");
                points.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
            }
            return new GesturePattern(id.GetString()!, points);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new FormatException($"Gesture pattern {source}: {e.Message}", e);
        }
    }

    /// <summary>Reads one pattern file.</summary>
    public static GesturePattern Load(string path) => FromJson(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Every <c>*.json</c> pattern of a folder, in ordinal file-name order.</summary>
    public static IReadOnlyList<GesturePattern> LoadFolder(string folder) =>
        Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).Select(Load).ToArray();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Id} ({Points.Count} points)");
}
