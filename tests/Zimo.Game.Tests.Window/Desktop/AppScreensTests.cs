/*
 * Starts the whole app through AppFixture in a 960x540 window, runs it to the title and checks
 * what is drawn by reading single pixels. One test lays the common dialog and then the message
 * popup over the title; the other resizes the window and checks the canvas and the letterbox bars.
 * Both install the window's renderer as the engine's backend before RunToTitle, and step the app
 * after each change so that the picture shows the settled state.
 */
using Zimo.Platform.Raylib;
using Zimo.Platform.Timing;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The real start-up drawn in a window: the title with the common dialog and a platform popup over it.</summary>
public sealed class AppScreensTests
{
    private const int W = 960, H = 540;

    private static PngImage Shot(RaylibWindow window, AppFixture app)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zimo-screen-{Guid.NewGuid():N}.png");
        return WindowScreenshot.Take(window, app, path);
    }

    /// <summary>
    /// Near white, with a little more room in blue, so a slightly warm window colour still counts.
    /// </summary>
    private static bool Light(PngImage png, int x, int y) => png[x, y] is { R: > 215, G: > 215, B: > 200 };

    [DisplayFact]
    public void The_common_dialog_and_a_message_popup_draw_over_the_title()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Msaa = false, TargetFps = 0 });
        using var app = new AppFixture();
        Engine.RenderBackend = new PictureFrames(window.Renderer);
        app.App.nativeServices = new Zimo.Core.DesktopNativeServices();
        app.RunToTitle();

        var title = Shot(window, app);
        // The baseline for the checks below: the middle is not light yet, so light pixels there
        // later come from a dialog.
        Assert.False(Light(title, W / 2, H / 2), "the stage shows in the middle of the title");

        app.App.ShowCommonDialog("Not Enough Coins", "Do you want to buy more coins?", "Enter Shop", true, true, false, false, true,
            null, null, null, null, null, null, null, null);
        app.Step(45);
        var dialog = Shot(window, app);
        // Two points on opposite sides of the middle, (260, 250) and (700, 400), so a small light
        // spot cannot pass for the window.
        Assert.True(Light(dialog, W / 2 - 220, H / 2 - 20) && Light(dialog, W / 2 + 220, H / 2 + 130), "the dialog's window covers the middle");

        // The dialog has to be gone before the popup is checked, as its light window covers the
        // same middle.
        app.App.commonDialog.OnClickClose();
        app.Step(40);
        app.App.ShowCommonMessageDialog("Server Error", false, "");
        app.Step(45);
        var popup = Shot(window, app);
        Assert.True(Light(popup, W / 2 - 180, H / 2 - 40) && Light(popup, W / 2 + 180, H / 2 + 50), "the popup's window covers the middle");
        Assert.True(app.App.isCmnMsgDialogShown);
    }

    [DisplayFact]
    public void After_a_resize_the_canvas_fills_the_new_size_and_the_letterbox_bars_are_one_colour()
    {
        using var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Msaa = false, TargetFps = 0 });
        using var app = new AppFixture();
        Engine.RenderBackend = new PictureFrames(window.Renderer);
        app.RunToTitle();
        Shot(window, app);

        // Narrower than 16:9: the title's camera letterboxes to 800x450 with bars of 75 px above and below.
        window.SetSize(800, 600);
        app.Step(5);
        var canvas = Platform.Objects.GameObject.Find("Canvas")!;
        var rect = canvas.GetComponent<Platform.UI.RectTransform>()!.GetScreenRect();
        Assert.Equal((0f, 0f, 800f, 600f), (rect.x, rect.y, rect.width, rect.height));
        // 800x600 is narrower than 16:9, and 0 makes the scaler follow the width alone.
        Assert.Equal(0f, canvas.GetComponent<Platform.UI.CanvasScaler>()!.matchWidthOrHeight);

        // Without the interface drawn over them, the bars hold only the clear colour; the picture between them does not.
        foreach (var c in Platform.Objects.Object.FindObjectsOfType<Platform.UI.Canvas>()) c.enabled = false;
        app.Step();
        var png = Shot(window, app);
        Assert.Equal((800, 600), (png.Width, png.Height));
        var bar = png[0, 0];
        // The bars take rows 0 to 74 and 525 to 599; rows 73 and 527 test close to the inner edges
        // without touching the picture.
        foreach (var y in new[] { 0, 40, 73, 527, 560, 599 })
            for (var x = 0; x < 800; x += 7)
                Assert.True(png[x, y] == bar, $"bar pixel ({x},{y}) is {png[x, y]}, not {bar}");
        // Counts along the middle row, where 115 pixels are sampled; more than 10 must differ from
        // the bar's colour.
        var picture = 0;
        for (var x = 0; x < 800; x += 7)
            if (png[x, 300] != bar) picture++;
        Assert.True(picture > 10, "the stage shows between the bars");
    }
}
