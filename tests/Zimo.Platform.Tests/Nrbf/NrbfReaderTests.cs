/*
 * Builds NRBF payloads with the project's own writer and checks what NrbfReader.TryRead makes of
 * them against one fixed schema. Accepted payloads come from Write, which uses the zero-padded
 * stored buffer, so those tests also require the reader to tolerate bytes after the end of the
 * message. Refused payloads come from Rejected, which starts from exact-length arrays and breaks
 * one aspect per case. A refusal must arrive as a false result with null values and an error text,
 * not as an exception.
 */
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Nrbf;

public class NrbfReaderTests
{
    /// <summary>
    /// CreateObject takes its values by position, so the argument order in Write and in Rejected
    /// has to follow this member order.
    /// </summary>
    private static readonly NrbfSchema Schema = new("Game.Record",
        ("flag", NrbfMemberKind.Boolean),
        ("count", NrbfMemberKind.Int32),
        ("rate", NrbfMemberKind.Single),
        ("big", NrbfMemberKind.Int64),
        ("when", NrbfMemberKind.DateTime),
        ("text", NrbfMemberKind.String),
        ("list", NrbfMemberKind.Int32List));

    private static byte[] Write(params object?[] values) => NrbfWriter.ToBuffer(Schema.CreateObject("Game, Version=1.0.0.0", values));

    [Fact]
    public void EveryMemberKindRoundTripsThroughTheStoredBuffer()
    {
        var when = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local);
        // Adding a third element to a two-element list leaves its capacity larger than its count,
        // yet exactly three values must come back, including the real zero in the middle.
        var list = new List<int> { 2, 0 };
        list.Add(4);

        Assert.True(NrbfReader.TryRead(Write(true, -1, 1.25f, 1L << 40, when, "ä", list), Schema, out var v, out var error), error);

        Assert.True(v.GetBoolean("flag"));
        Assert.Equal(-1, v.GetInt32("count"));
        Assert.Equal(1.25f, v.GetSingle("rate"));
        Assert.Equal(1L << 40, v.GetInt64("big"));
        Assert.Equal(when, v.GetDateTime("when"));
        Assert.Equal(DateTimeKind.Local, v.GetDateTime("when").Kind);
        Assert.Equal("ä", v.GetString("text"));
        Assert.Equal(new[] { 2, 0, 4 }, v.GetInt32List("list"));
    }

    [Fact]
    public void NullAndEmptyValuesStayDistinct()
    {
        // A null string and a null list are passed first; the second half passes empty ones, and
        // the reader must not fold either pair into one value.
        Assert.True(NrbfReader.TryRead(Write(false, 0, 0f, 0L, default(DateTime), null, null), Schema, out var nulls, out _));
        Assert.Null(nulls.GetString("text"));
        Assert.Null(nulls.GetInt32List("list"));

        Assert.True(NrbfReader.TryRead(Write(false, 0, 0f, 0L, default(DateTime), "", new List<int>()), Schema, out var empty, out _));
        Assert.Equal("", empty.GetString("text"));
        Assert.Empty(empty.GetInt32List("list")!);
    }

    public static TheoryData<string, byte[]> Rejected()
    {
        // A valid payload that the truncated cases cut: half of it, or all but the last byte,
        // which is the record that ends the message.
        var good = NrbfWriter.ToArray(Schema.CreateObject("L", true, 1, 1f, 1L, DateTime.MinValue, "x", new List<int> { 1 }));
        var otherClass = new NrbfObject("Game.Other", "L").Add("flag", true);
        var missing = new NrbfObject("Game.Record", "L").Add("flag", true).Add("count", 1);
        // Names and order match the schema here; only count differs, holding a Single where Int32
        // is declared, so a check on names alone would let it through.
        var wrongType = new NrbfObject("Game.Record", "L")
            .Add("flag", true).Add("count", 1f).Add("rate", 1f).Add("big", 1L).Add("when", DateTime.MinValue)
            .AddString("text", "x").AddInt32List("list", null);
        var extra = Schema.CreateObject("L", true, 1, 1f, 1L, DateTime.MinValue, "x", null).Add("more", 1);
        var badSize = Schema.CreateObject("L", true, 1, 1f, 1L, DateTime.MinValue, "x", null);
        // A hand-built list whose _size of 3 exceeds its two-element _items array; taking _size at
        // its word would read past the items.
        var forgedList = new NrbfObject(NrbfObject.Int32ListTypeName, null)
            .AddArray("_items", NrbfPrimitive.Int32, new[] { 1, 2 }).Add("_size", 3).Add("_version", 0);
        var withForgedList = new NrbfObject("Game.Record", "L")
            .Add("flag", true).Add("count", 1).Add("rate", 1f).Add("big", 1L).Add("when", DateTime.MinValue)
            .AddString("text", "x").AddObject("list", NrbfMemberType.SystemClassOf(NrbfObject.Int32ListTypeName), forgedList);
        // The fixed seed gives the same bytes on repeated runs, so a failure can be reproduced.
        var random = new byte[300];
        new System.Random(5).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "truncated", good[..(good.Length / 2)] },
            { "no message end", good[..^1] },
            { "random bytes", random },
            { "another class", NrbfWriter.ToArray(otherClass) },
            { "missing members", NrbfWriter.ToArray(missing) },
            { "member of the wrong type", NrbfWriter.ToArray(wrongType) },
            { "an extra member", NrbfWriter.ToArray(extra) },
            { "list size beyond its items", NrbfWriter.ToArray(withForgedList) },
            { "oversized", new byte[NrbfReader.MaxPayloadBytes + 1] },
        };
    }

    /// <summary>
    /// The first argument only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rejected))]
    public void AnythingButTheSchemasShapeIsAFailureValue(string _, byte[] payload)
    {
        Assert.False(NrbfReader.TryRead(payload, Schema, out var values, out var error));
        Assert.Null(values);
        Assert.NotEmpty(error);
    }
}
