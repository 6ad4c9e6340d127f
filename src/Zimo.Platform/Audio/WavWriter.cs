/*
 * Encodes float samples as a 44-byte header followed by little-endian 16-bit data. The path
 * overload creates the folder and file, then passes the clip to the stream overload, which does
 * the encoding and leaves the stream open for its caller.
 */
using System.Buffers.Binary;

namespace Zimo.Platform.Audio;

/// <summary>Writes 16-bit PCM WAV files (for listening checks and tools).</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        Write(f, clip.Samples, clip.channels, clip.frequency);
    }

    /// <summary>Interleaved float samples; values past ±1 are clamped.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        // Counts samples over all channels: 100 stereo frames are 200 samples, so 400 bytes.
        var dataBytes = interleaved.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size excludes its own tag and size field, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);
        // The length is even, so two-byte steps land exactly on the end and the equality test
        // below catches each full buffer.
        var buf = new byte[Math.Min(dataBytes, 1 << 16)];
        var o = 0;
        foreach (var v in interleaved)
        {
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
            var s = (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(o), s);
            o += 2;
            if (o == buf.Length) { stream.Write(buf, 0, o); o = 0; }
        }
        if (o > 0) stream.Write(buf, 0, o);
    }
}
