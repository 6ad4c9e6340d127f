using System.Buffers.Binary;
using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Zimo.Server.Hosting;

/// <summary>Reads the service's socket many datagrams per system call (Linux <c>recvmmsg</c>) and hands each to
/// the transport exactly as its own manual receive does (peer looked up by address, then the packet layer,
/// then the protocol); a datagram that is not a packet (empty, a header the transport would refuse, or a connect
/// request cut short, <see cref="PacketCheck.IsWhole"/>) is counted in
/// <see cref="BadDatagrams"/> and dropped before the transport handles it. The transport's own receive asks the socket
/// for its pending bytes before every datagram and reads one per call: two system calls per datagram.
/// <see cref="TryCreate"/> gives null where this is not available (other systems, or a transport without the entry
/// points); the service then polls as before.</summary>
internal sealed unsafe class BatchReceiver : IDisposable
{
    private const int Batch = 64;
    /// <summary>The largest datagram the transport reads; a longer one is cut as its own receive cuts it.</summary>
    private const int SlotBytes = 1432;
    private const int SockAddrInBytes = 16;
    private const int MsgDontWait = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec { public byte* Base; public nuint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr { public MsgHdr Header; public uint Length; }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    /// <summary>Hands one datagram to the transport; false when its header is not a packet's (dropped).</summary>
    private delegate bool Deliver(LiteNetManager manager, byte[] data, int offset, int length, IPEndPoint from);

    private static readonly Deliver? Entry = FindEntry();

    private readonly LiteNetManager _manager;
    private readonly Action<Exception>? _onError;
    private readonly BadDatagrams _bad;
    private readonly int _fd;
    private readonly byte[] _data = GC.AllocateUninitializedArray<byte>(Batch * SlotBytes, pinned: true);
    private readonly MMsgHdr* _headers;
    private readonly IoVec* _iov;
    private readonly byte* _names;
    private readonly SocketAddress _address = new(AddressFamily.InterNetwork);
    private readonly IPEndPoint _anyEndPoint = new(IPAddress.Any, 0);
    /// <summary>The service's connected peers by IPv4 address and port. The transport's own lookup by socket
    /// address never matches when it sends through native sockets (its set hashes the endpoint, not the socket
    /// address), which left every datagram to a new endpoint object and a second lookup.</summary>
    private readonly Dictionary<ulong, LiteNetPeer> _peers = new();
    private bool _disposed;

    private BatchReceiver(LiteNetManager manager, Socket socket, Action<Exception>? onError, BadDatagrams bad)
    {
        _manager = manager;
        _onError = onError;
        _bad = bad;
        _fd = (int)socket.Handle;
        _headers = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MMsgHdr)));
        _iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(IoVec)));
        _names = (byte*)NativeMemory.AllocZeroed(Batch * SockAddrInBytes);
        var data = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(_data, 0);
        for (var i = 0; i < Batch; i++)
        {
            _iov[i] = new IoVec { Base = data + i * SlotBytes, Length = SlotBytes };
            _headers[i].Header.Iov = _iov + i;
            _headers[i].Header.IovLength = 1;
            _headers[i].Header.Name = _names + i * SockAddrInBytes;
        }
    }

    /// <summary>A receiver for an IPv4 socket of the manager, or null where batched reads are not available.
    /// An exception out of the transport's handling of one datagram is the datagram's fault: it is counted in
    /// <paramref name="bad"/> (and given to <paramref name="onError"/> when there is one) and the read goes on with the
    /// next (the transport's own receive also catches them).</summary>
    public static BatchReceiver? TryCreate(LiteNetManager manager, Socket? socket, Action<Exception>? onError, BadDatagrams bad)
    {
        if (Entry == null || socket == null || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (socket.AddressFamily != AddressFamily.InterNetwork || new SocketAddress(AddressFamily.InterNetwork).Size != SockAddrInBytes) return null;
        return new BatchReceiver(manager, socket, onError, bad);
    }

    /// <summary>Lists a connected peer under its address (on the loop thread, as every call here).</summary>
    public void Track(LiteNetPeer peer)
    {
        if (BadDatagrams.KeyOf(peer) is { } key) _peers[key] = peer;
    }

    /// <summary>Forgets a peer listed under the address given (its own, or the one it had before a change).</summary>
    public void Untrack(LiteNetPeer peer, IPEndPoint address)
    {
        if (BadDatagrams.KeyOf(address) is { } key && _peers.TryGetValue(key, out var listed) && listed == peer) _peers.Remove(key);
    }

    /// <summary>Reads and delivers up to <paramref name="max"/> datagrams waiting in the socket; returns how many.</summary>
    public int Receive(int max)
    {
        if (_disposed) return 0;
        var deliver = Entry!;
        var total = 0;
        while (total < max)
        {
            var want = Math.Min(Batch, max - total);
            for (var i = 0; i < want; i++) _headers[i].Header.NameLength = SockAddrInBytes;
            var n = recvmmsg(_fd, _headers, (uint)want, MsgDontWait, null);
            if (n <= 0) break;
            var address = _address.Buffer.Span;
            for (var i = 0; i < n; i++)
            {
                ref var h = ref _headers[i];
                if (h.Header.NameLength != SockAddrInBytes) continue;
                var name = new ReadOnlySpan<byte>(_names + i * SockAddrInBytes, SockAddrInBytes);
                // sockaddr_in: family, port (network order), address.
                var key = BadDatagrams.Key(name[4..8], BinaryPrimitives.ReadUInt16BigEndian(name[2..4]));
                // the transport's pool and its check both read a packet's first byte
                if (h.Length == 0) { _bad.Add(key); continue; }
                try
                {
                    IPEndPoint from;
                    if (_peers.TryGetValue(key, out var peer)
                        && peer.ConnectionState == ConnectionState.Connected)
                        from = peer;
                    else
                    {
                        name.CopyTo(address);
                        from = (IPEndPoint)_anyEndPoint.Create(_address);
                    }
                    var length = (int)Math.Min(h.Length, SlotBytes);
                    if (!PacketCheck.IsWhole(_data.AsSpan(i * SlotBytes, length)) || !deliver(_manager, _data, i * SlotBytes, length, from)) _bad.Add(key);
                }
                catch (Exception e)
                {
                    _bad.Add(key);
                    _onError?.Invoke(e);
                }
            }
            total += n;
            if (n < want) break;
        }
        return total;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NativeMemory.Free(_headers);
        NativeMemory.Free(_iov);
        NativeMemory.Free(_names);
    }

    /// <summary>The transport's per-datagram entry (the one its manual receive calls), bound once; null when this
    /// version of the transport has another one.</summary>
    private static Deliver? FindEntry()
    {
        try
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
            var manager = typeof(LiteNetManager);
            var packetType = manager.Assembly.GetType("LiteNetLib.NetPacket");
            var poolGet = manager.GetMethod("PoolGetPacket", flags, [typeof(int)]);
            var recycle = packetType == null ? null : manager.GetMethod("PoolRecycle", flags, [packetType]);
            var verify = packetType?.GetMethod("Verify", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            var received = packetType == null ? null : manager.GetMethod("OnMessageReceived", flags, [packetType, typeof(IPEndPoint)]);
            var rawData = packetType?.GetField("RawData");
            var size = packetType?.GetField("Size");
            if (poolGet == null || received == null || recycle == null || verify?.ReturnType != typeof(bool) || rawData == null || size == null) return null;

            var m = Expression.Parameter(typeof(LiteNetManager), "manager");

            var data = Expression.Parameter(typeof(byte[]), "data");
            var offset = Expression.Parameter(typeof(int), "offset");
            var length = Expression.Parameter(typeof(int), "length");
            var from = Expression.Parameter(typeof(IPEndPoint), "from");
            var packet = Expression.Variable(packetType!, "packet");
            var copy = typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!;
            // the transport's own receive checks the header after its packet layer, and logs a refused one as an error
            var deliver = Expression.Lambda<Deliver>(Expression.Block([packet],
                Expression.Assign(packet, Expression.Call(m, poolGet, length)),
                Expression.Call(copy, data, offset, Expression.Field(packet, rawData), Expression.Constant(0), length),
                Expression.Assign(Expression.Field(packet, size), length),
                Expression.Condition(Expression.Call(packet, verify),
                    Expression.Block(Expression.Call(m, received, packet, from), Expression.Constant(true)),
                    Expression.Block(Expression.Call(m, recycle, packet), Expression.Constant(false)))),
                m, data, offset, length, from).Compile();
            return deliver;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MemberAccessException)
        {
            return null;
        }
    }
}
