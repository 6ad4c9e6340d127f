using System.Buffers.Binary;
using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using LiteNetLib.Layers;
using Zimo.Platform;
using Zimo.Platform.Net;

namespace Zimo.Server.Hosting;

/// <summary>Datagrams a service dropped because they are not the transport's packets: a client's fault, not the
/// service's. Counted, and told in one info line at most once a <see cref="ReportSeconds"/> (the first at once).
/// Counted and told on the loop thread; <see cref="Total"/> reads from any.</summary>
internal sealed class BadDatagrams(string service)
{
    public const double ReportSeconds = 60;

    private long _total;
    private long _untold;
    private ulong _latest;
    private double _toldAt = double.NegativeInfinity;

    public long Total => Interlocked.Read(ref _total);

    /// <summary>Counts one from the sender given by <see cref="Key"/>.</summary>
    public void Add(ulong from)
    {
        Interlocked.Increment(ref _total);
        _untold++;
        _latest = from;
    }

    /// <summary>Tells those not yet told, when the last line is at least <see cref="ReportSeconds"/> old at
    /// <paramref name="now"/> (seconds on any clock that does not go back).</summary>
    public void Tell(double now)
    {
        if (_untold == 0 || now - _toldAt < ReportSeconds) return;
        _toldAt = now;
        var (count, total) = (_untold, Total);
        _untold = 0;
        var from = new IPEndPoint(new IPAddress((long)(uint)_latest), (int)(_latest >> 32));
        Debug.Log($"[{service}] {count} {(count == 1 ? "datagram" : "datagrams")} dropped that are not packets of this service "
            + $"(the latest from {from}; {total} since the start)");
    }

    /// <summary>An IPv4 address and port as one number (0 for other families).</summary>
    public static ulong Key(ReadOnlySpan<byte> address, ushort port) => BinaryPrimitives.ReadUInt32LittleEndian(address) | (ulong)port << 32;

    public static ulong? KeyOf(IPEndPoint endPoint)
    {
        Span<byte> a = stackalloc byte[4];
        if (endPoint.AddressFamily != AddressFamily.InterNetwork || !endPoint.Address.TryWriteBytes(a, out _)) return null;
        return Key(a, (ushort)endPoint.Port);
    }
}

/// <summary>The transport's own check of a datagram's header (its kind and the length that kind needs), bound once;
/// where this version of the transport has none, only an empty datagram fails. A connect request must also hold the
/// address its header sizes, and a merged packet the parts its sizes tell: the transport reads them without looking at
/// the length.</summary>
internal static class PacketCheck
{
    private static readonly Type? PacketType = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.NetPacket");
    private static readonly Func<object, byte[], int, bool>? Verify = Bind();
    private static readonly (byte Kind, int HeaderSize)? Request = BindRequest();

    /// <summary>False for a connect request shorter than its header and the address the header's last byte sizes, and
    /// for a merged packet whose parts do not fit it (<see cref="MergedPacket.IsWhole"/>).</summary>
    public static bool IsWhole(ReadOnlySpan<byte> data) =>
        (Request is not { } r || data.Length < r.HeaderSize || (data[0] & 0x1F) != r.Kind || data.Length >= r.HeaderSize + data[r.HeaderSize - 1])
        && MergedPacket.IsWhole(data);

    /// <summary>A packet object of the transport to check raw bytes with (one per thread that checks), or null.</summary>
    public static object? NewScratch()
    {
        if (Verify == null) return null;
        try { return Activator.CreateInstance(PacketType!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [0], null); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { return null; }
    }

    public static bool IsPacket(object? scratch, byte[] data, int length) =>
        length >= 1 && (scratch == null || Verify!(scratch, data, length)) && IsWhole(data.AsSpan(0, length));

    private static (byte, int)? BindRequest()
    {
        var kinds = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.PacketProperty");
        var header = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.NetConnectRequestPacket")
            ?.GetField("HeaderSize", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (kinds == null || header?.GetValue(null) is not int size || size < 1 || !Enum.TryParse(kinds, "ConnectRequest", out var kind)) return null;
        return (Convert.ToByte(kind), size);
    }

    private static Func<object, byte[], int, bool>? Bind()
    {
        try
        {
            var verify = PacketType?.GetMethod("Verify", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            var rawData = PacketType?.GetField("RawData");
            var size = PacketType?.GetField("Size");
            if (verify == null || verify.ReturnType != typeof(bool) || rawData == null || size == null) return null;
            var p = Expression.Parameter(typeof(object), "scratch");
            var data = Expression.Parameter(typeof(byte[]), "data");
            var length = Expression.Parameter(typeof(int), "length");
            var packet = Expression.Variable(PacketType!, "packet");
            return Expression.Lambda<Func<object, byte[], int, bool>>(Expression.Block([packet],
                Expression.Assign(packet, Expression.Convert(p, PacketType!)),
                Expression.Assign(Expression.Field(packet, rawData), data),
                Expression.Assign(Expression.Field(packet, size), length),
                Expression.Call(packet, verify)), p, data, length).Compile();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MemberAccessException)
        {
            return null;
        }
    }
}

/// <summary>The service's packet layer: the test faults, and (while <see cref="CheckInbound"/> is set, for reads that
/// do not go through <see cref="BatchReceiver"/>) datagrams that are not packets dropped and counted before the
/// transport reads them. Inbound calls come on the loop thread.</summary>
internal sealed class ServiceLayer(FaultLayer faults, BadDatagrams bad) : PacketLayerBase(0)
{
    private readonly object? _scratch = PacketCheck.NewScratch();

    public bool CheckInbound { get; set; } = true;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (CheckInbound && !PacketCheck.IsPacket(_scratch, data, length))
        {
            bad.Add(BadDatagrams.KeyOf(endPoint) ?? 0);
            length = 0;
            return;
        }
        faults.ProcessInboundPacket(ref endPoint, ref data, ref length);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        faults.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
