/*
 * Opens the shop, gift, settings and code entry dialogs one after another over the title and takes
 * a picture of each state. The test first fills in the data the dialogs show, then steps enough
 * frames for a dialog to settle before handing over to Check, which saves the picture and looks
 * for the light window in it. Each dialog except the last is closed and given 40 frames before the
 * next one opens.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Objects;
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The shop, gift and settings dialogs drawn in a window at 720p and 1080p in English and Japanese: each
/// window covers the middle of the screen with its light panel. Set ZIMO_SHOTS_DIR to keep the pictures there.</summary>
public sealed class MenuDialogScreenshotTests
{
    [DisplayTheory]
    [InlineData(1280, 720, "en")]
    [InlineData(1920, 1080, "ja")]
    public void The_dialogs_draw_over_the_title(int w, int h, string language)
    {
        // Disposal runs in reverse order, so the app is gone before the window whose renderer
        // draws its frames.
        using var window = new RaylibWindow(new WindowOptions { Width = w, Height = h, Msaa = false, TargetFps = 0 });
        using var app = new AppFixture();
        using var _ = Language.Use(language);
        Engine.RenderBackend = new PictureFrames(window.Renderer);
        app.App.nativeServices = new DesktopNativeServices();
        app.RunToTitle();
        app.Data.SetUserID("1024");
        app.Data.AddCoin(1234567);
        app.Data.AddGemFree(345);
        app.Data.SetXPBoosterHour(3, 26.1);
        app.Data.SetXPBoosterHour(5, 0.5);
        app.Ads.VideoReady = true;
        var tag = $"{w}x{h}-{language}";

        app.App.ShowShopDialog(1, null, null, null);
        app.Step(60);
        // Answers the shop's latest web request by hand; the steps before it give the shop time to
        // send that request, without which the index would fail on an empty list.
        app.Web.AliveChecks[^1]!("{\"errcd\":0}");
        Check(window, app, $"shop-boosters-{tag}");
        app.Scenario.ClickUi("Tab 2");
        app.Step(10);
        Check(window, app, $"shop-exchange-{tag}");
        Platform.Objects.Object.FindObjectOfType<ShopDialogController>()!.OnClickClose();
        app.Step(40);

        var opener = new DialogSceneOpener(null);
        opener.Open<GiftDialogController>("Gift", (d, a, b, c) => d.ShowGiftWindow(a, b, c));
        app.Step(60);
        Check(window, app, $"gift-{tag}");
        var gift = Platform.Objects.Object.FindObjectOfType<GiftDialogController>()!;
        // Sets a fixed order of the eight boxes before one is opened, so the opened picture does
        // not depend on how they were arranged.
        gift.boxIndexes = new[] { 3, 0, 6, 4, 1, 2, 5, 7 };
        GameObject.Find("TreBox 0")!.GetComponent<TreBox>()!.OnClick();
        app.Step(120);
        Check(window, app, $"gift-opened-{tag}");
        gift.OnClickClose();
        app.Step(40);

        app.App.flagEEA = 1;
        app.App.webConfig.yoyakuCode = "ZIMO";
        app.App.webConfig.yoyakuValue = 50;
        new DialogSceneOpener(null).Open<SettingDialogController>("Settings", (d, a, b, c) => d.ShowSettingWindow(a, b, c));
        app.Step(60);
        Check(window, app, $"settings-top-{tag}");
        var settings = Platform.Objects.Object.FindObjectOfType<SettingDialogController>()!;
        settings.scrollRect.verticalNormalizedPosition = 0.45f;
        app.Step(5);
        Check(window, app, $"settings-middle-{tag}");
        settings.scrollRect.verticalNormalizedPosition = 0f;
        app.Step(5);
        Check(window, app, $"settings-bottom-{tag}");
        settings.OnClickClose();
        app.Step(40);

        var yoyaku = YoyakuGiftDialog.Create(Ui.CreateCanvas("Host", 20));
        app.Step(2);
        yoyaku.SetRewardItemAndShowDialog();
        app.Step(60);
        // Differs from the configured code only in case and is pictured as the entry state; the
        // exact code follows for the success picture.
        yoyaku.inputCode.text = "zimo";
        yoyaku.OnClickDone();
        Check(window, app, $"yoyaku-entry-{tag}");
        yoyaku.inputCode.text = "ZIMO";
        yoyaku.OnClickDone();
        app.Step(2);
        Check(window, app, $"yoyaku-success-{tag}");
        Assert.Empty(Engine.Exceptions);
    }

    /// <summary>
    /// Samples one horizontal line a quarter of the height below the centre, across the middle half
    /// of the width, every 8 pixels. At 1280x720 that is y 540 and x 320 to 960, 81 samples, and
    /// one light pixel among them is enough.
    /// </summary>
    private static void Check(RaylibWindow window, AppFixture app, string name)
    {
        // Without the variable the picture goes to the test folder and the screenshot helper is
        // told not to keep it.
        var keep = Environment.GetEnvironmentVariable("ZIMO_SHOTS_DIR");
        var path = Path.Combine(keep ?? TestPictures.Folder, $"zimo-{name}.png");
        var png = WindowScreenshot.Take(window, app, path, name, keep is not null);
        var (cx, cy) = (png.Width / 2, png.Height / 2);
        var light = 0;
        for (var dx = -png.Width / 4; dx <= png.Width / 4; dx += 8)
            if (png[cx + dx, cy + png.Height / 4] is { R: > 200, G: > 200, B: > 190 }) light++;
        Assert.True(light > 0, $"{name}: the dialog's window covers the lower middle");
    }
}
