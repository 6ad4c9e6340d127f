using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;

namespace Zimo.Scenes;

/// <summary>The first scene: the persistent managers, kept for the whole run. The application object's start moves on to the title.</summary>
public static class BaseScene
{
    /// <summary>The component types of the managers' objects. Tests put subclasses here (fakes of operations that
    /// talk to the network or belong to later rules) before the scene loads; each engine reset restores the defaults.</summary>
    public sealed record ManagerTypes(Type WebConfig, Type Ads, Type WebRequest, Type DataManager)
    {
        public static readonly ManagerTypes Default = new(typeof(WebConfig), typeof(Ads), typeof(MyWebRequest), typeof(DataManager));
    }

    public static ManagerTypes Types { get; set; } = ManagerTypes.Default;

    static BaseScene() => Platform.Timing.Engine.Resetting += () => Types = ManagerTypes.Default;

    public static void Build()
    {
        var types = Types;
        var app = new GameObject("AppManager");
        app.AddComponent<AppManager>();
        Add(app, types.WebConfig, typeof(WebConfig));
        Add(app, types.Ads, typeof(Ads));
        Add(app, types.WebRequest, typeof(MyWebRequest));

        Add(new GameObject("DataManager"), types.DataManager, typeof(DataManager));
        BuildSoundManager();
        new GameObject("CPUData").AddComponent<CPUDataHolder>();
    }

    /// <summary>The sound manager's object: five effect sources, the title and cup music sources, and the clips.</summary>
    public static SoundManager BuildSoundManager()
    {
        var go = new GameObject("SoundManager");
        AudioSource Source(string name, bool loop)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            var s = child.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = loop;
            return s;
        }
        var sound = go.AddComponent<SoundManager>();
        sound.audioSourceSE = Source("SE", false);
        sound.audioSourceSEAction1 = Source("SE Action 1", false);
        sound.audioSourceSEAction2 = Source("SE Action 2", false);
        sound.audioSourceSEDamageAction1 = Source("SE Damage 1", false);
        sound.audioSourceSEDamageAction2 = Source("SE Damage 2", false);
        sound.audioSourceBGMTitle = Source("BGM Title", true);
        sound.audioSourceReady = Source("BGM Cup", true);
        sound.audioClipSEs = SoundEffects.CreateTable();
        sound.audioClipBGM_Title = MusicLibrary.TitleTune;
        sound.audioClipBGM_ZimoCup = MusicLibrary.CupTune;
        return sound;
    }

    private static void Add(GameObject go, Type type, Type expected)
    {
        if (!expected.IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a {expected.Name}.");
        go.AddComponent(type);
    }
}
