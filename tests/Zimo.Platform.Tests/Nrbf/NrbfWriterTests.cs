/*
 * Checks NrbfWriter byte for byte against BinaryFormatter, and then by reading its output with
 * System.Formats.Nrbf. Build makes a named object graph, Oracle serializes it with the standard
 * formatter, and Mirror describes the same graph as NrbfObject nodes for the writer. Shared
 * references must stay shared in the mirror, so both callers of the record overload hand it an
 * identity-keyed dictionary. The last test covers the stored form, where the message is followed
 * by zero padding.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Nrbf;

[Serializable]
public class OracleItem
{
    public int number;
    public string? label;
}

/// <summary>
/// The formatter writes the fields of this class with their names, so renaming, adding or
/// reordering one changes the expected bytes. Mirror must be changed in step, with the same names
/// in the same order.
/// </summary>
[Serializable]
public class OracleRecord
{
    public bool flag;
    public int count;
    public float rate;
    public long big;
    public DateTime when;
    public string? name;
    public string? missing;
    public string? again;
    public List<int>? flags;
    public int[]? numbers;
    public OracleItem? item;
    public OracleItem?[]? items;
    /// <summary>
    /// BinaryFormatter serializes fields, not properties, so this value appears under its backing
    /// field's name, which Mirror spells out.
    /// </summary>
    public DateTime Stamp { get; set; }
}

/// <summary>Our bytes against the standard serializer's for the same graph.</summary>
public class NrbfWriterTests
{
    private static readonly string Library = typeof(OracleRecord).Assembly.FullName!;
    /// <summary>
    /// These names must equal the runtime full names of the two classes above; moving or renaming a
    /// class without changing them breaks the byte comparison.
    /// </summary>
    private const string RecordType = "Zimo.Platform.Tests.Nrbf.OracleRecord";
    private const string ItemType = "Zimo.Platform.Tests.Nrbf.OracleItem";

    /// <summary>
    /// Produces the reference bytes; the obsolete formatter is called on purpose, hence the
    /// suppressed warning.
    /// </summary>
    private static byte[] Oracle(object graph)
    {
#pragma warning disable SYSLIB0011
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
#pragma warning restore SYSLIB0011
    }

    private static NrbfObject? Mirror(OracleItem? item) => item is null
        ? null
        : new NrbfObject(ItemType, Library).Add("number", item.number).AddString("label", item.label);

    /// <summary>
    /// Maps each distinct item to a single node through the shared dictionary. When an item occurs
    /// twice, the writer then sees the same node twice and can emit a reference instead of a second
    /// copy.
    /// </summary>
    private static NrbfObject Mirror(OracleRecord r, Dictionary<OracleItem, NrbfObject> shared)
    {
        // Null stays null, a known item returns its stored node, and a new one is converted,
        // stored and returned by the same assignment.
        NrbfObject? Item(OracleItem? i) => i is null ? null : shared.TryGetValue(i, out var m) ? m : shared[i] = Mirror(i)!;
        // The declared types are passed even when the member is null, because the class header
        // states a member's type whatever its value.
        var itemType = NrbfMemberType.ClassOf(ItemType, Library);
        var arrayType = NrbfMemberType.ClassOf(ItemType + "[]", Library);
        return new NrbfObject(RecordType, Library)
            .Add("flag", r.flag)
            .Add("count", r.count)
            .Add("rate", r.rate)
            .Add("big", r.big)
            .Add("when", r.when)
            .AddString("name", r.name)
            .AddString("missing", r.missing)
            .AddString("again", r.again)
            .AddInt32List("flags", r.flags)
            .AddArray("numbers", NrbfPrimitive.Int32, r.numbers)
            .AddObject("item", itemType, Item(r.item))
            .AddObject("items", arrayType, r.items is null ? null : new NrbfClassArray(ItemType, Library, r.items.Select(Item).ToList()))
            .Add("<Stamp>k__BackingField", r.Stamp);
    }

    public static TheoryData<string> Cases() => new() { "nulls", "empty list", "three-item list", "full", "many nulls" };

    private static OracleRecord Build(string name)
    {
        // A new string instance, later assigned to both name and again, so the two members share
        // one reference and the second must be written as a back-reference.
        var label = new string("shared".ToCharArray());
        var a = new OracleItem { number = 1, label = "é" };
        var b = new OracleItem { number = -2, label = null };
        // The cases pick out different encodings. The three-item list has a backing array of four,
        // which the formatter writes whole beside the size. In the full case, items holds a lone
        // null, a run of three nulls and b twice, while its first element is also the item member.
        // The last case has 300 nulls before b, more than a one-byte run count can hold.
        return name switch
        {
            "nulls" => new OracleRecord(),
            "empty list" => new OracleRecord { flags = new List<int>(), numbers = Array.Empty<int>(), items = Array.Empty<OracleItem>() },
            "three-item list" => new OracleRecord { flags = new List<int> { 2, 0, 4 } },
            "full" => new OracleRecord
            {
                flag = true,
                count = -7,
                rate = 1516.4f,
                big = long.MinValue,
                when = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
                Stamp = new DateTime(638_000_000_000_000_000, DateTimeKind.Local),
                name = label,
                again = label,
                flags = Enumerable.Range(0, 9).ToList(),
                numbers = new[] { 1, 2, 3 },
                item = a,
                items = new OracleItem?[] { a, null, b, null, null, null, b },
            },
            "many nulls" => new OracleRecord { items = new OracleItem?[300].Append(b).ToArray() },
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BytesEqualTheStandardSerializers(string name)
    {
        var record = Build(name);

        var ours = NrbfWriter.ToArray(Mirror(record, new Dictionary<OracleItem, NrbfObject>(ReferenceEqualityComparer.Instance)));

        // Comparing hex strings instead of arrays makes a mismatch readable in the failure
        // message.
        Assert.Equal(Convert.ToHexString(Oracle(record)), Convert.ToHexString(ours));
    }

    /// <summary>
    /// Equal bytes prove agreement with the old formatter; this test shows that an independent
    /// decoder also resolves types, nulls and references in the writer's output.
    /// </summary>
    [Fact]
    public void TheSafeDecoderReadsEveryMemberKind()
    {
        var record = Build("full");
        var bytes = NrbfWriter.ToArray(Mirror(record, new Dictionary<OracleItem, NrbfObject>(ReferenceEqualityComparer.Instance)));

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.True(root.TypeNameMatches(typeof(OracleRecord)));
        Assert.True(root.GetBoolean("flag"));
        Assert.Equal(-7, root.GetInt32("count"));
        Assert.Equal(1516.4f, root.GetSingle("rate"));
        Assert.Equal(long.MinValue, root.GetInt64("big"));
        Assert.Equal(record.when, root.GetDateTime("when"));
        Assert.Equal(DateTimeKind.Utc, root.GetDateTime("when").Kind);
        Assert.Equal(DateTimeKind.Local, root.GetDateTime("<Stamp>k__BackingField").Kind);
        Assert.Equal("shared", root.GetString("again"));
        Assert.Null(root.GetString("missing"));
        var list = root.GetClassRecord("flags")!;
        Assert.True(list.TypeNameMatches(typeof(List<int>)));
        Assert.Equal(9, list.GetInt32("_size"));
        Assert.Equal(new[] { 1, 2, 3 }, ((SZArrayRecord<int>)root.GetArrayRecord("numbers")!).GetArray());
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("items")!).GetArray();
        Assert.Equal(7, items.Length);
        // The item member and the first array element were one object in the graph, so the decoder
        // must hand back the same record for both.
        Assert.Same(root.GetClassRecord("item"), items[0]);
        Assert.Null(items[1]);
        // Index 6 is the second occurrence of b, reached only if the run of three nulls was
        // counted correctly.
        Assert.Equal(-2, ((ClassRecord)items[6]!).GetInt32("number"));
    }

    [Fact]
    public void TheStoredBufferIsPaddedWithZerosToTheStreamCapacity()
    {
        // The small message fits in 256 bytes and is padded up to that; the 300-character string
        // passes 256, so the buffer doubles to 512.
        var small = new NrbfObject("A", "L").Add("x", 1);
        var large = new NrbfObject("A", "L").AddString("s", new string('x', 300));

        var smallBuffer = NrbfWriter.ToBuffer(small);
        var exact = NrbfWriter.ToArray(small);

        Assert.Equal(256, smallBuffer.Length);
        Assert.Equal(exact, smallBuffer[..exact.Length]);
        Assert.All(smallBuffer[exact.Length..], b => Assert.Equal(0, b));
        Assert.Equal(512, NrbfWriter.ToBuffer(large).Length);
    }
}
