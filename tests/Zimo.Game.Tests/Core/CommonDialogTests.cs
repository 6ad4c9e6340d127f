/*
 * Checks the shared message dialog from the call that shows it to the callback that reports it
 * hidden. Most tests run the app to its title, show the dialog with callbacks that write to a log,
 * step frames until the animation is over, press a button and compare the order of the log
 * entries. Time passes only through the steps, so the step counts stand for the lengths of the
 * animations.
 */
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Core;

public sealed class CommonDialogTests
{
    /// <summary>
    /// Shows the dialog with every callback writing to the log. withCallbacks leaves out only those
    /// of OK and Cancel, and Close never has one. The last callback also records whether the dialog
    /// object is still active when the hide ends.
    /// </summary>
    private static void Show(AppManager app, List<string> log, bool ok = true, bool cancel = true, bool close = false, bool action = false, bool withCallbacks = true) =>
        app.ShowCommonDialog("Title", "Message", "Act", true, action, ok, cancel, close,
            withCallbacks ? () => log.Add("ok") : null, withCallbacks ? () => log.Add("cancel") : null, null, () => log.Add("action"),
            () => log.Add("show-start"), () => log.Add("show-end"), () => log.Add("hide-start"),
            () => log.Add("hide-end, dialog " + (app.commonDialog.gameObject.activeSelf ? "on" : "off")));

    [Fact]
    public void Values_given_before_the_dialog_has_started_show_when_it_starts()
    {
        using var app = new AppFixture();
        var log = new List<string>();
        var d = app.App.commonDialog;
        // The call comes before the first step, so the dialog has to hold the values and callbacks
        // until it starts; the log stays empty until then.
        Show(app.App, log);
        Assert.False(d.isStarted);
        Assert.Empty(log);
        app.Step();
        Assert.True(d.isStarted);
        Assert.Equal(new[] { "show-start" }, log);
        Assert.True(d.canvGpBG.gameObject.activeSelf);
        Assert.Equal(("Title", "Message", "Act"), (d.textTitle.text, d.textMessage.text, d.textActionButton.text));
        Assert.Equal(new[] { true, false, true, true, false }, new[] { d.objAreaTitle.activeSelf, d.objAreaAction.activeSelf, d.objOKButton.activeSelf, d.objCancelButton.activeSelf, d.objCloseButton.activeSelf });
    }

    [Fact]
    public void Showing_fades_the_background_in_025_s_and_scales_the_window_after_01_s_over_05_s_refusing_input_meanwhile()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var log = new List<string>();
        var d = app.App.commonDialog;
        Show(app.App, log);
        app.Step();
        var scales = new List<float>();
        // A step is a sixtieth of a second, so 0.1 s + 0.5 s makes 36 steps. Input is checked
        // before each step and must turn on at exactly i = 36.
        for (var i = 0; i < 40; i++)
        {
            // 0.1 s delay and 0.5 s of scaling from the frame the show started in.
            Assert.True(d.canvGpBase.interactable == i >= 36, $"input at step {i}");
            app.Step();
            scales.Add(d.rectBase.localScale.X);
        }
        Assert.Equal(1f, d.canvGpBG.alpha);
        Assert.All(scales.Take(5), s => Assert.Equal(0f, s));
        // The scaling overshoots its target before it settles at exactly 1.
        Assert.Contains(scales, s => s > 1.01f);
        Assert.Equal(1f, scales[^1]);
        Assert.True(d.canvGpBase.interactable);
        Assert.Equal(new[] { "show-start", "show-end" }, log);

