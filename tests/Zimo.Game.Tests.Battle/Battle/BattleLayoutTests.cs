using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Services.Ads;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>What the battle screen's overlays cover, measured on the laid-out rectangles in window pixels at the
/// window sizes the game opens at: the pause panel whole and on top of everything (the pause banner beside it), and
/// the tutorial's labels, card and buttons clear of each other and of the parts they name.</summary>
public sealed class BattleLayoutTests
{
    public static TheoryData<int, int, string> SizesAndLanguages() => new()
    {
        { 1280, 720, "en" }, { 1920, 1080, "en" }, { 800, 450, "en" },
        { 1280, 720, "ja" }, { 1920, 1080, "ja" }, { 800, 450, "ja" },
    };

    private static BattleFixture Battle(int width, int height, string language, bool gesture, DataManager.GameMode mode, out Language device)
    {
        Language? lang = null;
        var fx = new BattleFixture(mode: mode, setup: () =>
        {
            lang = Language.Use(language);
            ((HeadlessRenderBackend)Zimo.Platform.Timing.Engine.RenderBackend).Width = width;
            ((HeadlessRenderBackend)Zimo.Platform.Timing.Engine.RenderBackend).Height = height;
            DataManager.Instance!.SetAndSaveKeyGestureInput(gesture);
            DataManager.isTutorialBackSetting = true;
        });
        device = lang!;
        Assert.Equal((width, height), (Screen.width, Screen.height));
        return fx;
    }

    private static Rect R(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        return go.GetComponent<RectTransform>()!.GetScreenRect();
    }

    /// <summary>Window pixels per reference pixel (the canvases lay out 1920×1080 at 16:9).</summary>
    private static float Scale => Screen.height / 1080f;

    /// <summary>Overlapping by more than 2.5 reference pixels each way (rounding and hairline frames aside).</summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 2.5f * Scale && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 2.5f * Scale;

