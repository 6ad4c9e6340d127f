using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Core;

/// <summary>
/// The one sound component: interface effects by id, the fighters' action and damage effects per player, the title
/// and cup music, and the battle music of the current stage scene. A clip given by the caller sounds at most once per
/// frame. Each music source has at most one fade at a time: a new fade, a play or a resume replaces a pending one.
/// </summary>
public partial class SoundManager : Behaviour
{
    public enum SEID
    {
        ButtonOn = 0,
        NoNo = 1,
        Round1 = 2,
        Round2 = 3,
        Round3 = 4,
        Fight = 5,
        KO = 6,
        YouWin = 7,
        YouLose = 8,
        Decision = 9,
        CancelBack = 10,
        Switch = 11,
        Ti = 12,
        DispOpponent = 13,
        Killed = 14,
        SPFullPiin = 15,
        DispVMark = 16,
        Victory = 17,
        TimeUp = 18,
        DispStar = 19,
        UnlockLv = 20,
        GetItem = 21,
    }

    /// <summary>Delay of the title tune's start, in samples at 44100 Hz (about 0.57 s).</summary>
    public const ulong TitleMusicDelaySamples = 25000;

    public static SoundManager? Instance { get; private set; }

    public AudioSource audioSourceSE = null!;
    public AudioSource audioSourceSEAction1 = null!;
    public AudioSource audioSourceSEAction2 = null!;
    public AudioSource audioSourceSEDamageAction1 = null!;
    public AudioSource audioSourceSEDamageAction2 = null!;
    public AudioClip[] audioClipSEs = Array.Empty<AudioClip>();
    public AudioSource audioSourceBGMTitle = null!;
    public AudioSource audioSourceReady = null!;
    public AudioClip? audioClipBGM_Title;
    public AudioClip? audioClipBGM_ZimoCup;

    /// <summary>Clips played this frame through the clip-taking play operations; emptied late in each frame.</summary>
    public readonly HashSet<AudioClip> hashClips = new();

    public bool IsSEOn = true;
    public bool IsBGMOn = true;

    private enum Fade { None, ToStop, ToPause, Other }

    private sealed class MusicFade
    {
        public Tween? Tween;
        public Fade Kind;
        public AudioSource? Source;

        /// <summary>Kills the pending fade; returns what it was doing.</summary>
        public Fade Cancel()
        {
            var kind = Tween is { IsActive: true } ? Kind : Fade.None;
            Tween?.Kill();
            Tween = null;
            Kind = Fade.None;
            return kind;
        }
    }

    private readonly MusicFade _titleFade = new(), _cupFade = new(), _battleFade = new();

    static SoundManager() => Engine.Resetting += () => Instance = null;

