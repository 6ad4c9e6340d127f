using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zimo.Platform.Services;

/// <summary>
/// The encrypted key-value store behind <see cref="Prefs"/>: one file per profile, AES-256-GCM under a
/// per-install random key kept in a file beside it (owner read/write only). Entries keep their insertion order.
/// Sets mark the store dirty; <see cref="Flush"/> (end of every frame) and <see cref="Save"/> write it by
/// atomic replace: a temp file is written and synced, then moved over the store. The generation being replaced
/// is kept first as <see cref="PreviousPath"/> (also by atomic replace), so at every moment the store file and
/// its previous generation are each a whole, good file.
/// A store file that cannot be read or authenticated is renamed aside with a timestamp; the previous generation
/// is used when it reads (said once), otherwise a fresh store begins. A failed write is retried with a growing
/// wait (1 s doubling to 60 s of the engine's unscaled clock), not every frame. A folder in the previous
/// generation's place leaves the store as it was read: its values are used and no save writes it (said once).
/// Main thread only.
/// </summary>
public sealed class PrefsStore
{
    public const string StoreFileName = "prefs.dat";
    public const string KeyFileName = "prefs.key";
    public const string PreviousSuffix = ".prev";
    public const double MaxRetrySeconds = 60;

    private static readonly byte[] Magic = "ZPRF"u8.ToArray();
    private const byte FormatVersion = 2;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;
    // version 1: magic, version; version 2 adds the key's id (8 bytes) and the body length (int32 LE)
    private const int HeaderSizeV1 = 5;
    private const int KeyIdSize = 8;
    private const int HeaderSize = HeaderSizeV1 + KeyIdSize + 4;

    private const string WrongKeyProblem = $"wrong key: written under another {KeyFileName}";

    private enum Kind : byte { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, int Bits, string? Text);

    private readonly List<string> _order = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly byte[] _key;
    private readonly Func<DateTime> _now;
    private readonly Func<double> _clock;
    private readonly bool _persist;
    private bool _writeFailureLogged;
    private PlayerNotice? _writeBlocked;
    private byte[]? _currentFile;
    private double _retryAt;
    private double _retryWait;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder and the key file as needed.</summary>
    /// <param name="folder">The profile's writable data folder.</param>
    /// <param name="now">Clock for the timestamp of a file set aside; null uses the local clock.</param>
    /// <param name="clock">Seconds for the retry waits of failed writes; null uses the engine's unscaled clock.</param>
    /// <exception cref="StorageUnusableException">The folder, or a store file's place in it, cannot be used.</exception>
    public PrefsStore(string folder, Func<DateTime>? now = null, Func<double>? clock = null)
    {
        Folder = folder;
        _persist = true;
        _now = now ?? (() => DateTime.Now);
        _clock = clock ?? (() => Timing.Engine.UnscaledClock);
        DataFolders.CheckWritable(folder);
        CheckPlaces(folder);
        // Without a place for the previous generation no save is safe, but the store itself still reads.
        var previousBlocked = Directory.Exists(PreviousPath);
        DeleteQuietly(TempPath(StorePath));
        DeleteQuietly(TempPath(KeyPath));
        DeleteQuietly(TempPath(PreviousPath));
        try
        {
            _key = LoadOrCreateKey();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnusableException(KeyPath, e.Message, "を読み書きできません");
        }
        Load();
        if (previousBlocked) RefuseWrites(PreviousPath);
    }

    /// <summary>Keeps the store as read: its values are used, no save writes it, and the player is told once.</summary>
    private void RefuseWrites(string folderInPlace)
    {
        var place = FolderInPlace(folderInPlace);
        _writeBlocked = new PlayerNotice(place.Message, $"{place.PathName} {place.JapaneseCause}");
        _writeFailureLogged = true;
        _retryAt = double.PositiveInfinity;
        PlayerNotices.Post("prefs-save", $"Your settings are read, but changes to them will not be kept in this run: {_writeBlocked.Value.English}.",
            $"設定は読み込みましたが、今回のプレイ中の変更は保存されません。\n{_writeBlocked.Value.Japanese}。");
    }

    /// <summary>Throws <see cref="StorageUnusableException"/> when a folder stands where the store file or the key file
    /// of <paramref name="folder"/> belongs: without either place the stored settings, and the database password they
    /// hold, cannot be read. (A folder where the previous generation belongs only stops the saves.)</summary>
    public static void CheckPlaces(string folder)
    {
        foreach (var name in new[] { StoreFileName, KeyFileName })
        {
            var path = Path.Combine(folder, name);
            if (Directory.Exists(path)) throw FolderInPlace(path);
        }
    }

