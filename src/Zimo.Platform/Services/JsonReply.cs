using System.Globalization;
using System.Text.Json;

namespace Zimo.Platform.Services;

/// <summary>
/// A tolerant read-only view of a JSON value (a server reply, a configuration file). Getters never throw:
/// a missing key or a value of the wrong kind gives the default. Numbers written as decimal texts are read as
/// numbers, and numbers are read as texts (their JSON spelling), since replies mix the two.
/// </summary>
public readonly struct JsonReply
{
    /// <summary>Longest text <see cref="TryParse"/> accepts.</summary>
    public const int MaxLength = 4 * 1024 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Disallow };

    private readonly JsonElement _element;

    private JsonReply(JsonElement element) => _element = element;

    public JsonValueKind Kind => _element.ValueKind;
    public bool IsObject => Kind == JsonValueKind.Object;

    /// <summary>Parses a JSON object. False, never an exception, for null, empty, oversized or malformed text
    /// and for JSON whose top level is not an object.</summary>
    public static bool TryParse(string? text, out JsonReply reply)
    {
        reply = default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            reply = new JsonReply(doc.RootElement.Clone());
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public bool Has(string key) => TryGet(key, out _);

    /// <summary>The member <paramref name="key"/> as a view; false when missing or this is not an object.</summary>
    public bool TryGet(string key, out JsonReply value)
    {
        value = default;
        if (!IsObject || !_element.TryGetProperty(key, out var e)) return false;
        value = new JsonReply(e);
        return true;
    }

    /// <summary>An integer member: a number (its fraction cut off) or a decimal text; the default when missing,
    /// of another kind or outside the int range.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) ? v.AsInt(defaultValue) : defaultValue;

    public long GetLong(string key, long defaultValue = 0) => TryGet(key, out var v) ? v.AsLong(defaultValue) : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) => TryGet(key, out var v) ? v.AsDouble(defaultValue) : defaultValue;

    /// <summary>A text member; a number gives its JSON spelling; the default when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "") => TryGet(key, out var v) ? v.AsString(defaultValue) : defaultValue;

    /// <summary>An array member's elements in order; empty when missing or not an array.</summary>
    public IReadOnlyList<JsonReply> GetArray(string key) => TryGet(key, out var v) ? v.AsArray() : Array.Empty<JsonReply>();

    /// <summary>An array member's elements read with <see cref="AsInt"/> (elements that are not integers give
    /// <paramref name="elementDefault"/>); empty when missing or not an array.</summary>
    public int[] GetIntArray(string key, int elementDefault = 0) => GetArray(key).Select(e => e.AsInt(elementDefault)).ToArray();

    public int AsInt(int defaultValue = 0)
    {
        var d = AsDouble(double.NaN);
        if (double.IsNaN(d)) return defaultValue;
        d = Math.Truncate(d);
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : defaultValue;
    }

    public long AsLong(long defaultValue = 0)
    {
        if (Kind == JsonValueKind.Number && _element.TryGetInt64(out var exact)) return exact;
        if (Kind == JsonValueKind.String && long.TryParse(_element.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exact)) return exact;
        var d = AsDouble(double.NaN);
        if (double.IsNaN(d)) return defaultValue;
        d = Math.Truncate(d);
        return d >= long.MinValue && d < 9.2233720368547758E18 ? (long)d : defaultValue;
    }

    public double AsDouble(double defaultValue = 0)
    {
        switch (Kind)
        {
            case JsonValueKind.Number:
                return _element.TryGetDouble(out var d) && double.IsFinite(d) ? d : defaultValue;
            case JsonValueKind.String:
                var s = _element.GetString();
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d) ? d : defaultValue;
            default:
                return defaultValue;
        }
    }

    public string AsString(string defaultValue = "") => Kind switch
    {
        JsonValueKind.String => _element.GetString() ?? defaultValue,
        JsonValueKind.Number => _element.GetRawText(),
        _ => defaultValue,
    };

    public IReadOnlyList<JsonReply> AsArray()
    {
        if (Kind != JsonValueKind.Array) return Array.Empty<JsonReply>();
        var list = new List<JsonReply>(_element.GetArrayLength());
        foreach (var e in _element.EnumerateArray()) list.Add(new JsonReply(e));
        return list;
    }

    /// <summary>Member names of an object in their order in the text; empty otherwise.</summary>
    public IReadOnlyList<string> Keys => IsObject ? _element.EnumerateObject().Select(p => p.Name).ToList() : Array.Empty<string>();

    public override string ToString() => Kind == JsonValueKind.Undefined ? "" : _element.GetRawText();
}
