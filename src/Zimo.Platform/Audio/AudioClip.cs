using System.Runtime.InteropServices;

namespace Zimo.Platform.Audio;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>PCM sound data: interleaved float samples in [-1, 1]. A clip is either filled at once
/// (<see cref="SetData"/>) or rendered lazily by a generator on first use (<see cref="LoadAudioData"/>, the first
/// play, or any read of the samples); the generator runs once, thread-safely, so a warm-up thread may render ahead
/// of the main thread. Samples never change after loading, so one clip may be shared by any number of sources.</summary>
public sealed class AudioClip
{
    /// <summary>The engine's reference rate: delays given in samples are counted at this rate.</summary>
    public const int ReferenceRate = 44100;

    private readonly object _gate = new();
    private Func<float[]>? _generator;
    private float[]? _data;
    private int _declaredSamples;
    private volatile AudioDataLoadState _state;

    private AudioClip(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel). A lazy clip of undeclared length renders to answer.</summary>
    public int samples
    {
        get
        {
            if (_data != null) return _data.Length / channels;
            if (_declaredSamples > 0) return _declaredSamples;
            return Data.Length / channels;
        }
    }

    /// <summary>True when <see cref="samples"/> can answer without rendering.</summary>
    internal bool LengthKnown => _data != null || _declaredSamples > 0;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    public AudioDataLoadState loadState => _state;

    /// <summary>When true, a play request on the unloaded clip renders it on a worker thread, and sounding output waits
    /// for it (the voice starts late rather than stalling the frame). Long clips (the tunes) set it; short effects render
    /// at once on first use.</summary>
    public bool loadInBackground { get; set; }

    /// <summary>Renders the samples on a worker thread; completes at once when they are loaded.</summary>
    public Task<bool> LoadAudioDataAsync() => _state == AudioDataLoadState.Loaded ? Task.FromResult(true) : Task.Run(LoadAudioData);

    /// <summary>An empty clip of the given length (silence until <see cref="SetData"/>).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        var c = new AudioClip(name, channels, frequency) { _data = new float[lengthSamples * channels] };
        c._state = AudioDataLoadState.Loaded;
        return c;
    }

    /// <summary>A clip whose interleaved samples come from <paramref name="generator"/> on first use.
    /// <paramref name="lengthSamples"/> &gt; 0 declares the length up front (so state-only mixing needs no render);
    /// the generator must then return exactly that many frames. 0 means "known after rendering".</summary>
    public static AudioClip CreateLazy(string name, int channels, int frequency, Func<float[]> generator, int lengthSamples = 0)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, channels, frequency) { _generator = generator, _declaredSamples = lengthSamples };
    }

    /// <summary>A mono or stereo clip at the reference rate holding a copy of <paramref name="interleaved"/>.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels = 1, int frequency = ReferenceRate)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channels");
        var c = Create(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(c._data!, 0);
        return c;
    }

    /// <summary>Renders the samples now if they are not loaded yet. Returns false if the generator failed.</summary>
    public bool LoadAudioData()
    {
        try { _ = Data; return true; }
        catch (Exception e)
        {
            Debug.LogError($"Audio clip '{name}' failed to render: {e.Message}");
            return false;
        }
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var src = Data;
        var start = offsetSamples * channels;
        if (start < 0 || start > src.Length) return false;
        var n = Math.Min(data.Length, src.Length - start);
        Array.Copy(src, start, data, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/> (clips made by <see cref="Create"/> only).</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_generator != null) return false;
        var dst = Data;
        var start = offsetSamples * channels;
        if (start < 0 || start + data.Length > dst.Length) return false;
        Array.Copy(data, 0, dst, start, data.Length);
        return true;
    }

    /// <summary>Where rendered samples of clips with a <see cref="CacheKey"/> are kept between runs; null for none. Set
    /// once at start-up, before clips render.</summary>
    public static IAudioRenderCache? RenderCache { get; set; }

    /// <summary>A name unique among the clips the render cache holds, or null to render this clip every run. Only for
    /// lazy clips whose samples depend on nothing but the build.</summary>
    public string? CacheKey { get; set; }

    /// <summary>The interleaved samples, rendered on first access. The mixer reads them directly; do not modify.</summary>
    internal float[] Data
    {
        get
        {
            var d = _data;
            if (d != null) return d;
            lock (_gate)
            {
                if (_data != null) return _data;
                if (_state == AudioDataLoadState.Failed) throw new InvalidOperationException($"audio clip '{name}' failed to render");
                _state = AudioDataLoadState.Loading;
                try
                {
                    var cache = CacheKey is null ? null : RenderCache;
                    var expected = _declaredSamples * channels;
                    var r = cache?.TryLoad(CacheKey!, channels) is { } cached && cached.Length % channels == 0 && (expected == 0 || cached.Length == expected)
                        ? cached
                        : null;
                    if (r == null)
                    {
                        r = _generator!();
                        if (cache != null && r.Length % channels == 0 && (expected == 0 || r.Length == expected)) cache.Store(CacheKey!, channels, r);
                    }
                    if (r.Length % channels != 0) throw new InvalidOperationException("sample count is not a multiple of the channels");
                    if (_declaredSamples > 0 && r.Length != _declaredSamples * channels)
                        throw new InvalidOperationException($"rendered {r.Length / channels} frames, declared {_declaredSamples}");
                    _data = r;
                    _generator = null;
                    _state = AudioDataLoadState.Loaded;
                    return r;
                }
                catch
                {
                    _state = AudioDataLoadState.Failed;
                    throw;
                }
            }
        }
    }

    /// <summary>Read-only view of the interleaved samples (renders a lazy clip).</summary>
    public ReadOnlySpan<float> Samples => Data;

    public override string ToString() => $"AudioClip({name}, {channels} ch, {frequency} Hz, {samples} frames)";
}

