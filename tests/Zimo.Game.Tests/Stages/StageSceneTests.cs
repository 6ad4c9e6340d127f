/*
 * Checks the battle stages as loaded scenes, without a graphics device: their contents, floor,
 * backdrop, motion and particles, and then the StageLab viewer. Load starts a scenario, registers
 * the world scenes, loads one on top and steps two frames; Shapes and All then collect its
 * components. The floor and backdrop tests cast rays with ShapeRaycast against the current shape
 * transforms. The caller owns the scenario that Load returns and must dispose it, which the tests
 * do with a using declaration right after the call.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Labs;
using Zimo.Platform;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Stages;

public sealed class StageSceneTests
{
    public static TheoryData<int> Stages => new(Enumerable.Range(0, WorldScenes.Count));

    private static (Scenario S, Scene Scene) Load(int stage)
    {
        var s = new Scenario();
        // Scenes are loaded by name, so they have to be registered first.
        WorldScenes.RegisterAll();
        var scene = SceneManager.LoadScene(WorldScenes.SceneName(stage), LoadSceneMode.Additive);
        s.Step(2);
        return (s, scene);
    }

    /// <summary>
    /// Leaves out inactive and disabled shapes, so the counts and rays see only what can be drawn.
    /// </summary>
    private static ShapeRenderer[] Shapes(Scene scene) =>
        scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<ShapeRenderer>()).Where(r => r.isActiveAndEnabled).ToArray();

    /// <summary>
    /// Includes components on inactive objects, so a camera that is merely switched off would still
    /// be found.
    /// </summary>
    private static T[] All<T>(Scene scene) where T : class =>
        scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true)).ToArray();

    [Theory, MemberData(nameof(Stages))]
    public void A_stage_is_a_lit_backdrop_with_its_music_first_no_camera_and_a_modest_shape_count(int stage)
    {
        var (s, scene) = Load(stage);
        using var _ = s;

        var roots = scene.GetRootGameObjects();
        var music = roots.Select(r => r.GetComponent<AudioSource>()).First(a => a is not null)!;
        // The music source has to sit on the very first root object, not just somewhere in the
        // scene.
        Assert.Same(roots[0], music.gameObject);
        Assert.Same(MusicLibrary.StageTune(stage), music.clip);
        Assert.True(music.loop);
        Assert.False(music.isPlaying, "the battle starts the stage music, not the scene load");

        Assert.Empty(All<Camera>(scene));
        Assert.Contains(All<Light>(scene), l => l.isActiveAndEnabled);
        Assert.Equal(StagePalettes.Get(stage).Ambient, RenderSettings.ambientLight);
        var shapes = Shapes(scene);
        Assert.InRange(shapes.Length, 40, 170);
        Assert.Contains(shapes, r => !r.unlit);
    }

    [Theory, MemberData(nameof(Stages))]
    public void The_floor_carries_the_fighters_at_the_battle_height_with_nothing_over_the_band_or_before_the_camera(int stage)
    {
        var (s, scene) = Load(stage);
        using var _ = s;
        var shapes = Shapes(scene);

        for (var x = -ArenaLayout.HalfWidth; x <= ArenaLayout.HalfWidth; x += 2f)
            foreach (var z in new[] { -ArenaLayout.BandHalfDepth, 0, ArenaLayout.BandHalfDepth })
            {
                // The ray starts at the top of the band and falls, so anything hanging in the band
                // is hit before the floor and reported by name with its height. The direction has
                // length 1, which makes T a distance and from.Y - T the height of the surface.
                var from = new Vector3(x, ArenaLayout.BandHeight, z);
                var hit = ShapeRaycast.First(shapes, from, -Vector3.UnitY);
                Assert.True(hit is not null, $"nothing under ({x}, {z})");
                var y = from.Y - hit.Value.T;
                // The surface may lie 0.001 below the floor height, for rounding, or up to 0.05
                // above it, which leaves room for thin layers on the floor.
                Assert.True(y is >= ArenaLayout.FloorY - 1e-3f and <= ArenaLayout.FloorY + 0.05f,
                    $"at ({x}, {z}) the first surface below the band is \"{hit.Value.Shape.name}\" at y = {y}");
            }

        foreach (var left in new[] { true, false })
            foreach (var height in new[] { 0.1f, 1f, 2f, 3.5f })
            {
                var target = ArenaLayout.StartPosition(left) + new Vector3(0, height, 0);
                // The direction is the full step from the camera to the target, so t = 1 is the
                // target itself, and the limit of 1 ignores whatever stands behind the fighter.
                var hit = ShapeRaycast.First(shapes, ArenaLayout.CameraPosition, target - ArenaLayout.CameraPosition, 1f);
                Assert.True(hit is null, $"\"{hit?.Shape.name}\" stands between the camera and {target}");
            }
    }

    [Theory, MemberData(nameof(Stages))]
    public void The_backdrop_fills_every_view_the_screens_may_use(int stage)
    {
        var (s, scene) = Load(stage);
        using var _ = s;
        var shapes = Shapes(scene);

        foreach (var (position, target, fov) in StageLab.Views)
            foreach (var aspect in new[] { 4f / 3f, 16f / 9f, 21f / 9f })
            {
                var forward = Vector3.Normalize(target - position);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
                var up = Vector3.Cross(forward, right);
                // The field of view is vertical and in degrees; dividing by 360 instead of 180
                // gives half the angle in radians. For 60 degrees this is tan 30°, about 0.577,
                // and the aspect ratio widens it for the horizontal direction below.
                var tan = MathF.Tan(fov * MathF.PI / 360f);
                for (var i = 0; i <= 6; i++)
                    for (var j = 0; j <= 4; j++)
                    {
                        // Spreads 7 × 5 rays over the picture with both edges included: i = 0, 3,
                        // 6 gives u = -1, 0, 1, and j = 0, 2, 4 gives the same for v. The corners
                        // matter most, because a backdrop that is too small shows its gaps there
                        // first.
                        float u = i / 3f - 1, v = j / 2f - 1;
                        var dir = forward + right * (u * tan * aspect) + up * (v * tan);
                        // Normalised here so that the limit of 1000 is a distance in world units.
                        var hit = ShapeRaycast.First(shapes, position, Vector3.Normalize(dir), 1000f);
                        Assert.True(hit is not null, $"the view from {position} (fov {fov}, aspect {aspect:0.00}) sees nothing at ({u:0.00}, {v:0.00})");
                    }
            }
    }

    [Theory, MemberData(nameof(Stages))]
    public void Set_pieces_move_on_scaled_time(int stage)
    {
        var (s, scene) = Load(stage);
        using var _ = s;
        var shapes = Shapes(scene);
        var before = shapes.Select(r => r.transform.localToWorldMatrix).ToArray();

        s.Advance(1.5f);
        // Compares whole world matrices, so turning and scaling count as movement too, as does
        // movement inherited from a parent.
        var moved = shapes.Where((r, i) => r.transform.localToWorldMatrix != before[i]).Count();
        Assert.True(moved >= 3, $"{moved} shapes moved");

        Platform.Timing.Time.timeScale = 0;
        // A fresh snapshot taken after time has stopped; the earlier one already differs because
        // the pieces have moved. The comparison is exact, so even a tiny drift fails.
        var paused = shapes.Select(r => r.transform.localToWorldMatrix).ToArray();
        s.Advance(0.5f);
        Assert.True(shapes.Select(r => r.transform.localToWorldMatrix).SequenceEqual(paused), "set pieces stand still while the game is paused");
    }

    [Theory, MemberData(nameof(Stages))]
    public void Particles_are_live_from_the_first_frames_and_stay_within_budget(int stage)
    {
        var (s, scene) = Load(stage);
        using var _ = s;
        var systems = All<ParticleSystem>(scene);
        Assert.NotEmpty(systems);
        // Load has stepped only two frames, so particles must be present almost at once instead of
        // building up over seconds.
        Assert.True(systems.Sum(ps => ps.particleCount) > 0, "particles show as soon as the stage is up");

        for (var i = 0; i < 12; i++)
        {
            s.Advance(1f);
            // The limit of 250 is for the stage's systems together, sampled once a second for 12
            // seconds, so slow growth is caught as well as a busy start. Afterwards the systems
            // must still be playing.
            var live = systems.Sum(ps => ps.particleCount);
            Assert.True(live <= 250, $"{live} live particles after {i + 1} s");
        }
        Assert.All(systems, ps => Assert.True(ps.isPlaying, ps.name));
    }

    [Fact]
    public void The_stage_lab_opens_the_asked_stage_and_swaps_stages_on_a_key()
    {
        using var s = new Scenario();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(StageLab.SceneName + 3);
        s.RunUntil(() => SceneManager.GetSceneByName("World3").isLoaded, 5, "World3 loads");
        Assert.Equal("World3", SceneManager.GetActiveScene().name);

        var lab = Platform.Objects.Object.FindObjectOfType<StageLab>()!;
        Assert.True(lab.Music!.isPlaying);
        Assert.Same(MusicLibrary.StageTune(3), lab.Music.clip);

        s.PressKey(Platform.Input.Key.Right);
        // IsValid turning false shows that World3 is really gone; waiting for World4 alone would
        // pass with both stages loaded.
        s.RunUntil(() => SceneManager.GetSceneByName("World4").isLoaded && !SceneManager.GetSceneByName("World3").IsValid(), 10, "World4 replaces World3");
        // The lab keeps its music source across the swap, and only the clip changes.
        Assert.Same(MusicLibrary.StageTune(4), lab.Music.clip);
        Assert.True(lab.Music.isPlaying);

        var left = GameObject.Find("Left Fighter")!.GetComponent<Platform.Rendering.Puppet>()!;
        var right = GameObject.Find("Right Fighter")!.GetComponent<Platform.Rendering.Puppet>()!;
        Assert.Equal(ArenaLayout.StartPosition(true), left.transform.position);
        Assert.Equal(ArenaLayout.StartPosition(false), right.transform.position);
        Assert.True(right.transform.localScale.X < 0, "the right fighter is mirrored to face left");
        // The jump is read from the local height of posBase, since the position of the puppet
        // itself stays at the start position checked above.
        Assert.True(right.posBase.localPosition.Y > 0.5f && left.posBase.localPosition.Y < 0.05f, "the right fighter is mid-jump, the left stands");
        s.PressKey(Platform.Input.Key.J).Step(2);
        Assert.True(left.posBase.localPosition.Y > 0.5f && right.posBase.localPosition.Y < 0.05f, "J swaps who jumps");
    }

    [Fact]
    public void The_stage_lab_plays_every_interface_effect_on_its_own_key()
    {
        using var s = new Scenario();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(StageLab.SceneName);
        s.Step(2);
        var lab = Platform.Objects.Object.FindObjectOfType<StageLab>()!;
        // As many distinct keys as there are effects, so the loop below never presses one key for
        // two effects.
        Assert.Equal(SoundEffects.Names.Count, StageLab.EffectKeys.Distinct().Count());
        for (var id = 0; id < SoundEffects.Names.Count; id++)
        {
            s.PressKey(StageLab.EffectKeys[id]).Step(1);
            // LastEffect shows which effect the key chose, and PlayedSound shows that its sound
            // was played as well.
            Assert.Equal(SoundEffects.Names[id], lab.LastEffect);
            Assert.True(s.PlayedSound(SoundEffects.Names[id]), $"{SoundEffects.Names[id]} sounds");
        }
    }
}
