using Zimo.Platform.Audio;

namespace Zimo.Assets;

public enum ClipKind { Effect, Action, Loop, Music }

/// <summary>One clip of the library with what it is for.</summary>
public readonly record struct LibraryClip(AudioClip Clip, ClipKind Kind, bool Loops);

/// <summary>Every clip the game ships, in a stable order: the effects by id, each fighter family's action sounds, the tunes.</summary>
public static class AudioLibrary
{
    public static IEnumerable<LibraryClip> All()
    {
        foreach (var c in Sounds()) yield return c;
        foreach (var tune in MusicLibrary.All) yield return new(tune, ClipKind.Music, true);
    }

    /// <summary>The effects and the fighter sounds, in <see cref="All"/>'s order; no tune is built.</summary>
    private static IEnumerable<LibraryClip> Sounds()
    {
        foreach (var name in SoundEffects.Names) yield return new(SoundEffects.Get(name), ClipKind.Effect, false);
        foreach (var family in Enum.GetValues<FighterFamily>())
            foreach (var (clip, loops) in FighterSounds.For(family).All)
                yield return new(clip, loops ? ClipKind.Loop : ClipKind.Action, loops);
    }

    /// <summary>Keeps every library clip's rendered samples in <paramref name="folder"/> between runs, under a sub-folder
    /// for this build of the game and platform code, so later starts read them instead of rendering. Call once at
    /// start-up, before <see cref="WarmUp"/>. Each clip carries its key from its creation (<see cref="Keyed"/>), so
    /// nothing is built here, and the build's folder is looked up by the first clip load (an audio worker).</summary>
    public static void UseRenderCache(string folder)
    {
        AudioClip.RenderCache = new FileAudioRenderCache(folder, static () =>
            typeof(AudioClip).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16]
            + typeof(AudioLibrary).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..16]);
    }

    /// <summary>Names <paramref name="clip"/> in the render cache by its kind and name (unique in the library).</summary>
    internal static AudioClip Keyed(this AudioClip clip, ClipKind kind)
    {
        clip.CacheKey = $"{kind}-{clip.name}";
        return clip;
    }

    /// <summary>Renders, on worker threads, everything but the stage tunes: the effects, the fighter sounds, the title and
    /// cup tunes (about a second of work spread over the cores). Call once at start-up; a clip asked for while it renders
    /// waits for that render rather than starting another.</summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        // The stage tunes are not even built: each is made when its stage first loads.
        var clips = Sounds().Select(c => c.Clip).Concat([MusicLibrary.TitleTune, MusicLibrary.CupTune]).ToList();
        Parallel.ForEach(clips, c => c.LoadAudioData());
    });
}
