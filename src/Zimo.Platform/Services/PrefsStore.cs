using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zimo.Platform.Services;

/// <summary>
/// The encrypted key-value store behind <see cref="Prefs"/>: one file per profile, AES-256-GCM under a
/// per-install random key kept in a file beside it (owner read/write only). Entries keep their insertion order.
/// Sets mark the store dirty; <see cref="Flush"/> (end of every frame) and <see cref="Save"/> write it by
/// atomic replace: a temp file is written and synced, then moved over the store.
/// A store file that cannot be read or authenticated is renamed aside with a timestamp and a fresh store begins.
/// Main thread only.
/// </summary>
public sealed class PrefsStore
{
    public const string StoreFileName = "prefs.dat";
    public const string KeyFileName = "prefs.key";

    private static readonly byte[] Magic = "ZPRF"u8.ToArray();
    private const byte FormatVersion = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;
    private const int HeaderSize = 5;

    private enum Kind : byte { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, int Bits, string? Text);

    private readonly List<string> _order = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly byte[] _key;
    private readonly Func<DateTime> _now;
    private readonly bool _persist;
    private bool _writeFailureLogged;
    private string? _writeBlocked;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder and the key file as needed.</summary>
    /// <param name="folder">The profile's writable data folder.</param>
    /// <param name="now">Clock for the timestamp of a file set aside; null uses the local clock.</param>
    public PrefsStore(string folder, Func<DateTime>? now = null)
    {
        Folder = folder;
        _persist = true;
        _now = now ?? (() => DateTime.Now);
        Directory.CreateDirectory(folder);
        DeleteQuietly(TempPath(StorePath));
        DeleteQuietly(TempPath(KeyPath));
        _key = LoadOrCreateKey();
        Load();
    }

    private PrefsStore()
    {
        Folder = "";
        _now = () => DateTime.Now;
        _key = Array.Empty<byte>();
    }

    /// <summary>A store that lives in memory only (tests, and the fallback when the folder cannot be used).</summary>
    public static PrefsStore CreateInMemory() => new();

    /// <summary>The folder of the store files; "" for a store in memory.</summary>
    public string Folder { get; }
    public string StorePath => Path.Combine(Folder, StoreFileName);
    public string KeyPath => Path.Combine(Folder, KeyFileName);

    /// <summary>A set since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The path a damaged store file was moved to when this store was opened; null if none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Keys in insertion order.</summary>
    public IReadOnlyList<string> Keys => _order;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; the default when missing or stored as another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : defaultValue;

    /// <summary>The float under <paramref name="key"/>, bit for bit as set; the default when missing or stored as another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    /// <summary>The text under <paramref name="key"/>; the default when missing or stored as another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (!_entries.Remove(key)) return;
        _order.Remove(key);
        IsDirty = true;
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _order.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store if anything changed since the last write. Called at the end of every frame.</summary>
    public void Flush()
    {
        if (IsDirty) Save();
    }

    /// <summary>Writes the store now (atomic replace). A failed write is logged once per run of failures and
    /// left dirty, so the next flush tries again.</summary>
    public void Save()
    {
        if (!_persist)
        {
            IsDirty = false;
            return;
        }
        if (_writeBlocked is not null)
        {
            if (!_writeFailureLogged) Debug.LogError($"Preferences are not saved: {_writeBlocked}");
            _writeFailureLogged = true;
            return;
        }
        try
        {
            WriteAtomically(StorePath, Seal(Serialize()), ownerOnly: false);
            IsDirty = false;
            _writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            if (!_writeFailureLogged) Debug.LogError($"Preferences could not be saved: {e.Message}");
            _writeFailureLogged = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.ContainsKey(key)) _order.Add(key);
        _entries[key] = entry;
        IsDirty = true;
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(KeyPath))
        {
            var bytes = File.ReadAllBytes(KeyPath);
            if (bytes.Length == KeySize) return bytes;
            // A key of the wrong size cannot open the store; both are set aside by the load that follows.
            SetAside(KeyPath, "key file has the wrong size");
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(KeyPath, key, ownerOnly: true);
        return key;
    }

