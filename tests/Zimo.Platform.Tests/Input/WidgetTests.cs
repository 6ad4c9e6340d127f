/*
 * Checks the on-screen joystick, the hold button, the gesture drawing area and the gesture pattern
 * view by moving a scripted mouse over them. Helpers build a widget and step one frame so that its
 * layout is in place, then Stroke feeds one pointer position per frame and adds a frame for the
 * release. Results are read from the widget, from the virtual input it drives, or from the drawn
 * items in Items. Mouse positions are window pixels with y growing downwards, while joystick
 * values and placed pattern points grow upwards, hence the sign changes in the expected numbers.
 */
using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Tests.UI;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.Input;

/// <summary>Widgets on a pixel canvas (1280×720, one canvas unit per pixel), driven through the scripted mouse.</summary>
public class WidgetTests : UiTest
{
    private readonly Canvas _canvas;

    public WidgetTests() => _canvas = PixelCanvas();

    /// <summary>Holds the mouse at each point for a frame, starting next frame, then releases; runs all of it.</summary>
    private void Stroke(params Vector2[] points)
    {
        // Frames already run are past, so the script starts with the next one. The extra step
        // after the points is the frame in which the mouse is up.
        var f = S.Frame + 1;
        for (var i = 0; i < points.Length; i++) S.Input.Mouse(points[i], f + i, 1);
        S.Step(points.Length + 1);
    }

    /// <summary>
    /// Gives steps + 1 points, both ends included; steps must be above 0 because it divides.
    /// </summary>
    private static Vector2[] Path(Vector2 from, Vector2 to, int steps) =>
        Enumerable.Range(0, steps + 1).Select(i => Vector2.Lerp(from, to, i / (float)steps)).ToArray();

