/*
 * Checks the sound manager's effects, title music and stage music against the audio system's log
 * of plays and the live state of its sources. An AppFixture starts the application, and at least
 * one Step must pass before SoundManager.Instance is used. Fades run over frames of 1/60 s, so
 * tests step to just before or just after a fade's end and look at isPlaying and volume. A single
 * entry in the play log after a pause or an interrupted stop shows that the music went on and was
 * not started again.
 */
using Zimo.Core;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Core;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The name matters more than the sound, since plays are looked up by clip name.
    /// </summary>
    private static AudioClip Tone(string name) => AudioClip.FromSamples(name, Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray());

    /// <summary>
    /// Counts from the whole log, not from the current frame, so the numbers add up over a test.
    /// </summary>
    private static int Plays(string clip) => AudioSystem.Events.Plays(clip).Count();

    /// <summary>Up at the title, with the title's stage replaced by one that carries a music source.</summary>
    private static (AppFixture App, SoundManager Sound, AudioSource Music) StageWithMusic(Action<PrefsStore>? prefs = null)
    {
        // The preferences go in with the fixture, before the application starts and reads its
        // volumes.
        var app = new AppFixture(storedPrefs: prefs);
        app.RunToTitle();
        app.Step(3);
        SceneRegistry.Register("WorldMusic", () =>
        {
            var bgm = new GameObject("BGM").AddComponent<AudioSource>();
            // Without this the source could start by itself, and the play log would no longer show
            // just what the sound manager did.
            bgm.playOnAwake = false;
            bgm.loop = true;
            bgm.clip = Tone("stage tune");
            _ = new GameObject("Environment");
        });
        // The old stage goes first so that the lookup below can find the new source; the additive
        // load leaves the other scenes in place, and the two steps let both operations finish.
        SceneManager.UnloadSceneAsync("World3");
        SceneManager.LoadSceneAsync("WorldMusic", LoadSceneMode.Additive);
        app.Step(2);
        var music = app.App.GetWorldAudioSource()!;
        Assert.Equal("BGM", music.name);
        return (app, SoundManager.Instance!, music);
    }

    [Fact]
    public void A_clip_given_by_the_caller_sounds_once_per_frame_across_players_while_effect_ids_do_not()
    {
        using var app = new AppFixture();
        app.Step();
        var s = SoundManager.Instance!;
        var hit = Tone("hit");
        // Three players get the same clip in one frame. The first one wins, which is why the log
        // names "SE Action 1" as the source, while the same effect id played twice counts twice.
        s.PlaySEAction(hit, 1);
        s.PlaySEDamageAction(hit, 2);
        s.PlaySE(hit);
        s.PlaySE(SoundManager.SEID.Decision);
        s.PlaySE(SoundManager.SEID.Decision);
        Assert.Equal(1, Plays("hit"));
        Assert.Equal("SE Action 1", AudioSystem.Events.Plays("hit").Single().Source);
        Assert.Equal(2, Plays("Decision"));

        // The once-per-frame rule ends with the frame, so the same clip sounds again and the total
        // rises to 2.
        app.Step();
        s.PlaySEDamageAction(hit, 2);
        Assert.Equal(2, Plays("hit"));
        Assert.Equal("SE Damage 2", AudioSystem.Events.Plays("hit").Last().Source);
    }

    [Fact]
    public void Start_applies_the_saved_volumes_and_loads_every_effect_clip()
    {
        using var app = new AppFixture(storedPrefs: p =>
        {
            // The two volumes differ in kind, one above zero and one at zero, so each on/off state
            // must follow from its own key.
            p.SetFloat("KeySEVolume", 0.2f);
            p.SetFloat("KeyBGMVolume", 0f);
        });
        app.Step();
        var s = SoundManager.Instance!;
        Assert.Equal(0.2f, s.GetVolumeSE());
        Assert.Equal(0.2f, s.audioSourceSEDamageAction2.volume);
        Assert.True(s.IsSEOn);
        Assert.False(s.IsBGMOn);
        Assert.Equal(22, s.audioClipSEs.Length);
        Assert.All(s.audioClipSEs, c => Assert.Equal(AudioDataLoadState.Loaded, c.loadState));
    }

    [Fact]
    public void With_volumes_at_zero_no_effect_or_music_starts_and_the_ads_fade_in_leaves_it_silent()
    {
        using var app = new AppFixture();
        app.Step();
        var s = SoundManager.Instance!;
        s.SetVolumeSE(0f);
        s.SetVolumeBGM(0f);
        // The saved volume is set to zero as well as the manager's, so the ads fade-in finds no
        // level to rise to in either place. The 90 frames that follow are longer than its one
        // second.
        app.Data.SetAndSaveBGMVolume(0f);
        s.PlaySE(SoundManager.SEID.ButtonOn);
        s.PlayBGMTitle();
        s.PlayBGMZimoCup();
        s.FadeInBGMForAds();
        app.Step(90);
        Assert.Equal(0, Plays("ButtonOn"));
        Assert.False(s.audioSourceBGMTitle.isPlaying || s.audioSourceReady.isPlaying);
        Assert.Equal(0f, s.audioSourceBGMTitle.volume);
    }

    [Fact]
    public void Title_music_starts_after_25000_samples_and_is_not_restarted_while_it_plays()
    {
        using var app = new AppFixture();
        app.Step();
        var s = SoundManager.Instance!;
        s.PlayBGMTitle();
        app.Step(5);
        // Comes five frames after the first call, while 25000 samples last about 0.57 s at 44.1
        // kHz. Music still waiting for its delayed start must therefore already count as playing,
        // or the log would hold two plays.
        s.PlayBGMTitle();
        var plays = AudioSystem.Events.Plays(s.audioClipBGM_Title!.name).ToList();
        Assert.Single(plays);
        Assert.Equal(25000, plays[0].Delay);
        Assert.True(s.audioSourceBGMTitle.isPlaying);
        Assert.Equal(0.5f, s.audioSourceBGMTitle.volume);
    }

    [Fact]
    public void Stopping_fades_take_their_times_and_a_play_during_a_stop_fade_keeps_the_music()
    {
        using var app = new AppFixture();
        app.Step();
        var s = SoundManager.Instance!;
        s.PlayBGMZimoCup();
        app.Step();
        s.StopBGMZimoCup();
        // 17 frames are 0.283 s, just short of the 0.3 s fade; two more make 0.317 s and the
        // source must have stopped.
        app.Step(17);
        Assert.True(s.audioSourceReady.isPlaying);
        Assert.True(s.audioSourceReady.volume is > 0f and < 0.5f);
        app.Step(2);
        Assert.False(s.audioSourceReady.isPlaying, "stopped 0.3 s after the stop");

        s.PlayBGMTitle();
        app.Step(60);
        s.StopBGMTitle();
        app.Step(12);
        // Comes 0.2 s into the stop fade. It has to cancel that fade, or the music would go silent
        // within the next 60 frames, and it must do so without a second play.
        s.PlayBGMTitle();
        app.Step(60);
        Assert.True(s.audioSourceBGMTitle.isPlaying);
        Assert.Equal(0.5f, s.audioSourceBGMTitle.volume);
        Assert.Single(AudioSystem.Events.Plays(s.audioClipBGM_Title!.name));
    }

    [Fact]
    public void Ads_fades_take_one_second_each_way_and_leave_the_music_playing()
    {
        using var app = new AppFixture();
        app.Step();
        var s = SoundManager.Instance!;
        s.PlayBGMZimoCup();
        s.FadeOutBGMForAds();
        app.Step(60);
        Assert.Equal(0f, s.audioSourceReady.volume);
        // The fade for ads lowers the volume only. The source runs on silently, so the fade back
        // needs no new play.
        Assert.True(s.audioSourceReady.isPlaying);
        s.FadeInBGMForAds();
        app.Step(30);
        Assert.True(s.audioSourceReady.volume is > 0f and < 0.5f);
        app.Step(30);
        Assert.Equal(0.5f, s.audioSourceReady.volume);
    }

    [Fact]
    public void Pausing_the_stage_music_during_a_paused_game_still_fades_out_in_one_second()
    {
        var (app, s, music) = StageWithMusic();
        using var _ = app;
        s.PlayBattleBGM();
        app.Step();
        // With the time scale at 0, scaled time stands still, so a fade that counted it would
        // never end. The fade must run on unscaled time, both here and for the restart below.
        Time.timeScale = 0f;
        s.PauseBattleBGM();
        // 59 frames are just under the one second of the fade and 61 just over, so the source may
        // stop only after the fade is complete.
        app.Step(59);
        Assert.True(music.isPlaying);
        app.Step(2);
        Assert.False(music.isPlaying);
        Assert.Equal(0f, music.volume);

        s.RestartBattleBGM();
        app.Step(61);
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume);
        // The restart must resume the paused source; playing it anew would add a second entry and
        // begin the tune again.
        Assert.Single(AudioSystem.Events.Plays("stage tune"));
    }

    [Fact]
    public void A_resume_within_a_second_of_a_pause_does_not_leave_the_stage_silent()
    {
        var (app, s, music) = StageWithMusic();
        using var _ = app;
        s.PlayBattleBGM();
        app.Step(10);
        s.PauseBattleBGM();
        // Half of the pause's one-second fade. The 120 frames after the restart reach well past
        // the moment when that pause would have halted the source.
        app.Step(30);
        s.RestartBattleBGM();
        app.Step(120);
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume);
    }

    [Fact]
    public void Playing_the_stage_music_during_its_stop_fade_keeps_it_at_the_saved_volume()
    {
        // A saved volume other than the usual 0.5 shows that the music returns to the player's
        // setting and not to a fixed level.
        var (app, s, music) = StageWithMusic(p => p.SetFloat("KeyBGMVolume", 0.8f));
        using var _ = app;
        s.PlayBattleBGM();
        // Checked before any Step: the play sets the saved volume at once, without a fade in.
        Assert.Equal(0.8f, music.volume);
        app.Step(10);
        s.StopBattleBGM();
        app.Step(20);
        s.PlayBattleBGM();
        app.Step(90);
        Assert.True(music.isPlaying);
        Assert.Equal(0.8f, music.volume);

        // The forced stop acts within the call, so no Step comes before the check.
        s.StopBattleBGMForced();
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Without_a_stage_music_source_the_battle_music_operations_do_nothing()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        app.Step(3);
        SceneManager.UnloadSceneAsync("World3");
        app.Step();
        var s = SoundManager.Instance!;
        s.PlayBattleBGM();
        s.PauseBattleBGM();
        s.RestartBattleBGM();
        s.StopBattleBGM();
        s.StopBattleBGMForced();
        // Gives anything the calls may have set going a few frames to run, so an error that comes
        // late would still show.
        app.Step(5);
        Assert.Null(app.App.GetWorldAudioSource());
    }
}
