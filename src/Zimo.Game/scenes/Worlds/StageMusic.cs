using Zimo.Assets;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;

namespace Zimo.Scenes;

/// <summary>The stage's music source on the scene's first root object: its tune, looping, silent until the battle
/// (or a development scene) plays it.</summary>
internal static class StageMusic
{
    public static AudioSource Create(Transform root, int stage)
    {
        var source = root.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.clip = MusicLibrary.StageTune(stage);
        return source;
    }
}
