/*
 * Builds five small scenes in code, each Build method creating its own camera or canvas, placing
 * the objects and then handing the scene's component its references through fields set after
 * AddComponent. The ball scenes pass factories rather than finished balls, so a ball comes into
 * being only when a factory is called. Both kinds of ball start from a battle template, lose their
 * battle parts in Look and then get a different flight component: BallTest in TestBall,
 * BulletController in Bullet.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;
using Zimo.Scenes;
using static Zimo.Scenes.SceneShapes;

namespace Zimo.Labs;

/// <summary>The battle's development scenes, each opened with <c>--scene</c> and its name: the character and stage
/// selector (through "BaseScene", whose data manager it saves to), the ball-flight test, the skybox test, the effects
/// preview and the font test screen.</summary>
public static class TestScenes
{
    public const string CharacterSelect = "TestCharacterSelect";
    public const string BallFlight = "TestController";
    public const string SkyBox = "TestSkyBoxUpdate";
    public const string Effects = "EffectGenerator";
    public const string Fonts = "FontSelecterTest";

    /// <summary>The effects of the preview: the balls of three fighters, each of the three kinds, flown as projectiles.</summary>
    internal static readonly (int Type, int Variation, BallKind Kind)[] EffectBalls =
    [
        (0, 0, BallKind.Normal), (0, 0, BallKind.Big), (0, 0, BallKind.SP),
        (3, 1, BallKind.Normal), (3, 1, BallKind.Big), (3, 1, BallKind.SP),
        (7, 2, BallKind.Normal), (7, 2, BallKind.Big), (7, 2, BallKind.SP),
    ];

    private static Camera MainCamera(Vector3 position, Vector3 target, float fov, Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        go.transform.position = position;
        // The position has to be set first, because LookAt derives the rotation from where the
        // camera stands.
        go.transform.LookAt(target);
        camera.fieldOfView = fov;
        camera.backgroundColor = background;
        return camera;
    }

    private static void Floor(Color color, float size = 3f)
    {
        Shape(null, "Floor", ShapeKind.Plane, Vector3.Zero, new Vector3(size, 1, size), color);
    }

    internal static void BuildCharacterSelect()
    {
        var canvas = Ui.CreateCanvas("TestCanvas");
        Ui.CreateImage(canvas, "Background", "white", new Color(0.1f, 0.12f, 0.18f)).rectTransform.Stretch();
        var title = Ui.CreateText(canvas, "Title", "Test Character Select", 64, alignment: TextAnchor.UpperLeft);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(60, -40), new Vector2(1200, 90));
        var select = canvas.gameObject.AddComponent<TestCharacterSelect>();
        select.textCharacter = Value(canvas, "Character", -150);
        select.textStage = Value(canvas, "Stage", -240);

        for (var type = 0; type < CharacterValues.TypeCount; type++)
        {
            // The handler needs its own copy: a for loop has one shared variable, so without this
            // every button would pass TypeCount, its value after the loop.
            var t = type;
            var caption = $"{type} {CharacterValues.GetCharacterTypeName(type)}";
            var b = Ui.CreateButton(canvas, "Character" + type, caption, () => select.OnClickCharacter(t), fontSize: 30);
            // Four buttons to a row. Type 5 is column 1, row 1, so x = 60 + 450 = 510 and y = -360
            // - 120 = -480; the steps leave gaps of 30 and 20 around a 420 by 100 button.
            b.GetRectTransform()!.Place(new Vector2(0, 1), new Vector2(60 + type % 4 * 450, -360 - type / 4 * 120), new Vector2(420, 100));
        }
        for (var stage = 0; stage < WorldScenes.Count; stage++)
        {
            var s = stage;
            var b = Ui.CreateButton(canvas, "Stage" + stage, $"Stage {stage}", () => select.OnClickStage(s), new Color(0.25f, 0.6f, 0.4f), 30);
            // The same grid, begun at -760. Three rows of characters end at -700, so up to twelve
            // types fit above it; a fourth row at -720 would run into the stages.
            b.GetRectTransform()!.Place(new Vector2(0, 1), new Vector2(60 + stage % 4 * 450, -760 - stage / 4 * 120), new Vector2(420, 100));
        }
    }

    /// <summary>
    /// Makes a fixed caption with an empty text to its right and returns only the text, which the
    /// selector component then fills in.
    /// </summary>
    private static Text Value(Canvas canvas, string caption, float y)
    {
        var label = Ui.CreateText(canvas, caption + "Caption", caption + ":", 44, new Color(0.75f, 0.8f, 0.9f), TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(60, y), new Vector2(300, 80));
        var value = Ui.CreateText(canvas, "Text" + caption, "", 56, Color.white, TextAnchor.MiddleLeft);
        value.rectTransform.Place(new Vector2(0, 1), new Vector2(360, y), new Vector2(400, 80));
        return value;
    }

    internal static void BuildBallFlight()
    {
        var camera = MainCamera(ArenaLayout.CameraPosition, ArenaLayout.CameraTarget, ArenaLayout.CameraFieldOfView, new Color(0.08f, 0.1f, 0.16f));
        ArenaLayout.PlaceBattleCamera(camera);
        Floor(new Color(0.3f, 0.33f, 0.38f));
        var start = ArenaLayout.StartPosition(true);
        var fighter = FighterModels.Create(0, 0, "Fighter");
        fighter.transform.position = start;
        // A quarter turn about Y takes +Z to +X, the direction in which the row of posts runs.
        fighter.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var shotPoint = new GameObject("ShotPoint").transform;
        // Must be placed before the posts, which count their X from it: post 0 stands at the shot
        // point and post 9 nine units on.
        shotPoint.position = start + new Vector3(0.7f, 1.3f, 0);
        // A post at every unit of the flight.
        for (var i = 0; i <= 9; i++)
            Shape(null, "Mark" + i, ShapeKind.Cylinder, new Vector3(shotPoint.position.X + i, 0.15f, 0.6f), new Vector3(0.08f, 0.15f, 0.08f),
                i % 3 == 0 ? new Color(1f, 0.8f, 0.3f) : new Color(0.7f, 0.72f, 0.8f));
        var controller = new GameObject("TestController").AddComponent<TestController>();
        controller.tfShotPoint = shotPoint;
        // A factory, so that each call gives a new ball for the controller to fly.
        controller.ballTemplate = () => TestBall(0, 0);
    }

    /// <summary>A fighter's normal ball, its look only, flown by a <see cref="BallTest"/> along the U shot's curves.</summary>
    internal static GameObject TestBall(int type, int variation)
    {
        var go = Look(BallTemplates.Get(type, variation, BallKind.Normal).Create());
        go.name = "TestBall";
        var test = go.AddComponent<BallTest>();
        test.curveX = BallCurves.UShotX();
        test.curveY = BallCurves.UShotY();
        return go;
    }

    /// <summary>A ball template without its ball: no flight, contacts, sound or blast of its own.</summary>
    private static GameObject Look(GameObject ball)
    {
        // Removed at once, so the caller adds its own flight component to a ball that no longer
        // carries this one.
        Object.DestroyImmediate(ball.GetComponent<ZimoBall>());
        Object.DestroyImmediate(ball.GetComponent<Platform.Audio.AudioSource>());
        // The blast is a child object and may be absent, so it is removed only if found.
        if (ball.transform.Find("Blast") is { } blast) Object.DestroyImmediate(blast.gameObject);
        ball.tag = "Untagged";
        return ball;
    }

    internal static void BuildSkyBox()
    {
        var pivot = new GameObject("CameraPivot");
        pivot.transform.position = new Vector3(0, 1.2f, 0);
        // At 12 degrees a second a full turn takes 30 seconds. The camera becomes a child of this
        // pivot below and so circles the island at a distance of 6.5.
        pivot.AddComponent<Turntable>().DegreesPerSecond = 12;
        var camera = MainCamera(new Vector3(0, 2.2f, -6.5f), new Vector3(0, 1.6f, 0), 60, new Color(0.2f, 0.2f, 0.25f));
        // Without this the camera would clear to its background colour and the cubemaps would not
        // be seen.
        camera.clearFlags = CameraClearFlags.Skybox;
        // Passing true keeps the world position and aim that MainCamera has just set, instead of
        // reading them as relative to the pivot.
        camera.transform.SetParent(pivot.transform, true);
        Shape(null, "Island", ShapeKind.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(4f, 0.25f, 4f), new Color(0.45f, 0.5f, 0.4f));
        FighterModels.Create(4, 2, "Fighter");
        var sky = new GameObject("TestSkyBoxUpdate").AddComponent<TestSkyBoxUpdate>();
        sky.cubemaps = SkyCubemaps.All();
    }

    internal static void BuildEffects()
    {
        // From the side: the point on the right, the target on the left, clear of the debug panel.
        MainCamera(new Vector3(-14f, 4f, 10f), new Vector3(0, 1.2f, 10f), 55, new Color(0.06f, 0.07f, 0.12f));
        Floor(new Color(0.22f, 0.24f, 0.3f), 4f);
        var point = new GameObject("Eff_Point").transform;
        point.position = new Vector3(0, 1.2f, 0);
        Shape(point, "Marker", ShapeKind.Sphere, Vector3.Zero, new Vector3(0.15f), new Color(1f, 0.9f, 0.4f)).GetComponent<ShapeRenderer>()!.unlit = true;
        var wall = Shape(null, "Target", ShapeKind.Box, new Vector3(0, 1.5f, 14f), new Vector3(6f, 3f, 0.4f), new Color(0.5f, 0.55f, 0.65f));
        // Gives the bullets something to hit, 14 units along Z from the point.
        wall.AddComponent<BoxCollider>();
        var generator = new GameObject("EffectGenerator").AddComponent<EffectGenerator>();
        foreach (var (type, variation, kind) in EffectBalls)
        {
            // Unlike a for variable, foreach variables and this local are new in each round, so
            // the factory below can capture them without copies. The template is fetched once and
            // creates a ball per call.
            var template = BallTemplates.Get(type, variation, kind);
            generator.effects.Add(new EffectTemplate(template.name, () => Bullet(template, type, variation, kind)));
        }
    }

    /// <summary>A ball's look flown as a projectile that leaves the ball's blast where it hits.</summary>
    internal static GameObject Bullet(ZimoBallTemplate template, int type, int variation, BallKind kind)
    {
        var go = Look(template.Create());
        go.name = template.name;
        var bullet = go.AddComponent<BulletController>();
        // Runs at the impact, not here, so a bullet that hits nothing never builds a blast. The
        // timer is set on the blast itself, as the bullet does not keep track of it: it lasts 1.2
        // seconds.
        bullet.impactEffect = () =>
        {
            var blast = BallTemplates.Blast(type, variation, kind);
            blast.name = template.name + "Impact";
            blast.AddComponent<DestroyObj_timer>().timer = 1.2f;
            return blast;
        };
        return go;
    }

    internal static void BuildFonts()
    {
        MainCamera(new Vector3(0, 1, -10), Vector3.Zero, 60, new Color(0.12f, 0.13f, 0.17f));
        // Needs nothing handed to it, so the camera and this component are the whole scene.
        new GameObject("FontSelecterTest").AddComponent<FontSelecterTest>();
    }
}