    private sealed class Reader : Behaviour
    {
        public Func<string>? Read;
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            // A null or empty reading is not logged, so a test can return "" and collect its
            // values elsewhere.
            if (Read?.Invoke() is { Length: > 0 } s) Seen.Add($"{Time.frameCount}:{s}");
        }
    }

    private static Reader Watch(Func<string> read)
    {
        var r = new GameObject("reader").AddComponent<Reader>();
        r.Read = read;
        return r;
    }

    // Joystick: 200 across, centre at (640, 360) in window pixels.
    private OnScreenJoystick Stick()
    {
        var j = OnScreenJoystick.Create(_canvas, "Stick", "pad");
        j.HorizontalAxisName = "Horizontal";
        j.VerticalAxisName = "Vertical";
        j.Size = 200;
        // Spacing is a percentage of the canvas from the edge to the near side of the stick. For
        // the centre at x = 640 the left side lies at 540, and 540 / 1280 × 100 is about 42.19.
        j.SpacingX = (640 - 100) / 1280f * 100;
        j.SpacingY = (360 - 100) / 720f * 100;
        S.Step(1);
        return j;
    }

    [Fact]
    public void JoystickFollowsThePointerClampedWithADeadZone_AndReturnsToZeroOnRelease()
    {
        Stick();
        var seen = new List<(float H, float V, float VH, float VV)>();
        new GameObject("r").AddComponent<Reader>().Read = () =>
        {
            seen.Add((OnScreenJoystick.GetHorizontalAxis("pad"), OnScreenJoystick.GetVerticalAxis("pad"),
                VirtualInput.GetAxisRaw("Horizontal"), VirtualInput.GetAxisRaw("Vertical")));
            return "";
        };
        // With a radius of 100 pixels: 5 pixels give 0.05, inside the dead zone, so 0; 50 give
        // 0.5; 200 are clamped to 1. The point 100 left and 100 up has length 141 and is scaled
        // back to the rim, giving -0.7071 and 0.7071. The last point is near the centre again and
        // reads 0, as do the release and the frame after it.
        Stroke(new(640, 360), new(645, 360), new(690, 360), new(840, 360), new(540, 260), new(643, 357));
        S.Step(1);
        var c = MathF.Sqrt(0.5f);
        Assert.Equal([0f, 0f, 0.5f, 1f, MathF.Round(-c, 4), 0f, 0f, 0f], seen.Select(v => MathF.Round(v.H, 4)));
        Assert.Equal([0f, 0f, 0f, 0f, MathF.Round(c, 4), 0f, 0f, 0f], seen.Select(v => MathF.Round(v.V, 4)));
        // The virtual axes must carry the stick's values in the same frame, not one later.
        Assert.All(seen, v => Assert.Equal((v.H, v.V), (v.VH, v.VV)));
    }

    [Fact]
    public void JoystickKnobTracksThePointerWithinTheRadius()
    {
        var j = Stick();
        // The press has to start on the stick. From the second frame on the pointer is 260 pixels
        // to the right, outside it, and the knob stops at the radius of 100.
        S.Input.Mouse(new(640, 360), S.Frame + 1, 3).Mouse(new(900, 360), S.Frame + 2, 2);
        S.Step(2);
        Assert.Equal(new Vector2(100, 0), j.Knob!.anchoredPosition);
        Assert.True(j.IsPressed);
        S.Step(3);
        Assert.Equal(Vector2.Zero, j.Knob.anchoredPosition);
        Assert.False(j.IsPressed);
    }

    [Theory]
    [InlineData(JoystickCorner.LowerLeft, 128f)]
    [InlineData(JoystickCorner.LowerRight, 1280f - 128f - 250f)]
    public void JoystickLayoutPlacesItBySizeAndSpacingFromItsCorner(JoystickCorner corner, float x)
    {
        var j = OnScreenJoystick.Create(_canvas, "Stick", "pad");
        j.Corner = corner;
        j.Size = 250;
        j.SpacingX = 10;
        j.SpacingY = 5;
        S.Step(1);
        // 10 percent of 1280 is 128 and 5 percent of 720 is 36, measured from the corner's edges;
        // y is turned round because the rectangle counts from the top.
        AssertRect(new Rect(x, 720 - 36 - 250, 250, 250), ScreenRect(j));
        j.Size *= 0.8f;
        j.SpacingY += 10;
        // A change after the first layout is applied by this call, with no frame in between. The
        // size becomes 200 and the spacing 15 percent, or 108. In the right corner the right edge
        // stays put, so the left one moves by the lost 50.
        j.ApplyLayout();
        AssertRect(new Rect(corner == JoystickCorner.LowerLeft ? x : x + 50, 720 - 108 - 200, 200, 200), ScreenRect(j));
    }

    [Fact]
    public void JoystickLookupFailsForAnUnknownName_AndReadsZeroWhileHidden()
    {
        var j = Stick();
        Assert.Contains("\"nope\"", Assert.Throws<ArgumentException>(() => OnScreenJoystick.GetHorizontalAxis("nope")).Message);
        S.Input.Mouse(new(640, 360), S.Frame + 1, 5).Mouse(new(740, 360), S.Frame + 2, 4);
        S.Step(3);
        Assert.Equal(1f, OnScreenJoystick.GetHorizontalAxis("pad"));
        // The pointer is still held at full deflection here; hiding the stick must zero both
        // readings at once, without a step.
        j.gameObject.SetActive(false);
        Assert.Equal(0f, OnScreenJoystick.GetHorizontalAxis("pad"));
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void HoldButtonHoldsItsVirtualButtonFromPressToReleaseAnywhere()
    {
        var b = HoldButton.Create(_canvas, "Punch", "P", "Fire1");
        var events = new List<string>();
        // The handlers read the virtual button themselves, which proves that it is already held
        // when PressedDown fires and already released when PressedUp fires.
        b.PressedDown += () => events.Add($"down@{Time.frameCount}:{VirtualInput.GetButton("Fire1")}");
        b.PressedUp += () => events.Add($"up@{Time.frameCount}:{VirtualInput.GetButton("Fire1")}");
        var r = Watch(() => (VirtualInput.GetButtonDown("Fire1") ? "D" : "") + (VirtualInput.GetButton("Fire1") ? "H" : "") + (VirtualInput.GetButtonUp("Fire1") ? "U" : ""));
        S.Step(1);
        // The button is pressed in frame 2, the pointer leaves it in frame 4, and the release in
        // frame 5 happens far outside.
        Stroke(new(640, 360), new(645, 360), new(100, 100));
        Assert.Equal(["2:DH", "3:H", "4:H", "5:U"], r.Seen);
        Assert.Equal(["down@2:True", "up@5:False"], events);
    }

    [Fact]
    public void HoldButtonReleasesWhenDisabled_AndRefusesPressesWhenNotInteractable()
    {
        var b = HoldButton.Create(_canvas, "Kick", "K", "Fire2");
        S.Step(1);
        S.Input.Mouse(new(640, 360), S.Frame + 1, 10);
        S.Step(2);
        Assert.True(VirtualInput.GetButton("Fire2"));
        // Disabling releases the virtual button in the same frame, though the mouse is still down.
        b.enabled = false;
        Assert.False(b.IsHeld);
        Assert.True(VirtualInput.GetButtonUp("Fire2"));
        // Runs out the scripted mouse hold, so that the next stroke begins with a fresh press.
        S.Step(10);

        b.enabled = true;
        _canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Stroke(new Vector2(640, 360));
        Assert.False(b.IsHeld);
        Assert.False(VirtualInput.GetButton("Fire2"));
    }

    private GestureDrawArea Area()
    {
        var a = new GameObject("Area").AddComponent<GestureDrawArea>();
        a.rectTransform.SetParent(_canvas.transform, false);
        // 600 × 600 around the window's centre covers x 340 to 940 and y 60 to 660, so the test
        // strokes stay inside.
        a.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
        a.Recognizer.Patterns.AddRange(GestureRecognizerTests.Shipped().Patterns);
        S.Step(1);
        return a;
    }

    private static Vector2[] Circle(Vector2 centre, float r, int steps) =>
        Enumerable.Range(0, steps + 1).Select(i =>
        {
            // Starts at the top, as y grows downwards, and runs clockwise on the screen; the last
            // point meets the first again.
            var a = -MathF.PI / 2 + MathF.Tau * i / steps;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }).ToArray();

    public static TheoryData<string, Vector2[]> DrawnStrokes => new()
    {
        { "Line", Path(new(400, 400), new(800, 410), 20) },
        { "Loop", Circle(new(640, 360), 150, 24) },
        { "U", [.. Path(new(540, 200), new(540, 400), 8), .. Path(new(540, 400), new(640, 500), 5), .. Path(new(640, 500), new(740, 400), 5), .. Path(new(740, 400), new(740, 200), 8)] },
    };

    [Theory]
    [MemberData(nameof(DrawnStrokes))]
    public void ADrawnStrokeIsRecognisedOnceOnRelease(string expected, Vector2[] stroke)
    {
        var a = Area();
        var results = new List<string>();
        a.Recognized += r => results.Add($"{r.Id}@{Time.frameCount}");
        Stroke(stroke);
        Assert.Equal([$"{expected}@{S.Frame}"], results);
        // The pieces of the "U" share their joints, so a point comes twice in a row there and is
        // kept only once: 30 points given, 27 stored.
        Assert.Equal(stroke.Where((p, i) => i == 0 || p != stroke[i - 1]).Count(), a.LastStroke.Count);
        Assert.Single(a.Lines);
    }

    [Fact]
    public void ATapGivesTheEmptyResultWithOnePoint()
    {
        var a = Area();
        GestureResult? result = null;
        a.Recognized += r => result = r;
        // The second point is just one pixel away and is not stored. The event still fires, with
        // an empty result.
        Stroke(new(640, 360), new(641, 360));
        Assert.True(result!.Value.IsEmpty);
        Assert.Single(a.LastStroke);
    }

    [Fact]
    public void LinesDrawInTheSetColourUntilCleared_AndAClearCancelsTheStrokeInProgress()
    {
        var a = Area();
        var count = 0;
        a.Recognized += _ => count++;
        a.color = Color.red;
        Stroke(Path(new(400, 400), new(800, 400), 10));
        Assert.Contains(Items, i => i.Kind == UiItemKind.Mesh && i.Color == Color.red && i.Rect.x < 400 && i.Rect.xMax > 800);
        // The finished line takes the new colour too, not only lines drawn afterwards.
        a.color = Color.blue;
        S.Step(1);
        Assert.Contains(Items, i => i.Kind == UiItemKind.Mesh && i.Color == Color.blue);

        var f = S.Frame + 1;
        var path = Path(new(400, 300), new(800, 300), 10);
        for (var i = 0; i < path.Length; i++) S.Input.Mouse(path[i], f + i, 1);
        S.Step(5);
        Assert.True(a.IsDrawing);
        Assert.Equal(2, a.Lines.Count);
        a.ClearLines();
        // Plays the remaining points and the release; they must neither start a new line nor raise
        // Recognized again.
        S.Step(10);
        Assert.Empty(a.Lines);
        Assert.Equal(1, count);
        Assert.DoesNotContain(Items, i => i.Kind == UiItemKind.Mesh);
    }

    [Theory]
    [InlineData("Line", -88f, 0f)]
    [InlineData("Loop", 0f, 38f)]
    [InlineData("S", 21.5f, 25.6f)]
    public void PatternViewFitsTheStrokeAndMarksItsStart(string id, float startX, float startY)
    {
        var view = new GameObject("View").AddComponent<GesturePatternView>();
        view.rectTransform.SetParent(_canvas.transform, false);
        view.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        view.Pattern = GestureRecognizerTests.Shipped().Patterns.Single(p => p.Id == id);
        S.Step(1);
        var meshes = Items.Where(i => i.Kind == UiItemKind.Mesh).ToList();
        Assert.Equal(2, meshes.Count);
        // The stroke is drawn before its start mark, so the meshes come in this order.
        var (stroke, mark) = (meshes[0], meshes[1]);
        Assert.Equal(view.StartMarkColor, mark.Color);
        // Room: the rectangle less padding and half the start mark on each side; the line's own width may pass it.
        var room = new Rect(540 + 12, 310 + 12, 176, 76);
        var w = view.LineWidth + 0.5f;
        Assert.True(stroke.Rect.xMin >= room.xMin - w && stroke.Rect.xMax <= room.xMax + w &&
                    stroke.Rect.yMin >= room.yMin - w && stroke.Rect.yMax <= room.yMax + w, $"{stroke.Rect} outside {room}");
        // The stroke must touch the limit in at least one direction; a flat line can't fill the
        // height. "Line" starts at half the room's width, -88, and "Loop" at half its height, 38.
        Assert.True(stroke.Rect.width >= room.width - 0.5f || stroke.Rect.height >= room.height - 0.5f, $"{stroke.Rect} does not fill {room}");
        var first = view.PlacedPoints()[0];
        Assert.Equal(startX, first.X, 0.1f);
        Assert.Equal(startY, first.Y, 0.1f);
        // Placed points are relative to the view's centre with y upwards, so y is subtracted to
        // get window pixels.
        Assert.True(Vector2.Distance(mark.Rect.center, new Vector2(640 + first.X, 360 - first.Y)) < 0.5f, $"mark at {mark.Rect.center}");
    }
}