        // The window refuses input while it animates: a second press during the hide is ignored.
        d.OnClickOK();
        // Cancel comes while the hide started by OK is running, so no cancel entry may appear in
        // the log.
        d.OnClickCancel();
        app.Step(40);
        Assert.Equal(new[] { "show-start", "show-end", "ok", "hide-start", "hide-end, dialog off" }, log);
        Assert.False(app.App.commonDialog.gameObject.activeSelf);
    }

    [Fact]
    public void A_click_on_a_button_runs_its_callback_before_hiding_and_the_dialog_is_off_before_the_callers_hide_end()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var log = new List<string>();
        Show(app.App, log, close: true, action: true);
        // The show takes 36 steps, so after 45 the window accepts a click.
        app.Step(45);
        log.Clear();
        app.Scenario.ClickUi("ActionButton");
        Assert.Equal(new[] { "action", "hide-start" }, log);
        var window = app.App.commonDialog.rectBase;
        // The hide is still running after 17 steps, so the background must be active; the 20 steps
        // that follow see it finished.
        app.Step(17);
        Assert.True(app.App.commonDialog.canvGpBG.gameObject.activeSelf);
        app.Step(20);
        Assert.Equal(0f, window.localScale.X);
        Assert.Equal(new[] { "action", "hide-start", "hide-end, dialog off" }, log);
    }

    [Fact]
    public void A_button_without_a_callback_simply_hides()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var log = new List<string>();
        // Hiding does not depend on the button's callback: with none given, the log goes straight
        // from the end of the show to the start of the hide.
        Show(app.App, log, withCallbacks: false);
        app.Step(45);
        app.Scenario.ClickUi("CancelButton");
        app.Step(40);
        Assert.Equal(new[] { "show-start", "show-end", "hide-start", "hide-end, dialog off" }, log);
    }

    [Fact]
    public void Showing_again_while_up_redraws_and_animates_from_scale_0_with_the_new_values()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var d = app.App.commonDialog;
        Show(app.App, new List<string>());
        app.Step(45);
        var second = new List<string>();
        app.App.ShowCommonDialog("", "Other", "", false, false, true, false, false, () => second.Add("ok"), null, null, null,
            null, null, null, () => second.Add("hide-end"));
        // No step has run since the second call, so the new text and the scale of 0 are set within
        // the call itself and not on the next frame.
        Assert.Equal(("Other", 0f), (d.textMessage.text, d.rectBase.localScale.X));
        Assert.False(d.objAreaTitle.activeSelf);
        app.Step(45);
        d.OnClickOK();
        app.Step(40);
        // Only the callbacks of the second call are expected to answer, as they took the place of
        // the first ones.
        Assert.Equal(new[] { "ok", "hide-end" }, second);
    }

    [Fact]
    public void A_dialog_that_starts_with_no_message_stays_hidden()
    {
        // This one creates the dialog on a bare canvas without the app, so nothing asks for it to
        // be shown before it starts.
        using var s = new Scenario();
        var canvas = Ui.CreateCanvas("Canvas");
        var d = CommonDialog.Create(canvas);
        s.Step(2);
        Assert.True(d.isStarted);
        Assert.False(d.canvGpBG.gameObject.activeSelf);
        Assert.Equal(0f, d.rectBase.localScale.X);
    }

    /// <summary>The buttons shown, left to right, sit side by side inside the window without touching, centred.</summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_button_row_is_laid_out_from_the_buttons_shown(bool cancel, bool close, bool ok)
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var d = app.App.commonDialog;
        app.App.ShowCommonDialog("T", "M", "", true, false, ok, cancel, close, null, null, null, null, null, null, null, null);
        app.Step(45);
        var window = d.rectBase.GetScreenRect();
        // The array gives the expected order from left to right, Cancel, Close, OK, and drops the
        // buttons not shown, so neighbours in the list are neighbours on screen.
        var row = new[] { (d.objCancelButton, cancel), (d.objCloseButton, close), (d.objOKButton, ok) }
            .Where(b => b.Item2).Select(b => b.Item1.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        for (var i = 0; i < row.Count; i++)
        {
            Assert.True(row[i].xMin >= window.xMin && row[i].xMax <= window.xMax, $"button {i} inside the window");
            // Neighbours need a gap of more than 1, so buttons that merely touch fail too.
            if (i > 0) Assert.True(row[i].xMin > row[i - 1].xMax + 1, $"button {i} clear of button {i - 1}");
        }
        // The middle between the row's outer edges must match the window's middle to one decimal
        // place. With a single button, both edges are its own.
        Assert.Equal(window.x + window.width / 2, (row[0].xMin + row[^1].xMax) / 2, 1);
    }
}