    private void Load()
    {
        if (!File.Exists(StorePath)) return;
        string? problem;
        try
        {
            var file = File.ReadAllBytes(StorePath);
            problem = Open(file, out var plain) ?? Deserialize(plain!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;
        _entries.Clear();
        _order.Clear();
        SetAsidePath = SetAside(StorePath, problem);
        // A file that could not be moved must not be overwritten either: this run keeps its preferences in memory.
        if (SetAsidePath is null) _writeBlocked = $"{StoreFileName} is unreadable and could not be set aside";
    }

    private string? SetAside(string path, string problem)
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            Debug.LogWarning($"Preferences file {Path.GetFileName(path)} unreadable ({problem}); kept as {Path.GetFileName(target)}, starting afresh.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences file {Path.GetFileName(path)} unreadable ({problem}) and could not be set aside: {e.Message}");
            return null;
        }
    }

    private byte[] Seal(byte[] plain)
    {
        var output = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        output[4] = FormatVersion;
        var nonce = output.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize + NonceSize + TagSize), output.AsSpan(HeaderSize + NonceSize, TagSize), output.AsSpan(0, HeaderSize));
        return output;
    }

    private string? Open(byte[] file, out byte[]? plain)
    {
        plain = null;
        if (file.Length < HeaderSize + NonceSize + TagSize || !file.AsSpan(0, 4).SequenceEqual(Magic))
            return "not a preferences file";
        if (file[4] != FormatVersion) return $"unknown format {file[4]}";
        var body = file.AsSpan(HeaderSize + NonceSize + TagSize);
        plain = new byte[body.Length];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(file.AsSpan(HeaderSize, NonceSize), body, file.AsSpan(HeaderSize + NonceSize, TagSize), plain, file.AsSpan(0, HeaderSize));
            return null;
        }
        catch (CryptographicException)
        {
            plain = null;
            return "does not decrypt with this install's key";
        }
    }

    // Plain layout: entry count (int32 LE), then per entry: key, kind byte, value. Texts are an int32 LE byte
    // length and UTF-8 bytes; ints and floats are 4 bytes LE (floats as their bit pattern).
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, _order.Count);
        ms.Write(four);
        foreach (var key in _order)
        {
            var e = _entries[key];
            WriteText(ms, key);
            ms.WriteByte((byte)e.Kind);
            if (e.Kind == Kind.String) WriteText(ms, e.Text!);
            else
            {
                BinaryPrimitives.WriteInt32LittleEndian(four, e.Bits);
                ms.Write(four);
            }
        }
        return ms.ToArray();
    }

    private static void WriteText(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, bytes.Length);
        s.Write(four);
        s.Write(bytes);
    }

    private string? Deserialize(byte[] plain)
    {
        var span = new ReadOnlySpan<byte>(plain);
        var pos = 0;
        if (!ReadInt(span, ref pos, out var count) || count < 0) return "bad entry count";
        for (var i = 0; i < count; i++)
        {
            if (!ReadText(span, ref pos, out var key) || pos >= span.Length) return "truncated entry";
            var kind = (Kind)span[pos++];
            Entry entry;
            switch (kind)
            {
                case Kind.Int or Kind.Float:
                    if (!ReadInt(span, ref pos, out var bits)) return "truncated entry";
                    entry = new Entry(kind, bits, null);
                    break;
                case Kind.String:
                    if (!ReadText(span, ref pos, out var text)) return "truncated entry";
                    entry = new Entry(kind, 0, text);
                    break;
                default:
                    return "unknown entry kind";
            }
            if (!_entries.ContainsKey(key)) _order.Add(key);
            _entries[key] = entry;
        }
        return pos == span.Length ? null : "trailing bytes";
    }

    private static bool ReadInt(ReadOnlySpan<byte> span, ref int pos, out int value)
    {
        value = 0;
        if (span.Length - pos < 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos, 4));
        pos += 4;
        return true;
    }

    private static bool ReadText(ReadOnlySpan<byte> span, ref int pos, out string text)
    {
        text = "";
        if (!ReadInt(span, ref pos, out var length) || length < 0 || span.Length - pos < length) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(span.Slice(pos, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        pos += length;
        return true;
    }

    private static string TempPath(string path) => path + ".tmp";

    private static void WriteAtomically(string path, byte[] bytes, bool ownerOnly)
    {
        var temp = TempPath(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // Create mode is filtered by the umask and ignored for an existing file, so set the mode explicitly.
        if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