/// <summary>Keeps rendered clip samples between runs (see <see cref="AudioClip.RenderCache"/>). Called from any thread,
/// for different keys at once; a miss or an unreadable entry returns null, and a failed store is dropped.</summary>
public interface IAudioRenderCache
{
    float[]? TryLoad(string key, int channels);
    void Store(string key, int channels, float[] samples);
}

/// <summary>Rendered clips as raw little-endian float files in one folder per build (an older build's folder is
/// removed when the cache is first used). Each file is written under a temporary name and moved into place.</summary>
public sealed class FileAudioRenderCache : IAudioRenderCache
{
    private readonly Lazy<string> _folder;

    /// <param name="root">The cache's folder; it holds one sub-folder, named after <paramref name="buildId"/>.</param>
    /// <param name="buildId">Changes whenever the code that renders the clips may have changed (file-name safe).</param>
    public FileAudioRenderCache(string root, string buildId) : this(root, () => buildId) { }

    /// <summary>A cache whose build id is worked out, and whose folder is made, on its first load or store, by the thread
    /// that makes it (at start-up, an audio worker rather than the main thread).</summary>
    public FileAudioRenderCache(string root, Func<string> buildId)
    {
        ArgumentNullException.ThrowIfNull(buildId);
        _folder = new Lazy<string>(() => OpenFolder(root, buildId()));
    }

    private static string OpenFolder(string root, string buildId)
    {
        var folder = Path.Combine(root, buildId);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.GetDirectories(root))
                if (!string.Equals(Path.GetFileName(old), buildId, StringComparison.Ordinal)) Directory.Delete(old, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return folder;
    }

    private string PathOf(string key, int channels)
    {
        foreach (var c in Path.GetInvalidFileNameChars()) key = key.Replace(c, '_');
        return Path.Combine(_folder.Value, $"{key}.{channels}ch.f32");
    }

    public float[]? TryLoad(string key, int channels)
    {
        if (!BitConverter.IsLittleEndian) return null;
        try
        {
            // read straight into the samples: a byte copy of each clip would double the large allocations of a start
            using var file = File.OpenHandle(PathOf(key, channels));
            var length = RandomAccess.GetLength(file);
            if (length == 0 || length % 4 != 0 || length / 4 > Array.MaxLength) return null;
            var samples = new float[length / 4];
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
            for (var read = 0; read < bytes.Length;)
            {
                var n = RandomAccess.Read(file, bytes[read..], read);
                if (n == 0) return null;
                read += n;
            }
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Store(string key, int channels, float[] samples)
    {
        if (samples.Length == 0 || !BitConverter.IsLittleEndian) return;
        var path = PathOf(key, channels);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write))
                RandomAccess.Write(file, MemoryMarshal.AsBytes(samples.AsSpan()), 0);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