    /// <summary>The failure of a store file's place <paramref name="path"/> taken by a folder.</summary>
    private static StorageUnusableException FolderInPlace(string path) =>
        new(path, "is a folder where the preferences file belongs", "は設定ファイルの置き場所ですが、フォルダーになっています");

    private PrefsStore()
    {
        Folder = "";
        _now = () => DateTime.Now;
        _clock = () => 0;
        _key = Array.Empty<byte>();
    }

    /// <summary>A store that lives in memory only (tests, and before the profile's store is opened).</summary>
    public static PrefsStore CreateInMemory() => new();

    /// <summary>The folder of the store files; "" for a store in memory.</summary>
    public string Folder { get; }
    public string StorePath => Path.Combine(Folder, StoreFileName);
    public string KeyPath => Path.Combine(Folder, KeyFileName);
    /// <summary>The generation the last save replaced.</summary>
    public string PreviousPath => StorePath + PreviousSuffix;

    /// <summary>True when the store file was damaged and this store was opened from the previous generation.</summary>
    public bool OpenedFromPrevious { get; private set; }

    /// <summary>A set since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The path a damaged store file was moved to when this store was opened; null if none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the store file did not open at open because it was written under another key than the key
    /// file holds: the file is whole, and opens again with that key.</summary>
    public bool StoreFileUnderAnotherKey { get; private set; }

    /// <summary>True when no usable key file was found at open and a new key was made: a first start, a deleted key
    /// file, or one of the wrong size (kept as <see cref="KeySetAsidePath"/>).</summary>
    public bool KeyMadeAnew { get; private set; }

    /// <summary>The path a key file of the wrong size was moved to when this store was opened; null if none was.</summary>
    public string? KeySetAsidePath { get; private set; }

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

    /// <summary>Writes the store if anything changed since the last write and no retry wait is running. Called at
    /// the end of every frame.</summary>
    public void Flush()
    {
        if (IsDirty && _clock() >= _retryAt) Save();
    }

    /// <summary>Writes the store now (atomic replace), keeping the generation it replaces. A failed write is told
    /// to the player once per run (<see cref="PlayerNotices"/>) and left dirty; <see cref="Flush"/> tries again
    /// after the retry wait.</summary>
    public void Save()
    {
        if (!_persist)
        {
            IsDirty = false;
            return;
        }
        if (_writeBlocked is { } blocked)
        {
            if (!_writeFailureLogged)
                PlayerNotices.Post("prefs-save", $"Your settings are not saved: {blocked.English}.", $"設定は保存されません。\n{blocked.Japanese}。");
            _writeFailureLogged = true;
            _retryAt = double.PositiveInfinity;
            return;
        }
        try
        {
            var sealedFile = Seal(Serialize());
            if (_currentFile is not null) WriteAtomically(PreviousPath, _currentFile, ownerOnly: false);
            WriteAtomically(StorePath, sealedFile, ownerOnly: false);
            _currentFile = sealedFile;
            IsDirty = false;
            _writeFailureLogged = false;
            _retryWait = 0;
            _retryAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            if (!_writeFailureLogged)
                PlayerNotices.Post("prefs-save", $"Your settings could not be saved to {StorePath}: {e.Message}", $"設定を保存できませんでした。\n{StorePath}");
            _writeFailureLogged = true;
            _retryWait = Math.Clamp(_retryWait * 2, 1, MaxRetrySeconds);
            _retryAt = _clock() + _retryWait;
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
            KeySetAsidePath = SetAside(KeyPath, "key file has the wrong size");
        }
        KeyMadeAnew = true;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(KeyPath, key, ownerOnly: true);
        return key;
    }

