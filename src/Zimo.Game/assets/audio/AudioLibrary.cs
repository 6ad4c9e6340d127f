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
        foreach (var name in SoundEffects.Names) yield return new(SoundEffects.Get(name), ClipKind.Effect, false);
        foreach (var family in Enum.GetValues<FighterFamily>())
            foreach (var (clip, loops) in FighterSounds.For(family).All)
                yield return new(clip, loops ? ClipKind.Loop : ClipKind.Action, loops);
        foreach (var tune in MusicLibrary.All) yield return new(tune, ClipKind.Music, true);
    }
}
