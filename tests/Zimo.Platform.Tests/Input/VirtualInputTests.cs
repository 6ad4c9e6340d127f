/*
 * Checks the virtual buttons and axes that game code reads, whichever source drives them: keys,
 * gamepad, code or a hook in the input phase. Input is scripted by frame number, S.Step runs the
 * frames, and small behaviours write or record the state in their Update. Button tests compare the
 * Reader's compact log, while axis tests collect one value per frame, so list index 0 is frame 1.
 * Writer and Reader depend on creation order, which Pair keeps: the writer comes first, so a press
 * is read in the frame that made it.
 */
using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Input;

public class VirtualInputTests : EngineTest
{
    /// <summary>Runs <see cref="Act"/> in its Update; created before a reader, it writes before the reader reads.</summary>
    private sealed class Writer : Behaviour
    {
        public Action<int>? Act;
        protected override void Update() => Act?.Invoke(Time.frameCount);
    }

    /// <summary>Notes a button's state each frame as "frame:D/H/U" (down, held, up; '-' when not).</summary>
    private sealed class Reader : Behaviour
    {
        public string Button = "Fire1";
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var d = VirtualInput.GetButtonDown(Button) ? "D" : "-";
            var h = VirtualInput.GetButton(Button) ? "H" : "-";
            var u = VirtualInput.GetButtonUp(Button) ? "U" : "-";
            // Idle frames are left out, so an expected log also proves that nothing happened in
            // the frames it doesn't list.
            if (d + h + u != "---") Seen.Add($"{Time.frameCount}:{d}{h}{u}");
        }
    }

    private static (Writer, Reader) Pair(string button = "Fire1")
    {
        // The writer must be created before the reader; the other way round, the reader would look
        // before the press of that frame was made.
        var w = new GameObject("writer").AddComponent<Writer>();
        var r = new GameObject("reader").AddComponent<Reader>();
        r.Button = button;
        return (w, r);
    }

    [Fact]
    public void AKeyPressIsDownForItsFirstFrameOnly_HeldWhileDown_UpTheFrameAfter()
    {
        var (_, r) = Pair();
        // Held for 3 frames from frame 3, that is 3, 4 and 5, so the release shows in frame 6.
        S.Input.Key(Key.J, atFrame: 3, frames: 3);
        S.Step(8);
        Assert.Equal(["3:DH-", "4:-H-", "5:-H-", "6:--U"], r.Seen);
    }

    /// <summary>
    /// A script is a comma-separated list of steps, each ending in its frame number. A tap releases
    /// itself one frame later, so "tap 3, tap 4" puts the first release and the second press both
    /// into frame 4, giving "DHU". A press and release in one frame gives down and up without held.
    /// A second press while held gives no new down, and a release without a press gives nothing.
    /// </summary>
    [Theory]
    [InlineData("press 3, release 5", "3:DH-,4:-H-,5:--U")]
    [InlineData("tap 3", "3:DH-,4:--U")]
    [InlineData("press and release 3", "3:D-U")]
    [InlineData("tap 3, tap 4", "3:DH-,4:DHU,5:--U")]
    [InlineData("press 3, press 4, release 6", "3:DH-,4:-H-,5:-H-,6:--U")]
    [InlineData("release 3", "")]
    public void CodePressesAreSeenForExactlyTheirFrame(string script, string expected)
    {
        var (w, r) = Pair();
        var steps = script.Split(", ").Select(s => s.Split(' ')).ToList();
        w.Act = f =>
        {
            foreach (var s in steps)
            {
                // The last word is the frame number; steps meant for other frames are passed over.
                if (int.Parse(s[^1]) != f) continue;
                if (s[0] == "press") VirtualInput.PressButton("Fire1");
                // "press and release 3" splits into four words with "and" second, so the line
                // above presses and this one releases, in that order, within one frame.
                if (s[0] == "release" || s[1] == "and") VirtualInput.ReleaseButton("Fire1");
                if (s[0] == "tap") VirtualInput.TapButton("Fire1");
            }
        };
        S.Step(8);
        Assert.Equal(expected, string.Join(",", r.Seen));
    }

    [Fact]
    public void SourcesMerge_AButtonStaysHeldWhileAnySourceHoldsIt()
    {
        var (w, r) = Pair();
        // The key holds frames 2 to 5 and code holds 3 to 4 and 5 to 7. The code release in frame
        // 4 is hidden by the key, and the key's end after frame 5 is hidden by the second code
        // press, so the reader sees one unbroken hold with its only release in frame 7.
        S.Input.Key(Key.J, atFrame: 2, frames: 4);
        w.Act = f =>
        {
            if (f == 3) VirtualInput.PressButton("Fire1");
            if (f == 4) VirtualInput.ReleaseButton("Fire1");
            if (f == 5) VirtualInput.PressButton("Fire1");
            if (f == 7) VirtualInput.ReleaseButton("Fire1");
        };
        S.Step(9);
        Assert.Equal(["2:DH-", "3:-H-", "4:-H-", "5:-H-", "6:-H-", "7:--U"], r.Seen);
    }

    [Fact]
    public void AWidgetPressInTheInputPhaseIsSeenByThatFramesUpdate()
    {
        var (_, r) = Pair();
        // The hook runs before Update in the same frame, so the order in which objects were
        // created plays no part here. It is removed in a finally block, so a failing step can't
        // leave it behind.
        EngineLoop.AddHook(FramePhase.Input, "test-widget", 0, () =>
        {
            if (Time.frameCount == 4) VirtualInput.PressButton("Fire1");
            if (Time.frameCount == 5) VirtualInput.ReleaseButton("Fire1");
        });
        try { S.Step(6); }
        finally { EngineLoop.RemoveHook("test-widget"); }
        Assert.Equal(["4:DH-", "5:--U"], r.Seen);
    }

    [Theory]
    [InlineData(Key.J, "Fire1")]
    [InlineData(Key.K, "Fire2")]
    [InlineData(Key.L, "Fire3")]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.Escape, "Pause")]
    [InlineData(Key.Right, "Horizontal")]
    [InlineData(Key.A, "Horizontal")]
    [InlineData(Key.W, "Vertical")]
    [InlineData(Key.Down, "Vertical")]
    public void DesktopKeysPressTheirButtons(Key key, string button)
    {
        var (_, r) = Pair(button);
        S.PressKey(key, inFrames: 2);
        S.Step(4);
        Assert.Equal(["2:DH-", "3:--U"], r.Seen);
    }

    [Fact]
    public void GamepadStartPausesAndTheStickPressesTheAxisButtonPastHalfway()
    {
        var (_, pause) = Pair("Pause");
        var (_, horizontal) = Pair("Horizontal");
        S.PressButton(GamepadButton.Start, inFrames: 2);
        // 0.3 in frame 4 is below half and must not press; 0.8 in frames 5 and 6 does, with the
        // release in frame 7.
        S.Input.Stick(new Vector2(0.3f, 0), atFrame: 4, frames: 1).Stick(new Vector2(0.8f, 0), atFrame: 5, frames: 2);
        S.Step(8);
        Assert.Equal(["2:DH-", "3:--U"], pause.Seen);
        Assert.Equal(["5:DH-", "6:-H-", "7:--U"], horizontal.Seen);
    }

    [Fact]
    public void EveryTableRowIsRegisteredAndDrivenByItsKeys()
    {
        foreach (var row in InputBindings.Desktop)
        {
            Assert.True(VirtualInput.HasButton(row.Name), row.Name);
            // Axis rows are registered as buttons too, but a button row must not turn up as an
            // axis.
            Assert.Equal(row.Kind == InputKind.Axis, VirtualInput.HasAxis(row.Name));
            Assert.NotEmpty(row.Keys);
        }
        Assert.Contains(InputBindings.Desktop, b => b.Name == "Pause" && b.Keys.Contains(Key.Escape) && b.Pad.Contains(GamepadButton.Start));
    }

    /// <summary>
    /// Right is held in frames 1 to 30, D in 25 to 34 and Left in 31 to 60. The smoothed value
    /// moves 0.05 a frame, so it needs 20 frames from 0 to 1. In frames 31 to 34 the opposite keys
    /// cancel out and it falls by 4 × 0.05 to 0.8. In frame 35 only Left remains, and the value
    /// snaps to 0 before it steps to -0.05 instead of sinking through the positive range. After
    /// Left ends it climbs back from -1 and reaches 0 in frame 80.
    /// </summary>
    [Fact]
    public void KeyAxes_RawIsDigital_SmoothedRampsSnapsAndFalls()
    {
        var raw = new List<float>();
        var smooth = new List<float>();
        new GameObject("r").AddComponent<Writer>().Act = _ =>
        {
            raw.Add(VirtualInput.GetAxisRaw("Horizontal"));
            smooth.Add(VirtualInput.GetAxis("Horizontal"));
        };
        S.Input.Key(Key.Right, atFrame: 1, frames: 30).Key(Key.D, atFrame: 25, frames: 10).Key(Key.Left, atFrame: 31, frames: 30);
        S.Step(80);
        // Frames count from 1 and the list from 0.
        float At(List<float> l, int frame) => l[frame - 1];
        Assert.Equal(1f, At(raw, 1));
        Assert.Equal(0.05f, At(smooth, 1), 4);
        Assert.Equal(1f, At(smooth, 20), 4);
        Assert.Equal(1f, At(raw, 30));
        Assert.Equal(0f, At(raw, 31));
        Assert.Equal(0.8f, At(smooth, 34), 4);
        Assert.Equal(-1f, At(raw, 35));
        Assert.Equal(-0.05f, At(smooth, 35), 4);
        Assert.Equal(-1f, At(smooth, 54), 4);
        Assert.Equal(-0.95f, At(smooth, 61), 4);
        Assert.Equal(0f, At(smooth, 80), 4);
    }

    [Fact]
    public void CodeAxisValuesStayAndTheLargerMagnitudeWins()
    {
        var values = new List<(float Axis, float Raw)>();
        new GameObject("r").AddComponent<Writer>().Act = f =>
        {
            // Set in frame 1 only; the value has to stay without being set again.
            if (f == 1) VirtualInput.SetAxis("Horizontal", -0.4f);
            values.Add((VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxisRaw("Horizontal")));
        };
        S.Input.Key(Key.Right, atFrame: 3, frames: 30).Stick(new Vector2(0.1f, 0), atFrame: 1, frames: 2);
        S.Step(25);
        Assert.Equal((-0.4f, -0.4f), values[1]);
        // Frame 4 is the key's second frame: its raw 1 beats -0.4, but its smoothed value is only
        // 0.1, so the code value still wins there.
        Assert.Equal((-0.4f, 1f), values[3]);
        Assert.Equal(1f, values[22].Axis, 4);
    }

    [Fact]
    public void StickUnderTheDeadZoneReadsZero()
    {
        var values = new List<float>();
        new GameObject("r").AddComponent<Writer>().Act = _ => values.Add(VirtualInput.GetAxisRaw("Vertical"));
        S.Input.Stick(new Vector2(0, 0.15f), atFrame: 1).Stick(new Vector2(0, -0.6f), atFrame: 2);
        S.Step(2);
        // 0.15 is swallowed by the dead zone, while -0.6 comes through unscaled.
        Assert.Equal([0f, -0.6f], values);
    }

    /// <summary>
    /// Each entry pairs a label with a call that must throw. The calls are wrapped in lambdas so
    /// that they run inside the test and not while the data is built. The last two rows use a
    /// button name as an axis and a name that differs only in case.
    /// </summary>
    public static TheoryData<string, Action> UnknownUses => new()
    {
        { "GetAxis", () => VirtualInput.GetAxis("Horizontl") },
        { "GetAxisRaw", () => VirtualInput.GetAxisRaw("Horizontl") },
        { "SetAxis", () => VirtualInput.SetAxis("Horizontl", 1) },
        { "GetButton", () => VirtualInput.GetButton("Horizontl") },
        { "GetButtonDown", () => VirtualInput.GetButtonDown("Horizontl") },
        { "GetButtonUp", () => VirtualInput.GetButtonUp("Horizontl") },
        { "PressButton", () => VirtualInput.PressButton("Horizontl") },
        { "ReleaseButton", () => VirtualInput.ReleaseButton("Horizontl") },
        { "TapButton", () => VirtualInput.TapButton("Horizontl") },
        { "button only", () => VirtualInput.GetAxis("Fire1") },
        { "case differs", () => VirtualInput.GetButton("fire1") },
    };

    [Theory]
    [MemberData(nameof(UnknownUses))]
    public void AnUnknownNameFailsLoudlyNamingIt(string use, Action act)
    {
        var e = Assert.Throws<UnknownInputException>(act);
        Assert.Matches("\"(Horizontl|Fire1|fire1)\" is not registered", e.Message);
        // The message lists the names registered for the kind asked for: exactly the two axes, or
        // a list of buttons that includes "Fire1".
        Assert.Contains(e.Kind == InputKind.Axis ? "registered: \"Horizontal\", \"Vertical\")" : "\"Fire1\"", e.Message);
        // The label tells which kind the exception must report; "button only" counts as an axis
        // use because it calls GetAxis.
        Assert.Equal(use.StartsWith("GetAxis") || use is "SetAxis" or "button only" ? InputKind.Axis : InputKind.Button, e.Kind);
    }

    [Fact]
    public void RunTimeRegistrationKeepsStateAndAResetForgetsIt()
    {
        VirtualInput.RegisterAxis("Horizontal p2");
        VirtualInput.RegisterButton("Horizontal p2");
        VirtualInput.SetAxis("Horizontal p2", 0.7f);
        VirtualInput.PressButton("Horizontal p2");
        // Registering a name again must keep its value and its press; an axis and a button may
        // also share one name.
        VirtualInput.RegisterAxis("Horizontal p2");
        VirtualInput.RegisterButton("Horizontal p2");
        Assert.Equal(0.7f, VirtualInput.GetAxis("Horizontal p2"));
        Assert.True(VirtualInput.GetButton("Horizontal p2"));
        Assert.Throws<ArgumentOutOfRangeException>(() => VirtualInput.SetAxis("Horizontal p2", float.NaN));

        VirtualInput.SetAxis("Horizontal", 1);
        // A reset drops names added at run time and sets the axis values back to 0, leaving the
        // button names of the desktop table in their order.
        Engine.Reset();
        Assert.False(VirtualInput.HasAxis("Horizontal p2"));
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(InputBindings.Desktop.Select(b => b.Name), VirtualInput.ButtonNames);
    }
}
