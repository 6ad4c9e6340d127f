namespace Zimo.Platform.Services;

/// <summary>Member kinds a stored record may have.</summary>
public enum NrbfMemberKind
{
    Boolean,
    Int32,
    Single,
    Int64,
    DateTime,
    String,
    /// <summary>A generic list of 32-bit integers (<see cref="List{T}"/> of int), or null.</summary>
    Int32List,
    /// <summary>An object of a nested record class (its own schema), or null.</summary>
    Record,
    /// <summary>A one-dimensional array of a nested record class (elements may be null), or null.</summary>
    RecordArray,
}

/// <summary>One member of a schema; <see cref="Record"/> is the nested class of <see cref="NrbfMemberKind.Record"/>
/// and <see cref="NrbfMemberKind.RecordArray"/> members.</summary>
public readonly record struct NrbfField(string Name, NrbfMemberKind Kind, NrbfSchema? Record = null)
{
    public static NrbfField Of(string name, NrbfMemberKind kind) => new(name, kind);
    public static NrbfField RecordOf(string name, NrbfSchema record) => new(name, NrbfMemberKind.Record, record);
    public static NrbfField ArrayOf(string name, NrbfSchema record) => new(name, NrbfMemberKind.RecordArray, record);
}

/// <summary>
/// The shape of a stored record: its full class name and its members in serialization order (primitives, texts,
/// integer lists, and nested records and record arrays with their own schemas).
/// The one description serves both directions: <see cref="CreateObject"/> for writing and
/// <see cref="NrbfReader.TryRead"/> for reading, which accepts exactly this shape and nothing else.
/// </summary>
public sealed class NrbfSchema
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly NrbfSchema?[] _nested;

    public NrbfSchema(string className, params (string Name, NrbfMemberKind Kind)[] members)
        : this(className, members.Select(m => new NrbfField(m.Name, m.Kind)).ToArray())
    {
    }

    public NrbfSchema(string className, params NrbfField[] fields)
    {
        ClassName = className;
        Members = fields.Select(f => (f.Name, f.Kind)).ToArray();
        _nested = new NrbfSchema?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.Kind is NrbfMemberKind.Record or NrbfMemberKind.RecordArray && f.Record is null)
                throw new ArgumentException($"{className}.{f.Name} needs the schema of its record class");
            _nested[i] = f.Record;
            _index.Add(f.Name, i);
        }
    }

    public string ClassName { get; }
    public IReadOnlyList<(string Name, NrbfMemberKind Kind)> Members { get; }

    /// <summary>The nested record schema of member <paramref name="index"/> (null for other kinds).</summary>
    public NrbfSchema? NestedAt(int index) => _nested[index];

    internal int IndexOf(string name) =>
        _index.TryGetValue(name, out var i) ? i : throw new KeyNotFoundException($"{ClassName} has no member {name}");

    internal bool Has(string name) => _index.ContainsKey(name);

    /// <summary>The object to write, with <paramref name="values"/> given in member order: a nested record as the
    /// <see cref="NrbfObject"/> built by its schema, a record array as a list of them (null elements allowed).</summary>
    public NrbfObject CreateObject(string libraryName, params object?[] values)
    {
        if (values.Length != Members.Count) throw new ArgumentException($"{ClassName} takes {Members.Count} values, not {values.Length}");
        var o = new NrbfObject(ClassName, libraryName);
        for (var i = 0; i < values.Length; i++)
        {
            var (name, kind) = Members[i];
            var v = values[i];
            switch (kind)
            {
                case NrbfMemberKind.Boolean: o.Add(name, (bool)v!); break;
                case NrbfMemberKind.Int32: o.Add(name, (int)v!); break;
                case NrbfMemberKind.Single: o.Add(name, (float)v!); break;
                case NrbfMemberKind.Int64: o.Add(name, (long)v!); break;
                case NrbfMemberKind.DateTime: o.Add(name, (DateTime)v!); break;
                case NrbfMemberKind.String: o.AddString(name, (string?)v); break;
                case NrbfMemberKind.Int32List: o.AddInt32List(name, (List<int>?)v); break;
                case NrbfMemberKind.Record:
                    o.AddObject(name, NrbfMemberType.ClassOf(_nested[i]!.ClassName, libraryName), (NrbfObject?)v);
                    break;
                case NrbfMemberKind.RecordArray:
                    o.AddObject(name, NrbfMemberType.ClassOf(_nested[i]!.ClassName + "[]", libraryName), v is null
                        ? null
                        : new NrbfClassArray(_nested[i]!.ClassName, libraryName, (IReadOnlyList<NrbfObject?>)v));
                    break;
            }
        }
        return o;
    }
}

/// <summary>The member values of a record read with a schema; every value has its schema kind.</summary>
public sealed class NrbfValues
{
    private readonly NrbfSchema _schema;
    private readonly object?[] _values;

    internal NrbfValues(NrbfSchema schema, object?[] values)
    {
        _schema = schema;
        _values = values;
    }

    public int GetInt32(string name) => (int)_values[_schema.IndexOf(name)]!;
    public float GetSingle(string name) => (float)_values[_schema.IndexOf(name)]!;
    public bool GetBoolean(string name) => (bool)_values[_schema.IndexOf(name)]!;
    public long GetInt64(string name) => (long)_values[_schema.IndexOf(name)]!;
    public DateTime GetDateTime(string name) => (DateTime)_values[_schema.IndexOf(name)]!;
    public string? GetString(string name) => (string?)_values[_schema.IndexOf(name)];

    /// <summary>A new list with the stored items, or null when the member held none.</summary>
    public List<int>? GetInt32List(string name) => (List<int>?)_values[_schema.IndexOf(name)];

    /// <summary>The nested record's values, or null when the member held none.</summary>
    public NrbfValues? GetRecord(string name) => (NrbfValues?)_values[_schema.IndexOf(name)];

    /// <summary>The nested records of an array member (null elements kept), or null when the member held none.</summary>
    public NrbfValues?[]? GetRecordArray(string name) => (NrbfValues?[]?)_values[_schema.IndexOf(name)];
}
