/*
 * Loads the widget gallery scene and works its widgets through scripted clicks, typing and drags.
 * The constructor registers the scenes, loads the gallery and steps two frames before it looks up
 * the gallery object. Each test then drives the shared scenario and reads the outcome from the
 * gallery's status text, the labels or the list of open popups.
 */
using System.Numerics;
using Zimo.Labs;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.UI;

/// <summary>The widget gallery played with the scripted mouse and keyboard, headless.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly Scenario _s = new();
    private readonly WidgetGallery _gallery;

    public WidgetGalleryTests()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(WidgetGallery.SceneName);
        _s.Step(2);
        _gallery = Platform.Objects.Object.FindObjectOfType<WidgetGallery>()!;
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Typing_a_name_dragging_a_slider_and_answering_popups_end_in_the_expected_state()
    {
        _s.ClickUi("Name Field").TypeText("Zimo ジモ").PressKey(Key.Enter).Step(2);
        Assert.Equal("Name: \"Zimo ジモ\"", _gallery.Status);
        Assert.Equal("Zimo ジモ", UiDriver.ReadText("Name Field/Text Area/Text"));

        var slider = UiDriver.FindUi("Convert Slider").GetComponent<Slider>()!;
        var track = slider.GetRectTransform()!.GetScreenRect();
        // The drag is measured in screen units, so it is taken from the track's own width: a
        // quarter of it must bring the value near 50. The band of 45 to 55 leaves room for inexact
        // dragging.
        _s.DragUi("Convert Slider/Handle Slide Area/Handle", new Vector2(track.width / 4, 0), 6);
        Assert.InRange(slider.value, 45f, 55f);
        Assert.Equal(slider.value.ToString("0"), UiDriver.ReadText("Convert Right"));
        Assert.Equal((-slider.value).ToString("0"), UiDriver.ReadText("Convert Left"));

        _s.ClickUi("Confirm Button");
        var confirm = NativePopups.Top!;
        Assert.Equal(["Cancel", "OK"], confirm.Captions);
        // A popup that has just opened may not take input yet, so the click waits for it, for at
        // most 60 frames.
        _s.RunUntil(() => confirm.TakesInput, 60, "the confirm popup takes input");
        // Button names follow the caption order from zero, so Button1 is "OK".
        _s.ClickUi("NativePopup/Window/Buttons/Button1");
        Assert.Equal("Confirm: OK", _gallery.Status);

        // Gives the answered popup time to go away before the next one opens; the end of this test
        // shows that 0.7 s leaves none open.
        _s.Advance(0.7f);
        _s.ClickUi("Message Button");
        _s.RunUntil(() => NativePopups.Top?.TakesInput == true, 60, "the message popup takes input");
        _s.ClickUi("NativePopup/Window/Buttons/Button0");
        Assert.Equal("Message closed", _gallery.Status);
        _s.Advance(0.7f);
        Assert.Empty(NativePopups.Open);
        Assert.Null(GameObject.Find("NativePopup"));
    }

    [Fact]
    public void Disabled_buttons_toggles_and_the_scroll_list_answer_as_shown()
    {
        _s.ClickUi("Disabled Button");
        // The status still has its idle text, so the click had no effect.
        Assert.Equal("Ready.", _gallery.Status);
        _s.ClickUi("Vibration Toggle");
        Assert.Equal("Vibration on", _gallery.Status);
        _s.ClickUi("Item 2");
        Assert.Equal("Item 2 clicked", _gallery.Status);
        Assert.NotNull(UiDriver.FindTextContaining("日本語のテキスト"));
    }
}
