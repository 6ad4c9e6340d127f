/*
 * Turns a POST body into a form whose values the endpoint code can read without checking them
 * again. An ApiEndpoint fixes the expected keys and their kinds. ReadAsync runs its tests in a
 * fixed order (size, content type, decoding, key sequence, check value, kind, range) and returns
 * the first failure as an ApiError with a null form. The private constructor makes ReadAsync the
 * one way to get an ApiForm.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Zimo.Server.Web;

/// <summary>
/// Each kind is tested twice: IsOfKind decides whether the text parses, ApiRanges.Admits whether
/// the value is allowed. A new member without an arm in IsOfKind is refused as malformed.
/// </summary>
internal enum FieldKind
{
    Text,
    Flag,
    Integer,
    Index,
    Tick,
    Count,
    CupLevel,
    GemKind,
    UserId,
    Guid,
}

/// <summary>One endpoint's form: its own fields in order; "rand" and "ck" follow them on every request.</summary>
internal sealed class ApiEndpoint
{
    public ApiEndpoint(string file, params (string Key, FieldKind Kind)[] fields)
    {
        File = file;
        // "rand" joins Fields but "ck" only Keys, so Fields[i] describes pair i and the last pair
        // is the check.
        Fields = [.. fields, ("rand", FieldKind.Guid)];
        Keys = [.. Fields.Select(f => f.Key), "ck"];
    }

    public string File { get; }
    public (string Key, FieldKind Kind)[] Fields { get; }
    public string[] Keys { get; }
}

/// <summary>A checked request form: every key present once, in order, the check verified and each value of its kind.</summary>
internal sealed class ApiForm
{
    private readonly Dictionary<string, string> _values;

    private ApiForm(Dictionary<string, string> values) => _values = values;

    public string this[string key] => _values[key];

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Throws on text that is no 32-bit integer; Tick and UserId values can exceed that and need
    /// Long.
    /// </summary>
    public int Int(string key) => int.Parse(_values[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public long Long(string key) => long.Parse(_values[key], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static async Task<(ApiForm? Form, ApiError Error)> ReadAsync(HttpRequest request, ApiEndpoint endpoint, WebApiOptions options)
    {
        // A request without a declared length passes here (null compares false) and is caught
        // after the read.
        if (request.ContentLength > options.MaxBodyBytes) return (null, ApiError.OversizedField);
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, ApiError.MalformedField);

        // The extra byte tells a body exactly at the limit from a longer one.
        var body = await ReadLimitedAsync(request.Body, options.MaxBodyBytes + 1, request.HttpContext.RequestAborted);
        if (body.Length > options.MaxBodyBytes) return (null, ApiError.OversizedField);

        var pairs = new List<KeyValuePair<string, string>>();
        try
        {
            var text = new System.Text.UTF8Encoding(false, true).GetString(body);
            using var reader = new FormReader(text);
            while (reader.ReadNextPair() is { } pair) pairs.Add(pair);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.DecoderFallbackException)
        {
            return (null, ApiError.MalformedField);
        }

        if (pairs.Any(p => p.Key.Length > options.MaxFieldLength || p.Value.Length > options.MaxFieldLength))
            return (null, ApiError.OversizedField);

        // Order, duplicates and extra keys count too: with every key present but two swapped, the
        // answer is MalformedField, not MissingField.
        if (!pairs.Select(p => p.Key).SequenceEqual(endpoint.Keys, StringComparer.Ordinal))
        {
            var missing = endpoint.Keys.Any(k => !pairs.Exists(p => p.Key == k));
            return (null, missing ? ApiError.MissingField : ApiError.MalformedField);
        }

        // Covers the decoded values in form order, without their keys and without "ck" itself.
        var expected = RequestCheck.Compute(options.HashHead, pairs.Take(pairs.Count - 1).Select(p => p.Value), options.HashTail);
        if (!RequestCheck.Matches(expected, pairs[^1].Value)) return (null, ApiError.BadCheck);

        for (var i = 0; i < endpoint.Fields.Length; i++)
            if (!IsOfKind(pairs[i].Value, endpoint.Fields[i].Kind)) return (null, ApiError.MalformedField);
        // Must follow the kind loop, because Admits parses without a guard and would throw on
        // malformed text.
        for (var i = 0; i < endpoint.Fields.Length; i++)
            if (!ApiRanges.Admits(pairs[i].Value, endpoint.Fields[i].Kind)) return (null, ApiError.OutOfRange);

        return (new ApiForm(pairs.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal)), ApiError.None);
    }

    /// <summary>
    /// Sign handling picks the error: "-1" as a Count parses here and becomes OutOfRange later,
    /// while as a CupLevel or Index it is malformed.
    /// </summary>
    private static bool IsOfKind(string value, FieldKind kind)
    {
        const NumberStyles sign = NumberStyles.AllowLeadingSign;
        var inv = CultureInfo.InvariantCulture;
        return kind switch
        {
            FieldKind.Text => true,
            FieldKind.Flag => value is "0" or "1",
            FieldKind.Integer => int.TryParse(value, sign, inv, out _),
            FieldKind.Index => int.TryParse(value, NumberStyles.None, inv, out _),
            FieldKind.Tick => long.TryParse(value, sign, inv, out _),
            FieldKind.Count or FieldKind.GemKind => int.TryParse(value, sign, inv, out _),
            FieldKind.CupLevel => int.TryParse(value, NumberStyles.None, inv, out _),
            FieldKind.UserId => long.TryParse(value, NumberStyles.None, inv, out var id) && id > 0,
            FieldKind.Guid => System.Guid.TryParseExact(value, "D", out _),
            _ => false,
        };
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream body, int limit, CancellationToken ct)
    {
        var buffer = new byte[limit];
        var n = 0;
        while (n < limit)
        {
            // One read may return only part of the body, so reading continues until the limit or
            // the end.
            var read = await body.ReadAsync(buffer.AsMemory(n, limit - n), ct);
            if (read == 0) break;
            n += read;
        }
        return buffer[..n];
    }
}
