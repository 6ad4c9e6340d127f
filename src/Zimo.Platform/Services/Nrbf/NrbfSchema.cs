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
}

/// <summary>
/// The shape of a flat stored record: its full class name and its members in serialization order.
/// The one description serves both directions: <see cref="CreateObject"/> for writing and
/// <see cref="NrbfReader.TryRead"/> for reading, which accepts exactly this shape and nothing else.
/// </summary>
public sealed class NrbfSchema
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public NrbfSchema(string className, params (string Name, NrbfMemberKind Kind)[] members)
    {
        ClassName = className;
        Members = members;
        for (var i = 0; i < members.Length; i++) _index.Add(members[i].Name, i);
    }

    public string ClassName { get; }
    public IReadOnlyList<(string Name, NrbfMemberKind Kind)> Members { get; }

    internal int IndexOf(string name) =>
        _index.TryGetValue(name, out var i) ? i : throw new KeyNotFoundException($"{ClassName} has no member {name}");

    internal bool Has(string name) => _index.ContainsKey(name);

    /// <summary>The object to write, with <paramref name="values"/> given in member order.</summary>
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
}
