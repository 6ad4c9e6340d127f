/*
 * Turns the bytes of a stored record into an NrbfValues laid out by an NrbfSchema. TryRead bounds
 * the size, decodes the payload and hands the root record to TryMap, which checks the class name
 * and member names and then fills one slot per schema member. Plain members and integer lists go
 * through TryReadMember; nested records and record arrays go through TryReadNested, which calls
 * TryMap again with the nested schema. A failure at any depth ends the whole read, so no partly
 * filled result comes out.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;

namespace Zimo.Platform.Services;

/// <summary>
/// Reads stored records through the safe decoder of System.Formats.Nrbf, which loads no types.
/// A payload is accepted only when its root is a class record of the schema's class with exactly
/// the schema's members, each holding a value of its kind (nested records and record arrays checked the same way
/// against their own schemas); everything else is a failure value.
/// Bytes after the message end (the zero padding of a stored buffer) are ignored.
/// Stateless; safe to call from any thread.
/// </summary>
public static class NrbfReader
{
    /// <summary>Payloads longer than this are refused.</summary>
    public const int MaxPayloadBytes = 1 << 20;

    /// <summary>Decodes <paramref name="payload"/> as one record of <paramref name="schema"/>; false with a reason on any mismatch (never throws).</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, NrbfSchema schema, [NotNullWhen(true)] out NrbfValues? values, out string error)
    {
        values = null;
        // Checked before ToArray below, so an overlong payload is refused without being copied.
        if (payload.Length > MaxPayloadBytes)
        {
            error = "record too long";
            return false;
        }
        try
        {
            using var stream = new MemoryStream(payload.ToArray(), writable: false);
            if (NrbfDecoder.Decode(stream, leaveOpen: true) is not ClassRecord root)
            {
                error = "record is not a class";
                return false;
            }
            return TryMap(root, schema, out values, out error);
        }
        catch (Exception e)
        {
            // Also catches what the mapping throws, not just the decoder, since TryMap runs inside
            // the same try; the helpers below can therefore call record getters without guards of
            // their own.
            error = "record does not decode: " + e.Message;
            return false;
        }
    }

    private static bool TryMap(ClassRecord root, NrbfSchema schema, [NotNullWhen(true)] out NrbfValues? values, out string error)
    {
        values = null;
        if (root.TypeName.FullName != schema.ClassName)
        {
            error = $"record is a {root.TypeName.FullName}, not a {schema.ClassName}";
            return false;
        }
        var names = root.MemberNames.ToList();
        // Names are compared as a set: the payload may hold them in another order, but one
        // missing, extra or renamed member refuses the record.
        if (names.Count != schema.Members.Count || !names.All(schema.Has))
        {
            error = $"record members [{string.Join(", ", names)}] are not those of {schema.ClassName}";
            return false;
        }

        // Slots follow the schema's order, not the payload's, so result[i] belongs to
        // schema.Members[i].
        var result = new object?[schema.Members.Count];
        for (var i = 0; i < schema.Members.Count; i++)
        {
            var (name, kind) = schema.Members[i];
            if (kind is NrbfMemberKind.Record or NrbfMemberKind.RecordArray)
            {
                if (!TryReadNested(root, name, kind, schema.NestedAt(i)!, out result[i], out var inner))
                {
                    // Each level puts its own place in front of the inner reason, giving for
                    // example "member units of A: element 2: member hp of B is not a Int32".
                    error = $"member {name} of {schema.ClassName}: {inner}";
                    return false;
                }
                continue;
            }
            if (!TryReadMember(root, name, kind, out result[i]))
            {
                error = $"member {name} of {schema.ClassName} is not a {kind}";
                return false;
            }
        }
        values = new NrbfValues(schema, result);
        error = "";
        return true;
    }

    private static bool TryReadNested(ClassRecord record, string name, NrbfMemberKind kind, NrbfSchema nested, out object? value, out string error)
    {
        value = null;
        error = "";
        if (kind == NrbfMemberKind.Record)
        {
            // A null member is valid: value stays null and the read succeeds.
            if (record.GetSerializationRecord(name) is not { } inner) return true;
            if (inner is not ClassRecord cr)
            {
                error = $"is not a {nested.ClassName}";
                return false;
            }
            if (!TryMap(cr, nested, out var values, out error)) return false;
            value = values;
            return true;
        }
        if (record.GetSerializationRecord(name) is not { } raw) return true;
        if (raw is not SZArrayRecord<SerializationRecord> array)
        {
            error = $"is not an array of {nested.ClassName}";
            return false;
        }
        var items = array.GetArray();
        var mapped = new NrbfValues?[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            // A null element keeps its position as null in mapped, so indexes match the stored
            // array.
            if (items[i] is null) continue;
            if (items[i] is not ClassRecord item)
            {
                error = $"element {i} is not a {nested.ClassName}";
                return false;
            }
            if (!TryMap(item, nested, out mapped[i], out var inner))
            {
                error = $"element {i}: {inner}";
                return false;
            }
        }
        value = mapped;
        return true;
    }

    private static bool TryReadMember(ClassRecord record, string name, NrbfMemberKind kind, out object? value)
    {
        value = null;
        if (kind == NrbfMemberKind.Int32List) return TryReadInt32List(record.GetClassRecord(name), out value);

        var raw = record.GetRawValue(name);
        value = raw;
        // The boxed type must match exactly, with no widening: a stored int fails for an Int64
        // member. Null passes only for String. On false the caller drops the value already
        // assigned.
        return kind switch
        {
            NrbfMemberKind.Boolean => raw is bool,
            NrbfMemberKind.Int32 => raw is int,
            NrbfMemberKind.Single => raw is float,
            NrbfMemberKind.Int64 => raw is long,
            NrbfMemberKind.DateTime => raw is DateTime,
            NrbfMemberKind.String => raw is null or string,
            _ => false,
        };
    }

    private static bool TryReadInt32List(ClassRecord? list, out object? value)
    {
        value = null;
        if (list is null) return true;
        if (!list.TypeNameMatches(typeof(List<int>))) return false;
        var names = list.MemberNames.ToList();
        if (names.Count != 3 || !names.Contains("_items") || !names.Contains("_size") || !names.Contains("_version")) return false;
        if (list.GetArrayRecord("_items") is not SZArrayRecord<int> itemsRecord) return false;
        // _version must be an int for the shape to match, but its value is not used.
        if (list.GetRawValue("_size") is not int size || list.GetRawValue("_version") is not int) return false;
        var items = itemsRecord.GetArray();
        // _items is the list's backing array and may be longer than the list: with 4 items and
        // _size 3, the first 3 are copied and the spare slot is dropped. A _size of 5 would read
        // past the end, so it is refused.
        if (size < 0 || size > items.Length) return false;
        var copy = new List<int>(size);
        for (var i = 0; i < size; i++) copy.Add(items[i]);
        value = copy;
        return true;
    }
}
