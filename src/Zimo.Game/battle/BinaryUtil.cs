using Zimo.Core;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>A record that <see cref="BinaryUtil{T}"/> saves and loads: its schema, its object graph to write and its
/// reading from checked values.</summary>
public interface INrbfRecord<T> where T : INrbfRecord<T>
{
    static abstract NrbfSchema Schema { get; }
    NrbfObject ToNrbf();
    static abstract T FromValues(NrbfValues values);
}

/// <summary>
/// Saves and loads one record as an MS-NRBF stream through the platform's writer and its schema-checked reader (which
/// loads no types). A stream whose root is another class, or whose members are not the record's, is an error
/// (<see cref="InvalidDataException"/>); file errors reach the caller as they are. Files are closed in every case.
/// </summary>
public static class BinaryUtil<T> where T : INrbfRecord<T>
{
    /// <summary>Creates or overwrites <paramref name="path"/> with the record's stream.</summary>
    public static void Seialize(string path, T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var bytes = NrbfWriter.ToArray(obj.ToNrbf());
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(bytes);
    }

    /// <summary>The record stored in <paramref name="bytes"/>.</summary>
    public static T Deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!NrbfReader.TryRead(bytes, T.Schema, out var values, out var error)) throw new InvalidDataException(error);
        return T.FromValues(values);
    }

    /// <summary>The record stored in the file at <paramref name="path"/>, opened for reading.</summary>
    public static T Deserialize(string path)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read))
        {
            if (file.Length > NrbfReader.MaxPayloadBytes) throw new InvalidDataException($"{path} is longer than a record may be");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        return Deserialize(bytes);
    }
}
