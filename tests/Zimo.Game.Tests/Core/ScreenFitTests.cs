/*
 * Checks how the camera, canvases, a panel and text labels adapt to the screen and the language,
 * along with the logging null checks. The fitting rules are tested twice where they have a pure
 * function: first the function alone with given sizes, then the component inside a Scenario, where
 * it must have written its result to the platform object. Objects are made after the Scenario
 * opens. Some components act as soon as they are created, others need Step, so the number of steps
 * before an assertion is part of what is tested.
 */
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Core;

public sealed class ScreenFitTests
{
    /// <summary>
    /// The viewport height is the screen's aspect divided by 9:16, when that is below 1. For 1080 x
    /// 2340 it is 0.4615 / 0.5625 = 0.8205, and half of the rest, 0.0897, lies below. 1536 x 2048
    /// is wider than 9:16 and keeps the full height.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.0897f, 0.8205f)]
    [InlineData(1536, 2048, 0f, 1f)]
    [InlineData(900, 1600, 0f, 1f)]
    public void A_9_by_16_camera_is_letterboxed_above_and_below_on_narrower_screens(int width, int height, float y, float h)
    {
        var r = CameraAspectFixed.ViewportFor(width, height, 9f, 16f);
        Assert.Equal(0f, r.x);
        Assert.Equal(1f, r.width);
        Assert.Equal(y, r.y, 0.0001f);
        Assert.Equal(h, r.height, 0.0001f);
    }

    [Fact]
    public void The_camera_takes_its_viewport_when_it_is_created()
    {
        using var s = new Scenario();
        Camera camera;
        // The aspect fields are set after AddComponent but inside the batch, and the viewport made
        // from them must be there when the batch closes, without a Step.
        using (Engine.Batch())
        {
            var cam = new GameObject("Cam");
            camera = cam.AddComponent<Camera>();
            var fit = cam.AddComponent<CameraAspectFixed>();
            fit.x_aspect = 21f;
            fit.y_aspect = 9f;
        }
        // A 1280 x 720 window is narrower than 21:9: bars above and below.
        var r = 1280f / 720f / (21f / 9f);
        // Here r is 1.778 / 2.333 = 0.762, which leaves a bar of 0.119 at the bottom and at the
        // top.
        Assert.Equal(new Rect(0, (1 - r) / 2, 1, r), camera.rect);
    }

    /// <summary>
    /// The limit itself belongs to the height side: 1920 x 1080 is exactly 16:9 and gives 1, while
    /// one pixel less in width gives 0.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1919, 1080, 0f)]
    public void Canvases_match_their_height_from_16_by_9_on_and_their_width_below(int width, int height, float match) =>
        Assert.Equal(match, CanvasScreenAutoFix.MatchFor(width, height));

    [Fact]
    public void A_canvas_is_fitted_when_it_is_created()
    {
        using var s = new Scenario();
        var canvas = Ui.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // A value the fitter does not give for either side, so the 1 below must have been written
        // by it.
        scaler.matchWidthOrHeight = 0.5f;
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        Assert.Equal(1f, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void The_panel_takes_the_safe_area_as_anchors_one_frame_after_it_starts()
    {
        // The anchors are the safe area's two corners as fractions of the screen; the far corner
        // is position plus size, 100 + 1000 and 50 + 600.
        var (min, max) = SetCanvasBounds.AnchorsFor(new Rect(100, 50, 1000, 600), 1200, 800);
        Assert.Equal(new Vector2(100f / 1200, 50f / 800), min);
        Assert.Equal(new Vector2(1100f / 1200, 650f / 800), max);

        using var s = new Scenario();
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateRect("Panel", canvas);
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f);
        panel.sizeDelta = new Vector2(10, 20);
        canvas.gameObject.AddComponent<SetCanvasBounds>().panel = panel;
        // The first step must leave the designed anchors alone; the second one applies the safe
        // area, here the whole window. The size offset stays as designed.
        s.Step();
        Assert.Equal(new Vector2(0.5f), panel.anchorMin);
        s.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.anchorMin, panel.anchorMax));
        Assert.Equal(new Vector2(10, 20), panel.sizeDelta);
    }

    /// <summary>
    /// Returns before any Step, so a test can set further fields and call Apply itself, or step to
    /// let the component start.
    /// </summary>
    private static (Text Text, TextLocalizer Localizer) Localized(string english, string japanese, int size = 30)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var text = Ui.CreateText(canvas, "Label", "designed", size);
        var l = text.gameObject.AddComponent<TextLocalizer>();
        l.sEnglish = english;
        l.sJapanese = japanese;
        return (text, l);
    }

    [Fact]
    public void English_text_takes_its_line_breaks_size_font_and_scale()
    {
        using var s = new Scenario();
        var (text, l) = Localized("Two◆lines", "二行◆です");
        l.fontSizeEn = 40;
        l.useScalingX = true;
        l.scaleXEn = 0.8f;
        l.fontEnglish = Font.CreateDynamicFontFromOSFont("DejaVu Sans", 40);
        l.Apply(isJP: false);
        Assert.Equal("Two\nlines", text.text);
        Assert.Equal(40, text.fontSize);
        Assert.Equal("DejaVu Sans", text.font.SystemName);
        Assert.Equal(new Vector3(0.8f, 1f, 1f), text.transform.localScale);
    }

    [Fact]
    public void Japanese_text_takes_its_version_at_its_own_size_and_an_empty_one_keeps_the_design()
    {
        using var s = new Scenario();
        var (text, l) = Localized("Two◆lines", "二行◆です");
        // A size of 0 means no size of its own, so the label stays at 30.
        l.fontSizeJp = 0;
        l.Apply(isJP: true);
        Assert.Equal(("二行\nです", 30), (text.text, text.fontSize));

        var (kept, empty) = Localized("English", "", 26);
        // With an empty Japanese text the size must be ignored too, or the designed text would
        // show at 50.
        empty.fontSizeJp = 50;
        empty.Apply(isJP: true);
        Assert.Equal(("designed", 26), (kept.text, kept.fontSize));
    }

    [Fact]
    public void The_localizer_switches_at_start_by_the_devices_language()
    {
        using var s = new Scenario();
        var (text, _) = Localized("Hello◆there", "こんにちは");
        s.Step();
        // The expected text follows the language of the machine running the test, so either branch
        // can be the one checked.
        Assert.Equal(AppManager.IsJP ? "こんにちは" : "Hello\nthere", text.text);
    }

    [Fact]
    public void Null_checks_log_their_message_with_the_context()
    {
        using var s = new Scenario();
        ToolDataIntegrity.CheckNotNull(null, () => "panel.text");
        ToolDataIntegrity.CheckNotNull("set");
        ToolDataIntegrity.CheckArgumentNullException(null);
        ToolDataIntegrity.CheckNull(42, () => "ctx");
        ToolDataIntegrity.LogError("plain");
        // Five calls leave four entries, because the check of "set" passes silently. The
        // comparison also fixes their order.
        var errors = Debug.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "NullReferenceException. panel.text", "ArgumentNullException", "42 is not null. ctx", "plain" }, errors);
    }
}
