using System.Buffers.Binary;
using System.Reflection;
using LiteNetLib;

namespace Zimo.Platform.Net;

/// <summary>The transport's merged packet: several packets in one datagram, each after its size (two bytes,
/// little-endian). The transport reads those sizes without holding them to the datagram's end, so one that lies
/// reads past it (an exception from inside the transport) or into stale bytes of its buffer.</summary>
public static class MergedPacket
{
    private static readonly (int Kind, int HeaderSize)? Shape = Bind();

    /// <summary>False for a merged packet that holds no part, or whose part sizes are not each at least 1 and within
    /// what is left, ending with the datagram, or that holds another merged packet (the transport never nests them).
    /// True for every other datagram, and where this version of the transport has no merged packets.</summary>
    public static bool IsWhole(ReadOnlySpan<byte> data)
    {
        if (Shape is not { } shape || data.Length == 0 || (data[0] & 0x1F) != shape.Kind) return true;
        var pos = shape.HeaderSize;
        if (pos >= data.Length) return false;
        while (pos < data.Length)
        {
            if (data.Length - pos < 2) return false;
            int size = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
            pos += 2;
            if (size == 0 || size > data.Length - pos || (data[pos] & 0x1F) == shape.Kind) return false;
            pos += size;
        }
        return true;
    }

    private static (int, int)? Bind()
    {
        var assembly = typeof(LiteNetManager).Assembly;
        var kinds = assembly.GetType("LiteNetLib.PacketProperty");
        var header = assembly.GetType("LiteNetLib.NetConstants")?.GetField("HeaderSize", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (kinds == null || header?.GetValue(null) is not int size || size < 1 || !Enum.TryParse(kinds, "Merged", out var kind)) return null;
        return (Convert.ToInt32(kind), size);
    }
}
