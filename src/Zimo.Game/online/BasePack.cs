using System.Text;

namespace Zimo.Online;

/// <summary>Width of a packet's time fields: f64 seconds of the shared server clock on the room service,
/// f32 seconds of a level clock on the game-centre match.</summary>
public enum TimeWidth
{
    Double = 0,
    Single = 1,
}

/// <summary>The base of every battle packet: an i32 id followed by the packet's fields, little-endian,
/// texts as a 7-bit-encoded UTF-8 byte count and the bytes. A packet writes itself completely in its
/// constructor and is never appended to afterwards; its static <c>Read</c>, beside the constructor, reads the
/// fields after the id back in the same order (registered in <see cref="PackCodec"/>).</summary>
public abstract class BasePack
{
    /// <summary>UTF-8 without a byte-order mark that refuses malformed bytes instead of replacing them.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    protected readonly MemoryStream buffer = new(32);
    protected BinaryWriter? writer;

    public abstract int getId();

    /// <summary>Creates the writer over the buffer and writes the id.</summary>
    protected void initWriter()
    {
        writer = new BinaryWriter(buffer, Utf8, leaveOpen: true);
        writer.Write(getId());
    }

    protected void writeInt(int value) => writer!.Write(value);
    protected void writeFloat(float value) => writer!.Write(value);
    protected void writeDouble(double value) => writer!.Write(value);
    protected void writeString(string value) => writer!.Write(value ?? "");
    protected void writeBool(bool value) => writer!.Write(value ? 1 : 0);

    /// <summary>A time field in the transport's width.</summary>
    protected void writeTime(double value, TimeWidth width)
    {
        if (width == TimeWidth.Double) writeDouble(value);
        else writeFloat((float)value);
    }

    /// <summary>Thrown by a read whose float is not finite.</summary>
    internal sealed class NotFiniteException : Exception;

    /// <summary>An f32 field; one that is not finite drops the packet.</summary>
    protected static float readFloat(BinaryReader r)
    {
        var v = r.ReadSingle();
        return float.IsFinite(v) ? v : throw new NotFiniteException();
    }

    /// <summary>An f64 field; one that is not finite drops the packet.</summary>
    protected static double readDouble(BinaryReader r)
    {
        var v = r.ReadDouble();
        return double.IsFinite(v) ? v : throw new NotFiniteException();
    }

    /// <summary>A time field in the transport's width.</summary>
    protected static double readTime(BinaryReader r, TimeWidth width) => width == TimeWidth.Double ? readDouble(r) : readFloat(r);

    /// <summary>A truth value: any i32 other than 0 is true.</summary>
    protected static bool readBool(BinaryReader r) => r.ReadInt32() != 0;

    /// <summary>A new array with the whole packet (id and fields).</summary>
    public byte[] getBytes() => buffer.ToArray();

    /// <summary>The packet's length in bytes.</summary>
    public int Length => (int)buffer.Length;
}
