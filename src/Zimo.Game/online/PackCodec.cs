namespace Zimo.Online;

/// <summary>Reads received packets. A packet is read completely and checked before it is handed on: one
/// that ends early, carries bytes past its last field, has an id the transport does not carry, a text
/// that is not UTF-8 or a float that is not finite is dropped whole.</summary>
public static class PackCodec
{
    /// <summary>Why <see cref="TryDecode"/> dropped a packet; for the log.</summary>
    public enum Failure
    {
        None,
        Empty,
        UnknownId,
        Truncated,
        TrailingBytes,
        BadText,
        NotFinite,
    }

    /// <summary>Reads a packet's fields after its id.</summary>
    internal delegate BasePack Reader(BinaryReader r, TimeWidth width);

    /// <summary>A packet the links take: its id, its read, and the one transport it runs on (null: both).</summary>
    private sealed record Registration(int Id, Reader Read, TimeWidth? OnlyOn = null);

    /// <summary>Every packet the links take; an id missing here is dropped unread. A new packet is its class
    /// (write and read side by side) and a row here.</summary>
    private static readonly Registration[] Packets =
    [
        new(PlayerDecisionPack.Id, PlayerDecisionPack.Read),
        new(TimeSyncPack.Id, TimeSyncPack.Read),
        new(LagNoticePack.Id, LagNoticePack.Read),
        new(NoticePcak.ReadyId, NoticePcak.ReadReady),
        new(BattleStartTimePack.Id, BattleStartTimePack.Read),
        new(BattleActionPack.Id, BattleActionPack.Read),
        new(BattleBallPack.Id, BattleBallPack.Read),
        new(BattleBallStateChangePack.Id, BattleBallStateChangePack.Read),
        new(BattleHPPack.Id, BattleHPPack.Read),
        new(BattleSPPack.Id, BattleSPPack.Read),
        new(BattleTimeUpPack.Id, BattleTimeUpPack.Read),
        new(BattleErrorPack.Id, BattleErrorPack.Read),
        new(BattleNetCheckPack.Id, BattleNetCheckPack.Read),
        new(RematchRequestPack.Id, RematchRequestPack.Read),
        new(TimeSyncPingTestPack.Id, TimeSyncPingTestPack.Read, TimeWidth.Single),
    ];

    /// <summary><see cref="Packets"/> by id.</summary>
    private static readonly Registration?[] ById = IndexById(Packets);

    private static Registration?[] IndexById(Registration[] packets)
    {
        var byId = new Registration?[packets.Max(p => p.Id) + 1];
        foreach (var p in packets)
        {
            if (byId[p.Id] is not null) throw new InvalidOperationException("packet id " + p.Id + " registered twice");
            byId[p.Id] = p;
        }
        return byId;
    }

    private static Registration? Find(int id, TimeWidth width) =>
        (uint)id < (uint)ById.Length && ById[id] is { } p && (p.OnlyOn is null || p.OnlyOn == width) ? p : null;

    /// <summary>Whether the transport of <paramref name="width"/> carries packets of <paramref name="id"/>:
    /// 1 to 5 and 11 to 19 on both, 20 only on the game centre.</summary>
    public static bool IsKnownId(int id, TimeWidth width) => Find(id, width) is not null;

    /// <summary>Decodes one packet with the time fields of <paramref name="width"/>; null with the reason
    /// (and the id read, or -1) when it cannot be taken.</summary>
    public static BasePack? TryDecode(ReadOnlySpan<byte> data, TimeWidth width, out Failure failure, out int id)
    {
        id = -1;
        if (data.Length < 4)
        {
            failure = data.Length == 0 ? Failure.Empty : Failure.Truncated;
            return null;
        }
        var bytes = data.ToArray();
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, BasePack.Utf8);
        id = reader.ReadInt32();
        if (Find(id, width) is not { } packet)
        {
            failure = Failure.UnknownId;
            return null;
        }
        BasePack pack;
        try
        {
            pack = packet.Read(reader, width);
        }
        catch (EndOfStreamException)
        {
            failure = Failure.Truncated;
            return null;
        }
        catch (System.Text.DecoderFallbackException)
        {
            failure = Failure.BadText;
            return null;
        }
        catch (FormatException)
        {
            // a 7-bit count longer than five bytes
            failure = Failure.Truncated;
            return null;
        }
        catch (IOException)
        {
            // a text length that is negative once read
            failure = Failure.Truncated;
            return null;
        }
        catch (BasePack.NotFiniteException)
        {
            failure = Failure.NotFinite;
            return null;
        }
        if (stream.Position != stream.Length)
        {
            failure = Failure.TrailingBytes;
            return null;
        }
        failure = Failure.None;
        return pack;
    }
}
