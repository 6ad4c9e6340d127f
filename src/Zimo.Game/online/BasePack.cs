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
/// constructor and is never appended to afterwards.</summary>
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

    /// <summary>A new array with the whole packet (id and fields).</summary>
    public byte[] getBytes() => buffer.ToArray();

    /// <summary>The packet's length in bytes.</summary>
    public int Length => (int)buffer.Length;
}
