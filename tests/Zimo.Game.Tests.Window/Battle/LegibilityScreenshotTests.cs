using Zimo.Battle;
using Zimo.Core;
using Zimo.Game.Tests.Desktop;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Game.Tests.Battle;

/// <summary>Labels drawn over the stage read on its brightest ground, the snowfield: measured in the picture as the
/// share of dark pixels (an outline, a shadow or a backing plate) in the box the words take, beside a share of pixels
/// as light as the face (not one faded into the stage). Run under
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>; set ZIMO_SHOT_DIR to keep the PNGs.</summary>
public sealed class LegibilityScreenshotTests
{
    public const int SnowStage = 4;

    /// <summary>The window box (top-left origin) the words of <paramref name="t"/> take, by its measured size and alignment.</summary>
    internal static Rect Words(Text t)
    {
        Canvas.ForceUpdateCanvases();
        var box = t.rectTransform.GetScreenRect();
        var scale = box.width / MathF.Max(1f, t.rectTransform.rect.width);
        var w = MathF.Min(box.width, t.preferredWidth * scale);
        var h = MathF.Min(box.height, t.preferredHeight * scale);
        var column = (int)t.alignment % 3;
        var row = (int)t.alignment / 3;
        return new Rect(box.xMin + (box.width - w) * column / 2f, box.yMin + (box.height - h) * row / 2f, w, h);
    }

    /// <summary>The share of pixels in <paramref name="r"/> dark enough to set a light label's face off (an outline, a
    /// shadow, a plate), by their luma.</summary>
    internal static float DarkShare(PngImage png, Rect r) => Share(png, r, luma => luma < 120);

    /// <summary>The share of pixels in <paramref name="r"/> as light as a label's face (not a faint one blended into
    /// what lies behind it), by their luma.</summary>
    internal static float LightShare(PngImage png, Rect r) => Share(png, r, luma => luma > 185);

    private static float Share(PngImage png, Rect r, Func<float, bool> counts)
    {
        int hit = 0, all = 0;
        for (var y = (int)MathF.Max(0, r.yMin); y < (int)MathF.Min(png.Height, r.yMax); y++)
        for (var x = (int)MathF.Max(0, r.xMin); x < (int)MathF.Min(png.Width, r.xMax); x++)
        {
            var p = png[x, y];
            all++;
            if (counts(0.3f * p.R + 0.59f * p.G + 0.11f * p.B)) hit++;
        }
        return all == 0 ? 0 : hit / (float)all;
    }

    /// <summary>What keeps the words of a light label from reading, or null when they read: too few dark pixels around
    /// them, or too few pixels as light as their face.</summary>
    internal static string? Unreadable(PngImage png, Text t, string shot)
    {
        var words = Words(t);
        float dark = DarkShare(png, words), light = LightShare(png, words);
        Console.WriteLine($"{shot} {t.gameObject.name} \"{t.text}\": {dark:P0} dark, {light:P0} light in {words}");
        return dark < 0.2f ? $"{dark:P0} dark pixels" : light < 0.02f ? $"{light:P0} light pixels" : null;
    }

    /// <summary>Before a cup round in the gesture scheme: the "you" marker over the player's side, the start-now hint
    /// under its button, the Jump, Guard and Fast buttons' labels and the drawing area's "draw here", on the snowfield
    /// at the three window sizes in both languages and on every other stage at 720p.</summary>
    [DisplayFact]
    public void The_battle_labels_read_over_every_stage()
    {
        var failures = new List<string>();
        var cases = Zimo.TestKit.ShotWindow.Cases(small: true).Select(c => (c.W, c.H, c.Lang, Stage: SnowStage))
            .Concat(Enumerable.Range(0, 8).Where(n => n != SnowStage).Select(n => (W: 1280, H: 720, Lang: "en", Stage: n)));
        foreach (var (w, h, lang, stage) in cases)
        {
            using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
            Zimo.TestKit.Language? language = null;
            using var f = new BattleFixture(side: 1, cpuType: 5, onBoot: () => Engine.RenderBackend = new PictureFrames(window.Renderer), setup: () =>
            {
                language = Zimo.TestKit.Language.Use(lang);
                Zimo.Platform.Services.Device.ForceEnglish = !window.Fonts.HasJapanese;
                DataManager.Instance!.SetAndSaveKeyGestureInput(true);
                DataManager.Instance.SetAndSaveKeySelectedWorld(stage);
            });
            using var _ = language!;
            var hint = f.Battle.objStartNowHint;
            f.S.Step(40);
            f.S.RunUntil(() => hint.GetComponent<CanvasGroup>()!.alpha > 0.95f, 120, "the hint blinks on");
            var png = BattleScreensTests.Shot(window, f, $"legibility-battle-stage{stage}-{w}x{h}-{lang}");
            var im = f.Battle.inputManager!;
            static Text Named(Transform root, string name) => root.Find(name)!.gameObject.GetComponent<Text>()!;
            var labels = new (string Name, Text Text)[]
            {
                ("you", Named(f.Battle.HudPlayer.PlayerMark.transform, "You")),
                ("hint", hint.GetComponent<Text>()!),
                ("jump", Named(im.tfBtnJump!.transform, "Label")),
                ("guard", Named(im.tfBtnGuard!.transform, "Label")),
                ("fast", Named(im.tfBtnFast!.transform, "Label")),
                ("draw here", Named(im.objAreaGesture!.transform, "Hint")),
            };
            foreach (var (name, text) in labels)
                if (Unreadable(png, text, $"stage {stage} {w}x{h} {lang}") is { } why)
                    failures.Add($"stage {stage} {w}x{h} {lang}: {name} has {why}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }
}
