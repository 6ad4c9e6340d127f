/*
 * Runs each development scene headless in a Scenario, advances it by whole frames and reads the
 * resulting state from the scene's own components. Open is the usual way in: it registers and
 * loads the scene and returns the component the test drives, while the character selector is
 * reached through a running app instead. Button presses are mouse events scheduled for the next
 * frame at positions computed from the row height of the debug GUI, so the tests depend on that
 * layout. RenderSettings, Time, DebugGui, Engine and Font are reached through static members, so
 * what a test sets there is not held by its scene.
 */
using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Labs;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.Scenes;
using Zimo.TestKit;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Game.Tests.Battle;

/// <summary>The battle's development scenes, run headless: the skybox cycler, the ball-flight test, the effects
/// preview, the character and stage selector and the font test screen.</summary>
public sealed class TestScenesTests
{
    /// <summary>
    /// Steps one frame after loading, so the scene's objects have run before the search. The null
    /// result is suppressed here, so a scene without a T fails at the caller's first use of it.
    /// </summary>
    private static T Open<T>(Scenario s, string scene) where T : Component
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(scene);
        s.Step(1);
        return Object.FindObjectOfType<T>()!;
    }

    [Fact]
    public void The_skybox_shows_the_first_sky_at_once_then_the_next_every_2_s_of_scaled_time_round_the_list()
    {
        using var s = new Scenario();
        var sky = Open<TestSkyBoxUpdate>(s, TestScenes.SkyBox);
        Assert.Equal(3, sky.cubemaps.Length);
        Assert.Same(sky.material, RenderSettings.skybox);
        Assert.Equal(Shader.SkyboxCubemap, sky.material!.shader.name);
        Assert.Equal(DefaultReflectionMode.Custom, RenderSettings.defaultReflectionMode);
        Assert.Same(sky.cubemaps[0], s.Host.Renderer.LastSkybox);

        // Collects the frame and new index of each change; the assignment inside the tuple moves
        // the shown index along in the same step.
        var changes = new List<(int Frame, int Index)>();
        var shown = sky.index;
        // 420 frames are 7 s at 60 frames a second, enough for the changes near 2, 4 and 6 s but
        // not for a fourth. Three skies therefore give 1, 2 and back to 0.
        for (var i = 0; i < 60 * 7; i++)
        {
            s.Step();
            Assert.Same(sky.cubemaps[sky.index], sky.material.GetTexture("_Tex"));
            Assert.Same(sky.cubemaps[sky.index], RenderSettings.customReflection);
            Assert.Same(sky.cubemaps[sky.index], s.Host.Renderer.LastSkybox);
            if (sky.index != shown) changes.Add((s.Frame, shown = sky.index));
        }
        Assert.Equal([1, 2, 0], changes.Select(c => c.Index));
        // Pairs each change with the one after it, so three changes give two gaps of 120 frames,
        // or 2 s. The frame of the first change is left open.
        Assert.Equal([120, 120], changes.Zip(changes.Skip(1), (a, b) => b.Frame - a.Frame));

        // 200 frames exceed the 120 of one period, so a cycler counting unscaled time would have
        // moved on from 0.
        Time.timeScale = 0f;
        s.Step(200);
        Assert.Equal(0, sky.index);
        Time.timeScale = 1f;
        // Destroying the cycler's object must also clear the global skybox, not just stop the
        // cycling.
        Object.Destroy(sky.gameObject);
        s.Step(2);
        Assert.Null(RenderSettings.skybox);
        Assert.Null(s.Host.Renderer.LastSkybox);
    }

    [Fact]
    public void A_camera_shows_the_skybox_only_when_it_clears_with_it()
    {
        using var s = new Scenario();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var cube = new Cubemap(2);
        var material = new Material(Shader.Find(Shader.SkyboxCubemap)!);
        material.SetTexture("_Tex", cube);
        RenderSettings.skybox = material;
        s.Step();
        // The material is already set globally, so the null comes from the camera's default clear
        // flags.
        Assert.Null(s.Host.Renderer.LastSkybox);
        camera.clearFlags = CameraClearFlags.Skybox;
        s.Step();
        Assert.Same(cube, s.Host.Renderer.LastSkybox);
        // Even with the right clear flags, a skybox material without its cube texture draws no
        // sky.
        material.SetTexture("_Tex", null);
        s.Step();
        Assert.Null(s.Host.Renderer.LastSkybox);
        Assert.Null(Shader.Find("Standard"));
    }

    [Fact]
    public void The_ball_flight_test_flies_one_ball_along_the_curves_and_one_straight_the_same_distance_and_stops()
    {
        using var s = new Scenario();
        var test = Open<TestController>(s, TestScenes.BallFlight);
        s.Step(1);
        var curve = test.lastCurve!;
        var straight = test.lastStraight!;
        Assert.True(curve.isCurve);
        Assert.False(straight.isCurve);
        var start = test.tfShotPoint!.position;
        Assert.Equal(start, curve.startPos);
        Assert.Equal(start + new Vector3(0, 0.5f, 0), straight.startPos);

        // Both values are taken before the next step: the height seeds the running maximum, and
        // the x position lets one frame's travel be compared with speed / 60.
        var highest = curve.transform.position.Y;
        var x = straight.transform.position.X;
        s.Step(1);
        Assert.Equal(x + straight.speed / 60f, straight.transform.position.X, 4);
        // Three seconds are enough for both balls to reach distMax. The straight ball's height is
        // compared exactly in each frame, while the curved one only has to peak more than 2 above
        // the start.
        for (var i = 0; i < 60 * 3; i++)
        {
            s.Step();
            highest = MathF.Max(highest, curve.transform.position.Y);
            Assert.Equal(start.Y + 0.5f, straight.transform.position.Y);
        }
        Assert.True(highest > start.Y + 2f, $"the curved ball rose to {highest}");
        Assert.All([curve, straight], b => Assert.True(b.dist >= b.distMax, $"{b.dist} flown"));
        // A ball past its distance must stay put, so 30 more frames may not change either
        // position.
        var ends = (curve.transform.position, straight.transform.position);
        s.Step(30);
        Assert.Equal(ends, (curve.transform.position, straight.transform.position));
        // The curved ball ends distMax away along x alone, so its rise does not shorten its reach.
        Assert.Equal(start.X + curve.distMax, curve.transform.position.X, 3);

        // The button launches another pair.
        var button = new Vector2(130, 42);
        s.Input.Mouse(button, s.Frame + 1);
        s.Step(3);
        Assert.NotSame(curve, test.lastCurve);
        // The first pair is still in the scene after landing, so the second launch makes four.
        Assert.Equal(4, Object.FindObjectsOfType<BallTest>().Length);
    }

    [Fact]
    public void An_effect_button_launches_its_projectile_from_the_point_at_the_set_speed_and_scale_and_it_leaves_its_impact_at_the_target()
    {
        using var s = new Scenario();
        var generator = Open<EffectGenerator>(s, TestScenes.Effects);
        Assert.Equal(TestScenes.EffectBalls.Length, generator.effects.Count);
        Assert.Equal((10f, 1f), (generator.bulletSpeed, generator.bulletScale));
        Assert.NotNull(generator.EffPoint);
        generator.bulletSpeed = 14f;
        generator.bulletScale = 2f;
        // A throwaway instance supplies the effect's own scale. It is destroyed at once so that it
        // is not in the scene when the launched projectile is searched for.
        var template = generator.effects[4].create();
        var templateScale = template.transform.localScale;
        Object.DestroyImmediate(template);

        // The fifth button of the list.
        var row = DebugGui.rowHeight + 6;
        // Rows repeat every rowHeight + 6, so four of them skip indices 0 to 3, and half a row
        // height more lands in the middle of the button for index 4.
        s.Input.Mouse(new Vector2(160, 176 + 4 * row + DebugGui.rowHeight / 2), s.Frame + 1);
        s.Step(3);
        var bullet = Object.FindObjectOfType<BulletController>()!;
        Assert.Equal(generator.effects[4].name, bullet.name);
        Assert.Same(generator.EffPoint, bullet.transform.parent);
        Assert.Equal(templateScale * 2f, bullet.transform.localScale);
        Assert.Equal(Quaternion.Identity, bullet.transform.rotation);
        Assert.Equal(new Vector3(0, 0, 14f), bullet.Velocity);

        var z = bullet.transform.position.Z;
        s.Step(30);
        // 30 frames are half a second, so a speed of 14 carries the projectile 7 along z.
        Assert.Equal(z + 14f * 0.5f, bullet.transform.position.Z, 3);
        // Read while the projectile still exists. It is the world scale because the projectile
        // hangs under EffPoint, and the impact must carry that value as its own local scale.
        var scale = bullet.transform.lossyScale;
        s.RunUntil(() => bullet.IsDestroyed, 120, "the projectile meets the target");
        var impact = GameObject.Find(generator.effects[4].name + "Impact")!;
        Assert.Equal(scale, impact.transform.localScale);
        Assert.True(impact.transform.position.Z > 12f);
        // The first index past the end of the list launches nothing and returns null.
        Assert.Null(generator.Generate(generator.effects.Count));
    }

    /// <summary>
    /// Keeps the billboards of the latest rendered frame only, as each Render replaces the list.
    /// ToList copies them, so later changes to the draw list do not reach the test.
    /// </summary>
    private sealed class BillboardCapture : IRenderBackend
    {
        public int Width => 1280;
        public int Height => 720;
        public List<BillboardItem> Billboards = new();
        public void Render(DrawList list) => Billboards = list.Billboards.ToList();
    }

    /// <summary>The impact is scaled like its projectile, and its sparks are drawn at that scale.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_impact_draws_its_sparks_at_the_bullet_scale(float bulletScale)
    {
        using var s = new Scenario();
        var generator = Open<EffectGenerator>(s, TestScenes.Effects);
        var capture = new BillboardCapture();
        Engine.RenderBackend = capture;
        generator.bulletScale = bulletScale;
        var template = generator.effects[4].create();
        // Absolute values are compared because only the size matters here, not a mirrored axis
        // with a negative scale.
        var t = Vector3.Abs(template.transform.localScale);
        Object.DestroyImmediate(template);
        var bullet = generator.Generate(4)!;
        s.RunUntil(() => bullet.IsDestroyed, 240, "the projectile meets the target");
        s.Step(2);
        var impact = GameObject.Find(generator.effects[4].name + "Impact")!;
        var scale = Vector3.Abs(impact.transform.localScale);
        // The largest axis stands for the whole scale. With bulletScale 2 it must be twice the
        // template's largest axis.
        var factor = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        Assert.Equal(MathF.Max(t.X, MathF.Max(t.Y, t.Z)) * bulletScale, factor, 3);
        var r = Zimo.Assets.BallTemplates.Radius(TestScenes.EffectBalls[4].Kind);
        Assert.NotEmpty(capture.Billboards);
        // Each spark measures between 0.6 and 1.3 ball radii times the impact's factor, so a
        // bullet scale of 2 doubles both bounds. The 1e-4 absorbs rounding.
        Assert.All(capture.Billboards, b => Assert.InRange(b.Size, r * 0.6f * factor - 1e-4f, r * 1.3f * factor + 1e-4f));
    }

    [Fact]
    public void The_character_select_test_saves_and_shows_the_pressed_character_and_stage()
    {
        using var app = new AppFixture();
        AppManager.FirstScreenName = TestScenes.CharacterSelect;
        TestCharacterSelect? select = null;
        // The condition also stores the selector it finds, so select is set once the wait
        // succeeds.
        app.Scenario.RunUntil(() => (select = Object.FindObjectOfType<TestCharacterSelect>()) is not null, 400, "the selector is up");
        app.Step(2);
        var data = DataManager.Instance!;
        Assert.Equal(data.SelectedCharacter.ToString(), select!.textCharacter!.text);
        Assert.Equal(data.SelectedWorld.ToString(), select.textStage!.text);
        // Starts from a variation other than 0, so the 0 expected below shows that pressing a
        // character resets it.
        data.SetAndSaveKeySelectedCharacter(2, 3);
        select.OnClickCharacter(7);
        select.OnClickStage(5);
        Assert.Equal((7, 0, 5), (data.SelectedCharacter, data.SelectedCharVariation, data.SelectedWorld));
        Assert.Equal(("7", "5"), (select.textCharacter.text, select.textStage.text));
        // The default of -1 tells a key that was never saved from a saved 0, which matters for the
        // variation.
        Assert.Equal((7, 0, 5), (Zimo.Platform.Services.Prefs.GetInt(DataManager.KeySelectedChar, -1),
            Zimo.Platform.Services.Prefs.GetInt(DataManager.KeySelectedCharVariation, -1), Zimo.Platform.Services.Prefs.GetInt(DataManager.KeySelectedWorld, -1)));
    }

    [Fact]
    public void The_font_test_lists_the_installed_fonts_and_a_pressed_one_becomes_the_debug_font_at_size_40()
    {
        using var s = new Scenario();
        // A fixed list makes the rows the same on every machine. The hook is static, so the
        // finally block removes it even when an assertion fails.
        Font.InstalledFontNames = () => ["Alpha Sans", "Beta Serif", "Gamma Mono"];
        try
        {
            var test = Open<FontSelecterTest>(s, TestScenes.Fonts);
            Assert.Equal(["Alpha Sans", "Beta Serif", "Gamma Mono"], test.fonts);
            Assert.Null(DebugGui.font);
            var row = DebugGui.rowHeight + 6;
            // One full row plus half a row height below the top of the list hits the second entry,
            // Beta Serif.
            s.Input.Mouse(new Vector2(400, 20 + row + DebugGui.rowHeight / 2), s.Frame + 1);
            s.Step(2);
            Assert.Equal("Beta Serif", DebugGui.font!.SystemName);
            Assert.Equal(FontSelecterTest.PickedFontSize, DebugGui.fontSize);
        }
        finally
        {
            Font.InstalledFontNames = null;
        }
    }
}
