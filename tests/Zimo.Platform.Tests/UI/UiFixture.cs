/*
 * Supplies the common ground for UI tests: a scenario per test instance, builders for canvases and
 * boxes, readers for the drawn result, and a component that logs pointer events. A test builds its
 * objects, steps S, and then reads Items or a window rectangle. Input and frames are driven
 * through S, while Items comes from the static Engine, so it shows the latest frame that was run.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.UI;

/// <summary>A headless scenario at 1280×720 with helpers to build canvases and read the frame's UI items.</summary>
public abstract class UiTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so scenarios are
    /// not reused between cases.
    /// </summary>
    protected readonly Scenario S = new();

    /// <summary>A canvas drawing one canvas unit per pixel, so expected rectangles read in window pixels.</summary>
    protected static Canvas PixelCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = Ui.CreateCanvas(name, sortingOrder);
        c.GetComponent<CanvasScaler>()!.uiScaleMode = ScaleMode.ConstantPixelSize;
        return c;
    }

    protected static Image Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var img = Ui.CreateImage(parent, name, null, color ?? Color.white);
        img.rectTransform.Place(anchor, pos, size);
        return img;
    }

    /// <summary>
    /// Changes only the renderer's size; canvases pick it up when they are next laid out, so step
    /// before reading rectangles.
    /// </summary>
    protected void Resize(int width, int height)
    {
        S.Host.Renderer.Width = width;
        S.Host.Renderer.Height = height;
    }

    protected static List<UiItem> Items => Engine.Frame.Ui;

    protected static Rect ScreenRect(Component c)
    {
        // Layout is brought up to date first, so changes made since the last step count in the
        // result.
        Canvas.ForceUpdateCanvases();
        return c.GetRectTransform()!.GetScreenRect();
    }

    /// <summary>
    /// The tolerance applies to each of the four values separately, in pixels.
    /// </summary>
    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
                    MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"Expected {expected}, got {actual}");
    }

    public void Dispose() => S.Dispose();
}

/// <summary>Records the pointer events it receives as "name.Event".</summary>
public sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Static, so every recorder writes to one list in order of arrival. It is not emptied here; a
    /// test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> Log = new();
    private void Note(string e) => Log.Add($"{name}.{e}");
    public void OnPointerEnter(PointerEventData d) => Note("Enter");
    public void OnPointerExit(PointerEventData d) => Note("Exit");
    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) => Note("Click");
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) => Note("Drag");
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
    /// <summary>
    /// The vertical delta is part of the entry, so a delta of -2 reads "name.Scroll-2".
    /// </summary>
    public void OnScroll(PointerEventData d) => Note($"Scroll{d.scrollDelta.Y}");
}
