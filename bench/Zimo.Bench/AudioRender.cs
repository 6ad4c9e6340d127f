using System.Diagnostics;
using Zimo.Assets;
using Zimo.Platform.Audio;

namespace Zimo.Bench;

/// <summary>Listening check: renders every clip of the game to a WAV file under bench/output/audio and prints its length,
/// peak, loudness and render time. Run with <c>dotnet run -c Release --project bench/Zimo.Bench -- audio</c>.</summary>
public static class AudioRender
{
    public static void Run()
    {
        var dir = Path.Combine(RepoRoot(), "bench", "output", "audio");
        Directory.CreateDirectory(dir);
        Console.WriteLine($"{"clip",-24} {"kind",-7} {"sec",6} {"peak",6} {"loud dB",8} {"ms",6}");
        var total = Stopwatch.StartNew();
        foreach (var c in AudioLibrary.All())
        {
            var sw = Stopwatch.StartNew();
            c.Clip.LoadAudioData();
            var ms = sw.Elapsed.TotalMilliseconds;
            WavWriter.Write(Path.Combine(dir, c.Clip.name + ".wav"), c.Clip);
            Console.WriteLine($"{c.Clip.name,-24} {c.Kind,-7} {c.Clip.length,6:F2} {Dsp.Peak(c.Clip.Samples),6:F3} {Dsp.LoudnessDb(c.Clip.Samples, c.Clip.channels),8:F1} {ms,6:F0}");
        }
        Console.WriteLine($"rendered in {total.Elapsed.TotalSeconds:F2} s into {dir}");
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zimo.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
