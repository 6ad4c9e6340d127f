/*
 * Checks how AppManager moves between scenes behind a fading overlay, and also its plain fade,
 * additive loads and stage look-ups. A move covers the screen, loads and activates the new scene,
 * unloads the old one and uncovers; moves asked for meanwhile wait their turn. The tests step the
 * app frame by frame, and their counts rest on 60 frames a second, so 0.45 s is 27 frames. Tests
 * that use scenes A, B and C run to the title first and then register them, which also clears the
 * shared Built list.
 */
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Core;

public sealed class SceneFlowTests
{
    private static readonly List<string> Built = new();

    /// <summary>Test screens "A", "B", and "C" (each logs its build), registered after the game's own.</summary>
    private static void RegisterTestScenes()
    {
        Built.Clear();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var n = name;
            SceneRegistry.Register(n, () =>
            {
                Built.Add(n);
                _ = new GameObject(n + " root");
            }, isScreen: true);
        }
    }

    /// <summary>
    /// A scene can be listed before it has finished loading, so a matching name alone is not
    /// enough.
    /// </summary>
    private static bool Loaded(string name) => Enumerable.Range(0, SceneManager.sceneCount).Any(i => SceneManager.GetSceneAt(i) is { isLoaded: true } s && s.name == name);

    /// <summary>
    /// Counts listed copies whatever their state, so one that is still loading or unloading counts
    /// too.
    /// </summary>
    private static int Copies(string name) => Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == name);

    [Fact]
    public void The_first_move_to_the_title_fades_in_over_045_s_activates_then_fades_out_over_045_s()
    {
        using var app = new AppFixture();
        var alpha = new List<(int Frame, float Alpha, bool On, bool Title, string Active)>();
        for (var f = 1; f <= 60; f++)
        {
            app.Step();
            // Entry i is taken after frame i + 1, so the indexes below run one behind the frame
            // numbers: alpha[27] is frame 28.
            alpha.Add((Time.frameCount, app.App.FadeAlpha, app.App.IsFadeActive, Loaded("Title"), SceneManager.GetActiveScene().name));
        }

        // Frame 1 starts the move: covering takes 27 frames (0.45 s), the title activates on the next frame,
        // the uncovering starts one frame later and takes 27 frames, then the overlay goes off.
        Assert.True(alpha[0].On);
        Assert.InRange(alpha[0].Alpha, 0f, 0.01f);
        Assert.All(alpha.Take(27), a => Assert.False(a.Title));
        Assert.Equal(1f, alpha[27].Alpha);
        Assert.True(alpha[28].Title, "the title activates the frame after the overlay is opaque");
        Assert.Equal("Title", alpha[28].Active);
        Assert.Equal(1f, alpha[29].Alpha);
        Assert.True(alpha[40].Alpha is > 0f and < 1f);
        Assert.True(alpha[55].On);
        // Uncovering starts at index 29, where the overlay is still opaque, and 29 + 27 = 56.
        Assert.False(alpha[56].On, "the overlay is off 0.45 s after the uncovering started");
        Assert.True(Loaded("BaseScene"));
        Assert.Equal(AppManager.GamePhase.Title, AppManager.currentGamePhase);
    }

    [Fact]
    public void Without_fade_out_the_overlay_is_opaque_at_once_and_the_scene_activates_as_soon_as_it_has_loaded()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        app.App.MoveScene("A", "Title", false, null);
        // Checked before any step: with false as the third argument the call itself makes the
        // overlay opaque, so there are no 27 frames of covering to wait for.
        Assert.Equal((1f, true), (app.App.FadeAlpha, app.App.IsFadeActive));
        app.Step();
        Assert.True(Loaded("A"));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        app.Step(2);
        Assert.False(Loaded("Title"), "the old screen goes once the new one is up");
        Assert.True(app.App.FadeAlpha < 1f);
    }

    [Fact]
    public void Title_is_reached_through_the_move_also_when_other_scenes_are_loaded_at_start()
    {
        using var app = new AppFixture();
        SceneManager.LoadScene("World2", LoadSceneMode.Additive);
        SceneManager.LoadScene("Battle", LoadSceneMode.Additive);
        // 0 means not seen yet. If the title does not come within 120 frames it stays 0 and the
        // comparison below fails.
        var titleFrame = 0;
        for (var i = 0; i < 120 && titleFrame == 0; i++)
        {
            app.Step();
            Assert.False(Loaded("Title") && (Loaded("Battle") || Loaded("World2")), "every other scene goes first");
            if (Loaded("Title")) titleFrame = Time.frameCount;
        }
        // Frame 1 unloads the others, frame 2 finds the base scene alone and starts the move; 0.45 s later plus a frame.
        Assert.Equal(2 + 27 + 1, titleFrame);
        app.RunToTitle();
        Assert.True(Loaded("World3"), "the title brings up the selected stage");
        Assert.False(Loaded("World2"));
    }

    [Fact]
    public void Same_name_move_keeps_the_fresh_copy_and_unloads_the_older()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        var done = 0;
        app.App.MoveScene("A", "Title", true, () => done++);
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 120, "first move done");
        // Both copies have the same name, so the scene object is kept to tell afterwards which one
        // survived.
        var first = SceneManager.GetSceneByName("A");

        app.App.MoveScene("A", "A", true, () => done++);
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 120, "second move done");
        // Copies ignores the load state, so this also fails if the older copy is still listed
        // while it unloads.
        Assert.Equal(1, Copies("A"));
        var fresh = SceneManager.GetSceneByName("A");
        Assert.NotSame(first, fresh);
        Assert.True(fresh.isLoaded);
        Assert.Same(fresh, SceneManager.GetActiveScene());
        Assert.Equal(2, done);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Gone")]
    [InlineData("A")]
    public void An_old_name_that_is_not_loaded_unloads_nothing(string oldName)
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        // ToList takes the names now. Without it the query would run after the move, and the check
        // would compare the later list with itself.
        var before = Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToList();
        // The three old names are an empty one, one that is not loaded, and the new scene's own.
        // In the last case a look-up by name after loading would find the fresh copy, which must
        // not be unloaded.
        app.App.MoveScene("A", oldName, true, null);
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 120, "move done");
        Assert.True(Loaded("A"), "the new copy stays, even when it has the old name");
        Assert.All(before, n => Assert.True(Loaded(n), n + " stays"));
    }

    [Fact]
    public void A_move_asked_for_during_another_waits_until_that_one_has_uncovered_and_each_callback_runs_once()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        var log = new List<string>();
        app.App.MoveScene("A", "Title", true, () => log.Add("A done " + Time.frameCount));
        // 10 frames are fewer than the 27 of covering, so A is not loaded yet when the next two
        // moves are asked for. B still names A as its old scene, and A does get unloaded, so the
        // old name has to be looked up when a move runs and not when it is requested.
        app.Step(10);
        app.App.MoveScene("B", "A", true, () => log.Add("B done " + Time.frameCount));
        app.App.MoveScene("C", "B", false, () => log.Add("C done " + Time.frameCount));
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 400, "all moves done");
        // The extra frames give a callback that runs twice the time to show up in the count of 3.
        app.Step(30);

        Assert.Equal(new[] { "A", "B", "C" }, Built.Where(n => n is "A" or "B" or "C"));
        Assert.Equal(3, log.Count);
        Assert.StartsWith("A done", log[0]);
        Assert.StartsWith("B done", log[1]);
        Assert.StartsWith("C done", log[2]);
        Assert.Equal(new[] { false, false, true }, new[] { Loaded("A"), Loaded("B"), Loaded("C") });
        Assert.Equal("C", SceneManager.GetActiveScene().name);
        Assert.False(app.App.IsFadeActive);
    }

    [Fact]
    public void Another_load_finishing_during_a_move_is_not_taken_for_the_moves_scene()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        // This load starts before the move and finishes within the 5 frames below, while the move
        // is still covering. If the move took whichever scene finished first as its own, it would
        // activate B and unload the title.
        SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        app.App.MoveScene("A", "Title", true, null);
        app.Step(5);
        Assert.True(Loaded("B"));
        Assert.True(Loaded("Title"), "B's load did not end the move");
        Assert.NotEqual("B", SceneManager.GetActiveScene().name);
        app.Scenario.RunUntil(() => !app.App.IsMovingScene, 120, "move done");
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.False(Loaded("Title"));
    }

    [Fact]
    public void Two_additive_loads_in_flight_each_complete_for_their_own_scene()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        RegisterTestScenes();
        var got = new List<string>();
        var heldOp = AppManager.LoadSceneAdditive("A", s => got.Add("first:" + s.name));
        // Holding back A also holds up B, which was requested later, so neither callback has run
        // after 5 frames. Once A is released both complete in request order, each with its own
        // scene.
        heldOp.allowSceneActivation = false;
        AppManager.LoadSceneAdditive("B", s => got.Add("second:" + s.name));
        app.Step(5);
        Assert.Empty(got);
        heldOp.allowSceneActivation = true;
        app.Step(2);
        Assert.Equal(new[] { "first:A", "second:B" }, got);
    }

    [Fact]
    public void FadeInOut_of_one_second_covers_in_045_s_holds_01_s_uncovers_in_045_s_then_calls_back()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var calledAt = -1;
        var start = Time.frameCount;
        // The second is split as 0.45 + 0.1 + 0.45, which is 27 + 6 + 27 = 60 frames. The loading
        // mark is switched off by the call itself, before any step.
        app.App.FadeInOut(1f, false, () => calledAt = Time.frameCount);
        Assert.False(app.App.objLoading.activeSelf);
        var alphas = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            app.Step();
            // Entry i is taken after step i + 1. The fade is created between frames, so the first
            // step already advances it and black comes at index 26, one earlier than in the test
            // of the first move.
            alphas.Add(app.App.FadeAlpha);
        }
        // Created between frames: 27 frames to black, 6 frames held, 27 frames back.
        Assert.Equal(1f, alphas[26]);
        Assert.All(alphas.Skip(27).Take(6), a => Assert.Equal(1f, a));
        Assert.True(alphas[34] < 1f);
        Assert.Equal(start + 60, calledAt);
        Assert.Equal(0f, alphas[59]);
        Assert.False(app.App.IsFadeActive);
        Assert.True(app.App.objLoading.activeSelf, "the loading mark is back in its resting state");
    }

    [Fact]
    public void Stage_look_ups_find_the_selected_stage_and_its_music_source()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        app.Step(3);
        var a = app.App;
        Assert.True(a.IsWorldSceneExist());
        Assert.True(a.IsWorldSceneLoaded());
        Assert.Equal("World3", a.GetLoadedWorldScene().name);
        a.SetActiveWorldScene();
        Assert.Equal("World3", SceneManager.GetActiveScene().name);

        // Selecting stage 5 does not load it, so World3 is still up. IsWorldSceneExist asks for
        // the selected stage and turns false, while IsWorldSceneLoaded accepts another stage and
        // stays true.
        app.Data.SetAndSaveKeySelectedWorld(5);
        Assert.False(a.IsWorldSceneExist());
        Assert.True(a.IsWorldSceneLoaded());
        SceneManager.UnloadSceneAsync("World3");
        app.Step();
        Assert.False(a.IsWorldSceneLoaded());
        // With no stage loaded the look-up falls back to the active scene instead of null, so
        // callers should ask IsWorldSceneLoaded first. The music source look-up does give null.
        Assert.Same(SceneManager.GetActiveScene(), a.GetLoadedWorldScene());
        Assert.Null(a.GetWorldAudioSource());
    }
}
