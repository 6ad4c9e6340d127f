/*
 * Follows native popups from show animation through button press to removal, and checks the
 * immediate-mode DebugGui controls. A popup ignores presses until TakesInput turns true, so tests
 * wait for that before clicking. Pressing a button closes the popup at once as far as
 * NativePopups.Open is concerned, then runs the callback, while its objects stay until the closing
 * animation ends.
 */
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

public class PopupTests : UiTest
{
    private readonly List<string> _log = new();

    private const string FirstButton = "NativePopup/Window/Buttons/Button0";
    private const string SecondButton = "NativePopup/Window/Buttons/Button1";

    private void WaitShown(NativePopup p) => S.RunUntil(() => p.TakesInput, 60, "popup takes input");

    [Fact]
    public void The_show_animation_follows_the_dialog_timings_and_refuses_input_until_it_ends()
    {
        var p = NativePopups.ShowMessage("Title", "Message", "OK", () => _log.Add("ok"));
        var window = p.Root!.transform.Find("Window")!;
        var bg = p.Root.transform.Find("Background")!.gameObject.GetComponent<CanvasGroup>()!;
        S.Advance(0.1f);
        // The background fades in first: at 0.1 s it is partly visible while the window still has
        // scale zero.
        Assert.Equal(0f, window.localScale.X, 3);
        Assert.InRange(bg.alpha, 0.3f, 0.7f);
        S.Advance(0.15f);
        Assert.Equal(1f, bg.alpha, 3);
        p.Press(0);
        Assert.Empty(_log); // still animating
        var frames = S.RunUntil(() => p.TakesInput, 60, "show ends");
        Assert.Equal(1f, window.localScale.X, 3);
        // The expected end is 0.6 * 60 = frame 36, give or take one. The count includes the frames
        // advanced above, so the popup must open before any step.
        Assert.InRange(S.Frame, 35, 37); // 0.6 s at 60 frames per second
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_popup_closes_before_its_callback_and_the_callback_may_open_another()
    {
        NativePopup? second = null;
        // Cancel comes first and so is Button0, which makes OK Button1. The callback logs the open
        // count to prove that the popup has left the list before the callback runs.
        var first = NativePopups.ShowConfirm("", "Sure?", "Cancel", () => _log.Add("cancel"), "OK", () =>
        {
            _log.Add($"ok while open={NativePopups.Open.Count}");
            second = NativePopups.ShowMessage("", "Done", "Close", () => _log.Add("closed"));
        });
        WaitShown(first);
        S.ClickUi(SecondButton);
        Assert.Equal(["ok while open=0"], _log);
        Assert.False(first.IsOpen);
        Assert.Same(second, NativePopups.Top);

        WaitShown(second!);
        // Both popups use the same object path, so FirstButton names one button clearly only after
        // the first popup's objects are gone.
        S.Advance(0.6f); // the first one has animated away and is gone
        Assert.False(Zimo.Platform.Objects.Object.Exists(first.Root));
        S.ClickUi(FirstButton);
        Assert.Equal(["ok while open=0", "closed"], _log);
        Assert.Empty(NativePopups.Open);
    }

    [Fact]
    public void The_popup_is_modal_and_its_buttons_run_once()
    {
        var c = Ui.CreateCanvas("Game", 100);
        var clicks = 0;
        Ui.CreateButton(c, "Under", "x", () => clicks++).GetRectTransform()!.sizeDelta = new(1920, 1080);
        var p = NativePopups.ShowMessage("", "Hi", "OK", () => _log.Add("ok"));
        WaitShown(p);
        Assert.Equal("Background", UiDriver.HitAt(new(5, 5))?.name);
        S.ClickUi(FirstButton);
        // The second press hits a popup that is already closed and must not run the callback
        // again.
        p.Press(0);
        S.Step(3);
        Assert.Equal(["ok"], _log);
        Assert.Equal(0, clicks);
        // Once the closing animation is over the background no longer blocks, so the game button
        // underneath takes clicks again.
        S.Advance(0.6f);
        Assert.Null(GameObjectFinder());
        S.ClickUi("Under");
        Assert.Equal(1, clicks);

        static object? GameObjectFinder() => Zimo.Platform.Objects.GameObject.Find("NativePopup");
    }
}

public class DebugGuiTests : UiTest
{
    [Fact]
    public void A_button_reports_the_release_over_it_and_a_slider_follows_the_pointer()
    {
        var host = new Zimo.Platform.Objects.GameObject("Host").AddComponent<DebugPanel>();
        // The press point lies inside the button's rect, x 10 to 110 and y 10 to 40. Held for
        // three frames, it must count one click, on release, not one per frame.
        S.Input.Mouse(new(50, 20), S.Frame + 2, 3);
        S.Step(6);
        Assert.Equal(1, host.Clicks);
        Assert.Contains(Items, i => i.Text == "Press me");

        // The slider spans x 10 to 210, so 110 gives 0.5 and 160 gives (160 - 10) / 200 = 0.75.
        // The value must survive the release, and the button must not count this drag.
        S.Input.Mouse(new(110, 70), S.Frame + 1, 2).Mouse(new(160, 70), S.Frame + 3, 2);
        S.Step(6);
        Assert.Equal(0.75f, host.Value, 2);
        Assert.Equal(1, host.Clicks);
    }

    private sealed class DebugPanel : Zimo.Platform.Objects.Behaviour
    {
        public int Clicks;
        public float Value = 0.5f;

        /// <summary>
        /// The controls are issued anew each update, and the slider's result is fed back in as its
        /// next value, which is what keeps it between frames.
        /// </summary>
        protected override void Update()
        {
            if (DebugGui.Button(new Rect(10, 10, 100, 30), "Press me")) Clicks++;
            Value = DebugGui.HorizontalSlider(new Rect(10, 60, 200, 20), Value, 0, 1);
        }
    }
}
