using Raylib_cs;
using Zimo.Platform.Audio;

namespace Zimo.Platform.Raylib.Audio;

/// <summary>Plays the mixer through raylib's audio device: one 32-bit float stereo stream at 44100 Hz, refilled on the main
/// thread from <see cref="Update"/> whenever raylib has consumed a buffer. The mixer's clock therefore follows the device.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer (raylib double-buffers, so up to two of these are queued: about 46 to 93 ms).</summary>
    public const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * AudioMixer.OutputChannels];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioBackend(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public string Name => "raylib";
    public bool IsAudible => _open;

    /// <summary>Opens the default sound device and its stream. Without a device (raylib then reports the device not ready)
    /// this logs one line and returns a <see cref="NullAudioBackend"/>. Call once at start-up, on the main thread.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Debug.Log("Audio: no sound device, running without sound");
                return new NullAudioBackend();
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.Rate, 32, AudioMixer.OutputChannels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Raylib_cs.Raylib.CloseAudioDevice();
                Debug.Log("Audio: the sound device refused a stream, running without sound");
                return new NullAudioBackend();
            }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            return new RaylibAudioBackend(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Log($"Audio: raylib audio unavailable ({e.Message}), running without sound");
            return new NullAudioBackend();
        }
    }

    /// <summary>Refills every buffer raylib has finished with. Never blocks; the frame's delta is not used.</summary>
    public unsafe void Update(AudioMixer mixer, float realDelta)
    {
        if (!_open) return;
        for (var guard = 0; guard < 4 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.Render(_buffer, BufferFrames);
            fixed (float* p = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