    private void Load()
    {
        if (!File.Exists(StorePath))
        {
            // a save cut off between keeping the previous generation and replacing the store leaves only that one
            if (File.Exists(PreviousPath) && TryLoad(PreviousPath, out _) is null) OpenedFromPrevious = true;
            else Clear();
            return;
        }
        var problem = TryLoad(StorePath, out var file);
        if (problem is null)
        {
            _currentFile = file;
            return;
        }
        Clear();
        StoreFileUnderAnotherKey = problem == WrongKeyProblem;
        SetAsidePath = SetAside(StorePath, problem);
        // A file that could not be moved must not be overwritten either: this run keeps its preferences in memory.
        if (SetAsidePath is null)
            _writeBlocked = new PlayerNotice($"{StoreFileName} is unreadable and could not be set aside", $"設定ファイル {StoreFileName} を読み込めず、別の名前で残すこともできませんでした");
        if (File.Exists(PreviousPath))
        {
            var previous = TryLoad(PreviousPath, out _);
            if (previous is null)
            {
                OpenedFromPrevious = true;
                PlayerNotices.Post("prefs-damaged", $"Your settings file {StorePath} was damaged ({problem}); the previous copy was used.",
                    $"設定ファイルが壊れていたため、一つ前の控えを使いました。\n{StorePath}");
                return;
            }
            Clear();
            // kept too: the next save would otherwise turn the fresh store into the previous generation over it
            SetAside(PreviousPath, previous);
        }
        var kept = SetAsidePath ?? "it was";
        var keptJa = $"{(SetAsidePath is null ? "そのまま" : "次の名前で")}残してあります。\n{SetAsidePath ?? StorePath}";
        if (!StoreFileUnderAnotherKey)
            PlayerNotices.Post("prefs-damaged", $"Your settings file {StorePath} was damaged ({problem}) and is kept as {kept}; settings start afresh.",
                $"設定ファイルが壊れていたため、設定は初期状態に戻ります。\n壊れたファイルは{keptJa}");
        else if (KeyMadeAnew)
        {
            // the file is whole: it is the key that was lost
            var lost = KeySetAsidePath is { } damagedKey ? $"was damaged (kept as {damagedKey})" : "was lost";
            var lostJa = KeySetAsidePath is { } damagedKeyJa ? $"が壊れていたため（次の名前で残してあります: {damagedKeyJa}）" : "がなくなったため";
            PlayerNotices.Post("prefs-damaged", $"Your settings file {StorePath} cannot be opened: its key file {KeyPath} {lost} and a new key was made. The settings file is kept as {kept}; settings start afresh.",
                $"鍵ファイル {KeyPath} {lostJa}、新しい鍵が作られ、設定ファイルを開けません。設定は初期状態に戻ります。\n設定ファイルは{keptJa}");
        }
        else
            PlayerNotices.Post("prefs-damaged", $"Your settings file {StorePath} does not open with the key in {KeyPath} ({problem}) and is kept as {kept}; settings start afresh.",
                $"設定ファイルは {KeyPath} の鍵では開けないため、設定は初期状態に戻ります。\n設定ファイルは{keptJa}");
    }

    private void Clear()
    {
        _entries.Clear();
        _order.Clear();
    }

    private string? TryLoad(string path, out byte[]? file)
    {
        file = null;
        try
        {
            file = File.ReadAllBytes(path);
            return Open(file, out var plain) ?? Deserialize(plain!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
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

    /// <summary>Fuzz hook: a store file holding these plain bytes, sealed under this store's key.</summary>
    internal byte[] SealForFuzz(byte[] plain) => Seal(plain);

    private byte[] KeyId() => SHA256.HashData(_key).AsSpan(0, KeyIdSize).ToArray();

    private byte[] Seal(byte[] plain)
    {
        var output = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        output[4] = FormatVersion;
        KeyId().CopyTo(output, HeaderSizeV1);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(HeaderSizeV1 + KeyIdSize), plain.Length);
        var nonce = output.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize + NonceSize + TagSize), output.AsSpan(HeaderSize + NonceSize, TagSize), output.AsSpan(0, HeaderSize));
        return output;
    }

    /// <summary>Authenticates and deciphers a store file; null, or what is wrong with it in a few words.</summary>
    private string? Open(byte[] file, out byte[]? plain)
    {
        plain = null;
        if (file.Length == 0) return "empty file";
        var magicLength = Math.Min(file.Length, Magic.Length);
        if (!file.AsSpan(0, magicLength).SequenceEqual(Magic.AsSpan(0, magicLength))) return "not a preferences file";
        if (file.Length < HeaderSizeV1) return "truncated";
        var version = file[4];
        if (version is not (1 or FormatVersion)) return $"unknown format {version}";
        var header = version == 1 ? HeaderSizeV1 : HeaderSize;
        if (file.Length < header + NonceSize + TagSize) return "truncated";
        if (version == FormatVersion)
        {
            if (!file.AsSpan(HeaderSizeV1, KeyIdSize).SequenceEqual(KeyId())) return WrongKeyProblem;
            var expected = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(HeaderSizeV1 + KeyIdSize));
            var actual = file.Length - header - NonceSize - TagSize;
            if (actual < expected) return $"truncated: {actual} of {expected} bytes";
            if (actual > expected) return "trailing bytes after the end";
        }
        var body = file.AsSpan(header + NonceSize + TagSize);
        plain = new byte[body.Length];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(file.AsSpan(header, NonceSize), body, file.AsSpan(header + NonceSize, TagSize), plain, file.AsSpan(0, header));
            return null;
        }
        catch (CryptographicException)
        {
            plain = null;
            // the first format carries no key id, so a wrong key and damage look alike
            return version == 1 ? "bad checksum or wrong key" : "bad checksum: the file is damaged";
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
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Create mode is filtered by the umask and ignored for an existing file, so set the mode explicitly.
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a write cut short by a full disk leaves no temp behind
            DeleteQuietly(temp);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
