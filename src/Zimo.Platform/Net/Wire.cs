using System.Buffers.Binary;
using System.Text;

namespace Zimo.Platform.Net;

/// <summary>A message that ends early, carries an oversized field or an unknown code.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>Builds one message of the services' wire protocol: little-endian numbers, texts as a 16-bit
/// UTF-8 byte count and the bytes, byte blocks as a 32-bit count and the bytes.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 64) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Written.ToArray();
    public WireWriter Clear() { _length = 0; return this; }

    private Span<byte> Reserve(int n)
    {
        if (_length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }

    public WireWriter U8(byte v) { Reserve(1)[0] = v; return this; }
    public WireWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public WireWriter I16(short v) { BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v); return this; }
    public WireWriter I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v); return this; }
    public WireWriter F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v); return this; }

    public WireWriter Str(string? s)
    {
        s ??= "";
        var n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new WireFormatException("text too long");
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)n);
        Encoding.UTF8.GetBytes(s, Reserve(n));
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> data)
    {
        I32(data.Length);
        data.CopyTo(Reserve(data.Length));
        return this;
    }
}

/// <summary>Reads one message; every read checks the remaining length and the field's bound and throws
/// <see cref="WireFormatException"/> instead of reading past the end. Texts are decoded strictly: invalid
/// UTF-8 is a format error, so a decoded text re-encodes to the same bytes and stays within its bound.</summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding Strict = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public readonly int Remaining => _data.Length - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new WireFormatException("message ends early");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public bool Bool() => U8() != 0;
    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Reads a text of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string Str(int maxBytes)
    {
        int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (n > maxBytes) throw new WireFormatException("text too long");
        return Decode(Take(n));
    }

    /// <summary>Reads a text field whole, also when it is over <paramref name="maxBytes"/> or not UTF-8;
    /// false then (the caller skips the item). Throws only when the message ends early.</summary>
    public bool TryStr(int maxBytes, out string text)
    {
        int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        var bytes = Take(n);
        text = "";
        if (n > maxBytes) return false;
        try { text = Strict.GetString(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not UTF-8"); }
    }

    /// <summary>Reads a byte block of at most <paramref name="maxBytes"/> bytes.</summary>
    public byte[] Bytes(int maxBytes) => Block(maxBytes).ToArray();

    /// <summary>Reads a byte block of at most <paramref name="maxBytes"/> bytes as a view of the message, without a copy.</summary>
    public ReadOnlySpan<byte> Block(int maxBytes)
    {
        var n = I32();
        if (n < 0 || n > maxBytes) throw new WireFormatException("block too long");
        return Take(n);
    }

    /// <summary>Reads a count of at most <paramref name="max"/> items.</summary>
    public int Count(int max)
    {
        int n = U8();
        if (n > max) throw new WireFormatException("too many items");
        return n;
    }

    /// <summary>Fails when bytes are left over: every message has one exact length.</summary>
    public readonly void End()
    {
        if (Remaining != 0) throw new WireFormatException("trailing bytes");
    }
}