    private static Rect Intersection(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.xMax, b.xMax) - x0), MathF.Max(0, MathF.Min(a.yMax, b.yMax) - y0));
    }

    private static bool Inside(Rect inner, Rect outer, float margin) =>
        inner.xMin >= outer.xMin + margin && inner.xMax <= outer.xMax - margin && inner.yMin >= outer.yMin + margin && inner.yMax <= outer.yMax - margin;

    private static bool OnScreen(Rect r) => r.xMin >= 0 && r.yMin >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height;

    /// <summary>The box a text's words take in its rectangle (by its measured size and its alignment).</summary>
    private static Rect Words(Text t)
    {
        var box = R(t.gameObject);
        var scale = box.width / MathF.Max(1f, t.rectTransform.rect.width);
        var w = MathF.Min(box.width, t.preferredWidth * scale);
        var h = MathF.Min(box.height, t.preferredHeight * scale);
        var column = (int)t.alignment % 3;
        var row = (int)t.alignment / 3;
        var x = box.xMin + (box.width - w) * column / 2f;
        var y = box.yMin + (box.height - h) * row / 2f;
        return new Rect(x, y, w, h);
    }

    /// <summary>Every graphic a player sees (active, not fully faded), with its window rectangle, in drawing order:
    /// root canvases by sorting order, each depth first.</summary>
    private static List<(Graphic Graphic, Rect Rect)> Drawn()
    {
        Canvas.ForceUpdateCanvases();
        var list = new List<(Graphic, Rect)>();
        static bool IsRoot(Canvas c)
        {
            for (var t = c.transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
        var roots = Zimo.Platform.Objects.Object.FindObjectsOfType<Canvas>().Where(c => c.isActiveAndEnabled && IsRoot(c)).OrderBy(c => c.sortingOrder).ThenBy(c => c.GetInstanceID());
        foreach (var canvas in roots)
        foreach (var g in canvas.gameObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.enabled || g.color.a <= 0 && g is not Text || Alpha(g.transform) <= 0.01f) continue;
            if (g is Text { text: "" }) continue;
            list.Add((g, g is Text t ? Words(t) : R(g.gameObject)));
        }
        return list;
    }

    private static float Alpha(Transform t)
    {
        var a = 1f;
        for (var at = t; at is not null; at = at.parent)
            if (at.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g) a *= g.alpha;
        return a;
    }

    private static string Name(Graphic g) => g.transform.parent is { } p ? $"{p.gameObject.name}/{g.gameObject.name}" : g.gameObject.name;

    // ---- start-now hint ----

    /// <summary>Area position 1 (the drawing area as built), 0 (mirrored), or -1 for the button scheme.</summary>
    public static TheoryData<int, int, string, int> HintCases()
    {
        var data = new TheoryData<int, int, string, int>();
        foreach (var (w, h, l) in new[] { (1280, 720, "en"), (1920, 1080, "en"), (800, 450, "en"), (1280, 720, "ja"), (1920, 1080, "ja"), (800, 450, "ja") })
        foreach (var layout in new[] { 1, 0, -1 })
            data.Add(w, h, l, layout);
        return data;
    }

    /// <summary>Before a cup round, in the gesture scheme with the drawing area where it was built (1) or mirrored (0)
    /// and in the button scheme (-1): the start-now hint, its words and the start-now button lie on the screen and clear
    /// of the drawing area and the Jump, Guard and Fast buttons, or of the joystick and the punch and kick buttons.</summary>
    [Theory]
    [MemberData(nameof(HintCases))]
    public void The_start_now_hint_keeps_clear_of_the_controls(int width, int height, string language, int layout)
    {
        Language? lang = null;
        var gesture = layout >= 0;
        using var fx = new BattleFixture(setup: () =>
        {
            lang = Language.Use(language);
            ((HeadlessRenderBackend)Zimo.Platform.Timing.Engine.RenderBackend).Width = width;
            ((HeadlessRenderBackend)Zimo.Platform.Timing.Engine.RenderBackend).Height = height;
            DataManager.Instance!.SetAndSaveKeyGestureInput(gesture);
            if (gesture) DataManager.Instance.SetAndSaveKeyGestureAreaPos(layout);
        });
        using var _ = lang!;
        fx.S.Step(5);
        var b = fx.Battle;
        var im = b.inputManager!;
        Assert.True(b.objStartNowHint.activeInHierarchy && b.btnStartNow.activeInHierarchy, "the hint shows before the round");
        var hint = b.objStartNowHint.GetComponent<Text>()!;
        var shown = new List<(string Name, Rect Rect)> { ("hint", R(hint.gameObject)), ("hint words", Words(hint)), ("start-now button", R(b.btnStartNow)) };
        GameObject Named(string name) => im.objPKButtons!.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;
        var controls = gesture
            ? new[] { im.objAreaGesture!, im.tfBtnJump!.gameObject, im.tfBtnGuard!.gameObject, im.tfBtnFast!.gameObject }
            : new[] { Named("Joystick"), Named("ButtonP"), Named("ButtonK") };
        foreach (var c in controls) Assert.True(c.activeInHierarchy, $"{c.name} shows");
        foreach (var (n, r) in shown)
        {
            Assert.True(OnScreen(r), $"{n} {r} on a {width}x{height} screen");
            foreach (var c in controls)
                Assert.False(Overlap(r, R(c)), $"{n} {r} and {c.name} {R(c)}");
        }
    }

    // ---- pause ----

    public static TheoryData<int, int, string, bool, DataManager.GameMode> PauseCases() => new()
    {
        { 1280, 720, "en", true, DataManager.GameMode.SPlay }, { 1920, 1080, "en", true, DataManager.GameMode.SPlay },
        { 800, 450, "en", true, DataManager.GameMode.SPlay }, { 1920, 1080, "ja", false, DataManager.GameMode.SPlay },
        { 800, 450, "ja", false, DataManager.GameMode.SPlay }, { 1280, 720, "en", true, DataManager.GameMode.Tuto },
        { 1920, 1080, "ja", false, DataManager.GameMode.Tuto },
    };

    /// <summary>Paused, with the pause banner up at the lower left: the panel's window, its move list and buttons lie
    /// on the screen, clear of the banner, and nothing drawn after the window reaches into it.</summary>
    [Theory]
    [MemberData(nameof(PauseCases))]
    public void The_pause_panel_is_whole_and_on_top(int width, int height, string language, bool gesture, DataManager.GameMode mode)
    {
        using var fx = Battle(width, height, language, gesture, mode, out var device);
        using var _ = device;
        fx.RunToFight();
        fx.S.Advance(1.5f);
        fx.Battle.OnClickPause();
        fx.S.Advance(1f);
        Assert.True(fx.Battle.isPauseShown);
        var banner = new Network6BannerView("pause", Network6AdSize.MediumRectangle, Network6AdPosition.BottomLeft);
        banner.LoadAd(new Network6Request.Builder().Build());
        fx.S.RunUntil(() => banner.IsLoaded, 300, "the banner has loaded");
        banner.Show();
        fx.S.Step(2);

        var pause = fx.Battle.objPausePanel.transform;
        var window = pause.Find("PauseWindow")?.gameObject ?? fx.Battle.objPausePanel;
        var area = R(window);
        Assert.True(OnScreen(area), $"window {area} on a {width}x{height} screen");
        var banners = GameObject.Find("AdBanner6");
        Assert.NotNull(banners);
        Assert.False(Overlap(area, R(banners)), $"window {area}, banner {R(banners)}");
        var parts = new List<GameObject> { fx.Battle.commandInfoAreaPause!.gameObject };
        foreach (var name in new[] { "Resume", "Quit", "PauseTitle" })
            parts.Add(window.GetComponentsInChildren<Transform>().First(t => t.gameObject.name == name).gameObject);
        foreach (var part in parts)
            Assert.True(Inside(R(part), area, 0), $"{part.name} {R(part)} inside the window {area}");

        var drawn = Drawn();
        var first = drawn.FindIndex(d => d.Graphic.gameObject == window);
        Assert.True(first >= 0, "the window is drawn");
        var over = drawn.Skip(first + 1).Where(d => !d.Graphic.transform.IsChildOf(window.transform) && Overlap(d.Rect, area))
            .Select(d => $"{Name(d.Graphic)} {d.Rect}").ToList();
        Assert.True(over.Count == 0, "drawn over the pause window: " + string.Join("; ", over));
    }

    // ---- tutorial ----

    /// <summary>The round's ROUND and FIGHT banners are not drawn under or over the tutorial's first card.</summary>
    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void The_round_banners_have_the_screen_before_the_tutorial_card(int width, int height, string language)
    {
        using var fx = Battle(width, height, language, true, DataManager.GameMode.Tuto, out var device);
        using var _ = device;
        var b = fx.Battle;
        fx.S.RunUntil(() =>
        {
            foreach (var banner in new[] { b.textRound.gameObject, b.objFight })
            {
                if (!banner.activeInHierarchy || Alpha(banner.transform) <= 0.01f) continue;
                var card = b.tutorialController!.tfContentsGesture[0];
                if (!card.activeInHierarchy || Alpha(card.transform) <= 0.01f) continue;
                var words = Words(banner.GetComponent<Text>()!);
                Assert.False(Overlap(words, R(card)), $"{banner.name} {words} and the card {R(card)} at frame {fx.S.Frame}");
            }
            return b.tutorialController!.battleCtrl is not null;
        }, 900, "the overlay is bound");
        fx.S.Advance(0.5f);
        Assert.True(Alpha(b.tutorialController!.tfContentsGesture[0].transform) > 0.99f, "the card shows once bound");
    }

    public static TheoryData<int, int, string, bool> TutorialCases()
    {
        var data = new TheoryData<int, int, string, bool>();
        foreach (var (w, h, l) in new[] { (1280, 720, "en"), (1920, 1080, "en"), (800, 450, "en"), (1280, 720, "ja"), (1920, 1080, "ja"), (800, 450, "ja") })
        {
            data.Add(w, h, l, true);
            data.Add(w, h, l, false);
        }
        return data;
    }

    /// <summary>On every page of the tutorial (Skip shown on the action pages): the card, the let's-try label, Next,
    /// Skip and each label's frame and caption overlap nothing else of the overlay, except that the let's-try label and
    /// the buttons sit well inside the card; each frame holds the part it names and touches no other part; the card,
    /// the buttons and the captions cover no part of the HUD or of the controls.</summary>
    [Theory]
    [MemberData(nameof(TutorialCases))]
    public void The_tutorial_labels_cover_nothing(int width, int height, string language, bool gesture)
    {
        using var fx = Battle(width, height, language, gesture, DataManager.GameMode.Tuto, out var device);
        using var _ = device;
        fx.RunToFight();
        var b = fx.Battle;
        var tc = b.tutorialController!;
        fx.S.RunUntil(() => tc.battleCtrl is not null, 300, "the overlay is bound");
        fx.S.Advance(0.5f);
        var im = b.inputManager!;

        GameObject Named(GameObject root, string name) => root.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == name).gameObject;
        Text Caption(GameObject frame) => Named(frame, frame.name + "Caption").GetComponent<Text>()!;
        var hud = b.imgLHPBar.transform.parent!.parent!.parent!.gameObject;
        var hpFrame = Named(hud, "HPFrame");
        var spFrame = Named(hud, "SPFrame");
        var timer = b.textTimer.transform.parent!.gameObject;
        var controls = gesture
            ? new[] { im.tfBtnJump!.gameObject, im.tfBtnGuard!.gameObject, im.tfBtnFast!.gameObject, im.objAreaGesture! }
            : new[] { Named(im.objPKButtons!, "Joystick"), Named(im.objPKButtons!, "ButtonP"), Named(im.objPKButtons!, "ButtonK") };
        var named = new Dictionary<GameObject, GameObject[]>
        {
            [tc.tfLifeGauge!] = [hpFrame], [tc.tfSPGauge!] = [spFrame], [tc.tfTimer!] = [timer],
            [tc.tfJGFBtn!] = gesture ? controls[..3] : [], [tc.tfGesture!] = gesture ? [im.objAreaGesture!] : [],
            [tc.tfDPad!] = gesture ? [] : [controls[0]], [tc.tfPKBtn!] = gesture ? [] : controls[1..],
        };
        // The parts: the player's HUD side, the timer, the pause button and the controls in use, with the texts by their words.
        var parts = new List<(string Name, Rect Rect)>();
        foreach (var p in new[] { hpFrame, spFrame, timer, Named(hud, "ThumbFrame"), Named(hud, "SPMark"), Named(hud, "VMarks"), b.btnPause })
            parts.Add((p.name, R(p)));
        foreach (var t in new[] { b.textLTypeName, b.textLPlayerName, b.textLvL })
            if (t.text != "") parts.Add((t.name, Words(t)));
        foreach (var c in controls) parts.Add((c.name, R(c)));
        if (gesture) parts.Add(("DrawHere", Words(Named(im.objAreaGesture!, "Hint").GetComponent<Text>()!)));

        var pages = gesture ? tc.tfContentsGesture : tc.tfContents;
        for (var page = 0; page < TutorialController.Roles.Length; page++)
        {
            if (page > 0)
            {
                tc.tutoPage = page - 1;
                tc.OnClickNext();
            }
            if (TutorialController.Roles[page].Kind == TutorialPageKind.Action) tc.objSkipButton!.SetActive(true);
            fx.S.Step(2);
            var where = $"page {page}";
            var card = R(pages[page]);
            var inCard = new List<(string, Rect)>();
            var items = new List<(string Name, Rect Rect)> { ("card", card) };
            void InCard(GameObject? go, Rect rect)
            {
                if (go is null || !go.activeInHierarchy) return;
                Assert.True(Inside(rect, card, 4 * Scale), $"{where}: {go.name} {rect} well inside the card {card}");
                inCard.Add((go.name, rect));
            }
            InCard(tc.objLetsTry, Words(tc.objLetsTry!.GetComponent<Text>()!));
            InCard(tc.canvGpNext?.gameObject, R(tc.canvGpNext!.gameObject));
            InCard(tc.objSkipButton, R(tc.objSkipButton!));
            var frames = named.Keys.Where(f => f.activeInHierarchy).ToList();
            foreach (var f in frames)
            {
                var rect = R(f);
                foreach (var part in named[f])
                    Assert.True(Inside(R(part), rect, -2.5f * Scale), $"{where}: {f.name} {rect} holds {part.name} {R(part)}");
                // Another part it meets lies over the named one (the HUD stacks its SP mark on the life bar's edge):
                // the frame meets it only there.
                foreach (var (n, r) in parts.Where(p => named[f].All(part => part.name != p.Name)))
                    if (Overlap(rect, r))
                        Assert.True(named[f].Any(part => Inside(Intersection(rect, r), R(part), -8 * Scale)), $"{where}: {f.name} {rect} cuts {n} {r}");
                items.Add((f.name, rect));
                items.Add((f.name + "Caption", Words(Caption(f))));
            }
            foreach (var (n, r) in inCard.Concat(items.Where(i => !frames.Any(f => f.name == i.Name))))
            foreach (var (pn, pr) in parts)
                Assert.False(Overlap(r, pr), $"{where}: {n} {r} covers {pn} {pr}");
            for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
                Assert.False(Overlap(items[i].Rect, items[j].Rect), $"{where}: {items[i].Name} {items[i].Rect} and {items[j].Name} {items[j].Rect}");
            for (var i = 0; i < inCard.Count; i++)
            for (var j = i + 1; j < inCard.Count; j++)
                Assert.False(Overlap(inCard[i].Item2, inCard[j].Item2), $"{where}: {inCard[i].Item1} and {inCard[j].Item1}");
            foreach (var (n, r) in items.Concat(inCard))
                Assert.True(OnScreen(r), $"{where}: {n} {r} on the screen");
        }
    }
}