    protected override void Awake()
    {
        if (Exists(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        SetVolumeSE(DataManager.Instance?.SEVolume ?? 0.5f);
        SetVolumeBGM(SavedBGMVolume);
        foreach (var clip in audioClipSEs) clip.LoadAudioData();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void LateUpdate() => hashClips.Clear();

    private static float SavedBGMVolume => DataManager.Instance?.BGMVolume ?? 0.5f;

    /// <summary>Plays an interface effect once (no per-frame limit).</summary>
    public void PlaySE(SEID id)
    {
        if (!IsSEOn) return;
        var i = (int)id;
        if (i < 0 || i >= audioClipSEs.Length) return;
        audioSourceSE.PlayOneShot(audioClipSEs[i]);
    }

    public void PlaySE(AudioClip? clip) => PlayOncePerFrame(audioSourceSE, clip);

    public void PlaySEAction(AudioClip? clip, int playerNumber) =>
        PlayOncePerFrame(playerNumber == 1 ? audioSourceSEAction1 : audioSourceSEAction2, clip);

    public void PlaySEDamageAction(AudioClip? clip, int playerNumber) =>
        PlayOncePerFrame(playerNumber == 1 ? audioSourceSEDamageAction1 : audioSourceSEDamageAction2, clip);

    private void PlayOncePerFrame(AudioSource source, AudioClip? clip)
    {
        if (!IsSEOn || clip is null || !hashClips.Add(clip)) return;
        source.PlayOneShot(clip);
    }

    public void StopSE() => audioSourceSE.Stop();

    public void StopSEAction(int playerNumber) => (playerNumber == 1 ? audioSourceSEAction1 : audioSourceSEAction2).Stop();

    public void StopSEDamageAction(int playerNumber) => (playerNumber == 1 ? audioSourceSEDamageAction1 : audioSourceSEDamageAction2).Stop();

    /// <summary>Sets all five effect sources; effects are on while the volume is above 0.</summary>
    public void SetVolumeSE(float volume)
    {
        foreach (var s in new[] { audioSourceSE, audioSourceSEAction1, audioSourceSEAction2, audioSourceSEDamageAction1, audioSourceSEDamageAction2 })
            s.volume = volume;
        IsSEOn = volume > 0f;
    }

    /// <summary>Sets the title and cup sources (not the stage's); music is on while the volume is above 0.</summary>
    public void SetVolumeBGM(float volume)
    {
        audioSourceBGMTitle.volume = volume;
        audioSourceReady.volume = volume;
        IsBGMOn = volume > 0f;
    }

    public float GetVolumeSE() => audioSourceSE.volume;

    /// <summary>Starts the title tune after 25000 samples, unless it is already playing.</summary>
    public void PlayBGMTitle() => PlayMenuMusic(audioSourceBGMTitle, _titleFade, audioClipBGM_Title, TitleMusicDelaySamples);

    public void StopBGMTitle() => StopMenuMusic(audioSourceBGMTitle, _titleFade, 0.4f);

    /// <summary>Starts the cup tune at once, unless it is already playing.</summary>
    public void PlayBGMZimoCup() => PlayMenuMusic(audioSourceReady, _cupFade, audioClipBGM_ZimoCup, 0);

    public void StopBGMZimoCup() => StopMenuMusic(audioSourceReady, _cupFade, 0.3f);

    public void StopBGMZimoCupForVictory() => StopMenuMusic(audioSourceReady, _cupFade, 1f);

    private void PlayMenuMusic(AudioSource source, MusicFade fade, AudioClip? clip, ulong delay)
    {
        if (!IsBGMOn) return;
        // A play wins over a stop that is still fading.
        var cancelled = fade.Cancel();
        if (source.clip == clip && source.isPlaying)
        {
            if (cancelled == Fade.ToStop) source.volume = SavedBGMVolume;
            return;
        }
        source.volume = SavedBGMVolume;
        source.clip = clip;
        if (delay > 0) source.Play(delay);
        else source.Play();
    }

    private void StopMenuMusic(AudioSource source, MusicFade fade, float seconds)
    {
        if (!IsBGMOn || !source.isPlaying) return;
        StartFade(fade, source, Fade.ToStop, 0f, seconds, unscaled: false, source.Stop);
    }

    /// <summary>Fades the title and cup music to 0 over 1 s, leaving them playing.</summary>
    public void FadeOutBGMForAds()
    {
        if (!IsBGMOn) return;
        StartFade(_titleFade, audioSourceBGMTitle, Fade.Other, 0f, 1f, unscaled: false, null);
        StartFade(_cupFade, audioSourceReady, Fade.Other, 0f, 1f, unscaled: false, null);
    }

    /// <summary>Fades the title and cup music from their current volume to the saved music volume over 1 s.</summary>
    public void FadeInBGMForAds()
    {
        if (!IsBGMOn) return;
        StartFade(_titleFade, audioSourceBGMTitle, Fade.Other, SavedBGMVolume, 1f, unscaled: false, null);
        StartFade(_cupFade, audioSourceReady, Fade.Other, SavedBGMVolume, 1f, unscaled: false, null);
    }

    private static AudioSource? BattleSource => AppManager.Instance?.GetWorldAudioSource();

    /// <summary>Plays the stage scene's music at the saved volume unless it is playing; a pending stop or pause fade is cancelled.</summary>
    public void PlayBattleBGM()
    {
        if (!IsBGMOn || BattleSource is not { } source) return;
        var cancelled = CancelBattleFade(source);
        if (source.isPlaying)
        {
            if (cancelled is Fade.ToStop or Fade.ToPause) source.volume = SavedBGMVolume;
            return;
        }
        source.volume = SavedBGMVolume;
        source.Play();
    }

    /// <summary>Fades the stage music out over 1 s of unscaled time, then stops it.</summary>
    public void StopBattleBGM() => FadeBattleMusicOut(Fade.ToStop);

    /// <summary>Fades the stage music out over 1 s of unscaled time, then pauses it.</summary>
    public void PauseBattleBGM() => FadeBattleMusicOut(Fade.ToPause);

    private void FadeBattleMusicOut(Fade kind)
    {
        if (!IsBGMOn || BattleSource is not { } source || !source.isPlaying) return;
        CancelBattleFade(source);
        source.volume = SavedBGMVolume;
        StartFade(_battleFade, source, kind, 0f, 1f, unscaled: true, kind == Fade.ToStop ? source.Stop : source.Pause);
    }

    public void StopBattleBGMForced()
    {
        if (!IsBGMOn || BattleSource is not { } source) return;
        CancelBattleFade(source);
        source.Stop();
    }

    /// <summary>
    /// Resumes paused stage music with a 1 s fade-in of unscaled time. A pause still fading is cancelled and the music
    /// fades back in from where it is, so a resume right after a pause never leaves the stage silent.
    /// </summary>
    public void RestartBattleBGM()
    {
        if (!IsBGMOn || BattleSource is not { } source) return;
        var cancelled = CancelBattleFade(source);
        if (source.isPlaying)
        {
            if (cancelled is Fade.ToPause or Fade.ToStop)
                StartFade(_battleFade, source, Fade.Other, SavedBGMVolume, 1f, unscaled: true, null);
            return;
        }
        source.volume = 0f;
        source.UnPause();
        StartFade(_battleFade, source, Fade.Other, SavedBGMVolume, 1f, unscaled: true, null);
    }

    private Fade CancelBattleFade(AudioSource source)
    {
        var cancelled = _battleFade.Cancel();
        return _battleFade.Source == source ? cancelled : Fade.None;
    }

    private void StartFade(MusicFade fade, AudioSource source, Fade kind, float to, float seconds, bool unscaled, Action? atEnd)
    {
        fade.Cancel();
        var tween = Tweens.To(() => source.volume, v => source.volume = v, to, seconds).SetOwner(this).SetTarget(source);
        if (unscaled) tween.SetUnscaled();
        tween.OnComplete(() =>
        {
            if (fade.Tween == tween)
            {
                fade.Tween = null;
                fade.Kind = Fade.None;
            }
            if (Exists(source)) atEnd?.Invoke();
        });
        fade.Tween = tween;
        fade.Kind = kind;
        fade.Source = source;
    }
}
