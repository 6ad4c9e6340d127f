/*
 * Drives FixedFrameStepper with made-up times instead of a clock: FramesDue takes the current time
 * and tells how many engine frames are owed, and Run runs that many. Input tests put a fake device
 * behind the stepper, set stepper.Input as the engine's device and run one frame at time 0 before
 * anything is checked. A FrameLog component then notes what scripts see in each engine frame, and
 * the tests compare that log. For taps and clicks that start and end between two polls, the fake
 * devices pass their events through KeyTapLatch or MouseTapLatch, which spread a press and its
 * release over separate polls.
 */
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.Timing;

/// <summary>The window's fixed frame step: engine frames of 1/60 s by real time, catch-up frames without drawing, and
/// device events reaching one frame.</summary>
public class FrameStepTests : EngineTest
{
    /// <summary>
    /// Test times are written as multiples of this, so 3.5 * Step reads as three and a half frames.
    /// </summary>
    private const double Step = FixedFrameStepper.Step;

    /// <summary>What raylib reports between two event pumps: the same state and edges however often it is read.</summary>
    private sealed class WindowDevice : IInputDevice
    {
        public readonly DeviceSnapshot State = new();
        public int Polls;

        /// <summary>
        /// Leaves the edges in State, so a second poll in the same batch would report the same
        /// press again. Polls is counted to show that this does not happen.
        /// </summary>
        public void Poll(DeviceSnapshot s)
        {
            Polls++;
            s.CopyFrom(State);
        }
    }

    private sealed class FrameLog : Behaviour
    {
        public readonly List<string> Frames = new();
        public readonly List<float> Steps = new();

        protected override void Update()
        {
            var s = Engine.Input;
            Steps.Add(Time.unscaledDeltaTime);
            // Parts that do not apply are dropped, so a frame without input logs an empty string.
            Frames.Add(string.Join(" ", new[]
            {
                s.KeysDown.Contains(Key.Space) ? "held" : "",
                s.KeysPressed.Contains(Key.Space) ? "pressed" : "",
                s.KeysReleased.Contains(Key.Space) ? "released" : "",
                VirtualInput.GetButtonDown("Jump") ? "jump-down" : "",
                VirtualInput.GetButtonUp("Jump") ? "jump-up" : "",
                s.MousePressed ? "click" : "",
                s.MouseReleased ? "unclick" : "",
                s.Typed.Count > 0 ? "typed:" + new string(s.Typed.ToArray()) : "",
            }.Where(x => x.Length > 0)));
        }
    }

    /// <summary>Real seconds (in steps) at which the drawn frames start; the engine frames each one runs.</summary>
    [Theory]
    [InlineData(new[] { 0.0, 1.0, 2.0, 3.0 }, new[] { 1, 1, 1, 1 })]
    [InlineData(new[] { 0.0, 1.2, 1.9, 3.05 }, new[] { 1, 1, 0, 2 })]
    [InlineData(new[] { 0.0, 3.5, 4.0 }, new[] { 1, 3, 1 })]
    [InlineData(new[] { 0.0, 6.0 }, new[] { 1, 6 })]
    [InlineData(new[] { 0.0, 30.0, 30.5, 31.0 }, new[] { 1, 6, 0, 1 })]
    public void Frames_due_follow_real_time_up_to_six_per_drawn_frame(double[] starts, int[] due)
    {
        // For starts 0, 1.2, 1.9 and 3.05, the frame at 2 is not yet due at 1.9, so none run there
        // and two run at 3.05. At 30 only six run and the rest are dropped, not owed: 30.5 gives
        // none and 31 gives one.
        var stepper = new FixedFrameStepper(null);
        var got = new List<int>();
        foreach (var t in starts)
        {
            var n = stepper.FramesDue(t * Step);
            got.Add(n);
            // With nothing due, the wait must be above zero, or a loop that sleeps for it would
            // spin.
            if (n == 0) Assert.True(stepper.SecondsUntilDue(t * Step) > 0);
            stepper.Run(n);
        }
        Assert.Equal(due, got);
    }

    [Fact]
    public void A_slow_drawn_frame_runs_the_missing_frames_at_the_same_step_and_draws_once()
    {
        var log = new GameObject("log").AddComponent<FrameLog>();
        var renderer = (HeadlessRenderBackend)Engine.RenderBackend;
        var stepper = new FixedFrameStepper(null);
        Engine.InputDevice = stepper.Input;
        // The first call owes one frame even at time 0. It is run before the counts are noted, so
        // they cover only the slow frame.
        stepper.Run(stepper.FramesDue(0));
        var (frame, drawn) = (Time.frameCount, renderer.Frames);

        // 4.4 steps after the start, frames 1 to 4 are due and 0.4 of a step is left over.
        var due = stepper.FramesDue(4.4 * Step);
        stepper.Run(due);

        Assert.Equal(4, due);
        Assert.Equal(frame + 4, Time.frameCount);
        Assert.Equal(drawn + 1, renderer.Frames);
        Assert.All(log.Steps, s => Assert.Equal(1f / 60f, s));
        // One frame at the start plus the four catch-up frames.
        Assert.Equal(5 * Step, Time.unscaledTime, 6);
    }

    [Fact]
    public void A_press_and_a_release_each_reach_one_engine_frame_of_a_catch_up_batch()
    {
        var log = new GameObject("log").AddComponent<FrameLog>();
        var device = new WindowDevice();
        var stepper = new FixedFrameStepper(device);
        Engine.InputDevice = stepper.Input;
        stepper.Run(stepper.FramesDue(0));
        log.Frames.Clear();

        device.State.KeysDown.Add(Key.Space);
        device.State.KeysPressed.Add(Key.Space);
        device.State.MouseDown = device.State.MousePressed = true;
        device.State.Typed.Add('x');
        // Three frames are due. The press, the click and the typed character show only in the
        // first, while the held key shows in all three.
        stepper.Run(stepper.FramesDue(3.5 * Step));
        Assert.Equal(new[] { "held pressed jump-down click typed:x", "held", "held" }, log.Frames);

        log.Frames.Clear();
        device.State.KeysDown.Clear();
        device.State.KeysPressed.Clear();
        device.State.KeysReleased.Add(Key.Space);
        device.State.MouseDown = device.State.MousePressed = false;
        device.State.Typed.Clear();
        // Frames 4 and 5 are due at 5.2 steps; the release shows only in the first of them.
        stepper.Run(stepper.FramesDue(5.2 * Step));
        Assert.Equal(new[] { "released jump-up", "" }, log.Frames);
        // Three batches ran six engine frames (1, 3 and 2), so the device is polled once per
        // batch, not per frame.
        Assert.Equal(3, device.Polls);
    }

    /// <summary>raylib between two pumps: held state, edges from it, and the queue of key-down events.</summary>
    private sealed class QueueDevice : IInputDevice
    {
        public readonly DeviceSnapshot State = new();
        public readonly List<Key> Queue = new();
        private readonly KeyTapLatch _latch = new();

        /// <summary>
        /// Hands over each event and edge once: the queue and the edges in State are emptied after
        /// the latch has seen them, while KeysDown stays until a test changes it.
        /// </summary>
        public void Poll(DeviceSnapshot s)
        {
            s.CopyFrom(State);
            _latch.Apply(s, Queue.ToArray());
            Queue.Clear();
            State.KeysPressed.Clear();
            State.KeysReleased.Clear();
        }
    }

    /// <summary>Space tapped between pumps (down and up before the next one) in each drawn frame listed; the engine frames
    /// each drawn frame runs; what the jump button saw, frame by frame.</summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 1, 1, 1 }, "held pressed jump-down|released jump-up|")]
    [InlineData(new[] { 0 }, new[] { 3, 1 }, "held pressed jump-down|held|held|released jump-up")]
    [InlineData(new[] { 0, 1 }, new[] { 1, 1, 1, 1 }, "held pressed jump-down|released jump-up|held pressed jump-down|released jump-up")]
    public void A_tap_shorter_than_a_drawn_frame_is_one_press_and_a_release_the_next(int[] tapIn, int[] batches, string expected)
    {
        var log = new GameObject("log").AddComponent<FrameLog>();
        var device = new QueueDevice();
        var stepper = new FixedFrameStepper(device);
        Engine.InputDevice = stepper.Input;
        stepper.Run(stepper.FramesDue(0));
        log.Frames.Clear();
        var t = 0.0;
        for (var i = 0; i < batches.Length; i++)
        {
            // Only the queue hears of the tap; State never shows the key down, so the press and
            // the release must both come from the latch.
            if (tapIn.Contains(i)) device.Queue.Add(Key.Space);
            t += batches[i];
            // The extra 0.1 step keeps rounding from leaving a frame just short of due. With
            // batches 3 and 1, the latch is applied once per batch, so the tapped key stays held
            // for all three frames and is released in the fourth.
            stepper.Run(stepper.FramesDue(t * Step + 0.1 * Step));
        }
        Assert.Equal(expected, string.Join("|", log.Frames));
    }

    [Fact]
    public void The_latch_leaves_a_held_key_to_the_device()
    {
        var latch = new KeyTapLatch();
        var s = new DeviceSnapshot();
        s.KeysDown.Add(Key.J);
        s.KeysPressed.Add(Key.J);
        // J is already down on the device, so the latch does not take it over, and Key.None is no
        // key to show.
        latch.Apply(s, [Key.J, Key.None]);
        Assert.Empty(latch.Shown);
        Assert.Equal([Key.J], s.KeysDown);
        s.KeysPressed.Clear();
        // J is still down and no new event came, so the latch must not invent a release.
        latch.Apply(s, []);
        Assert.Empty(s.KeysReleased);
    }

    /// <summary>The window's mouse between pumps: raylib's held state with its edges, and the button-down events the
    /// window saw, through the latch.</summary>
    private sealed class MouseDevice : IInputDevice
    {
        public int Presses;
        public bool Held;
        public System.Numerics.Vector2 Pointer;
        private bool _was;
        private readonly MouseTapLatch _latch = new();

        /// <summary>Button events in one pump: "c" a click (down and up), "d" down, "u" up.</summary>
        public void Pump(string events)
        {
            // Only "d" leaves the button held, since a click ends with it up. "uc" thus gives one
            // press with Held false, and "cd" two presses with Held true.
            foreach (var e in events)
            {
                if (e is 'c' or 'd') Presses++;
                Held = e == 'd';
            }
        }

        public void Poll(DeviceSnapshot s)
        {
            s.MousePosition = Pointer;
            s.MouseDown = Held;
            // Edges come from comparing two polls. A click within one pump leaves Held and _was
            // both false and so makes no edge; only the count in Presses tells the latch of it.
            s.MousePressed = Held && !_was;
            s.MouseReleased = !Held && _was;
            _was = Held;
            _latch.Apply(s, Presses);
            // Cleared only after the latch has read it, so each press is handed over once.
            Presses = 0;
        }
    }

    /// <summary>Button events pumped before each drawn frame (one engine frame each; "" none, "c" a click within the
    /// frame, "d" down, "u" up); what the frames saw. Every press gets its release before the next press.</summary>
    [Theory]
    [InlineData(new[] { "c", "", "" }, "click|unclick|")]
    [InlineData(new[] { "d", "", "u", "" }, "click||unclick|")]
    [InlineData(new[] { "c", "c", "" }, "click|unclick|click")]
    [InlineData(new[] { "cc", "", "", "" }, "click|unclick|click|unclick")]
    [InlineData(new[] { "d", "uc", "", "" }, "click|unclick|click|unclick")]
    [InlineData(new[] { "d", "ud", "", "u" }, "click|unclick|click|unclick")]
    [InlineData(new[] { "cd", "", "", "u", "" }, "click|unclick|click|unclick|")]
    public void A_click_shorter_than_a_drawn_frame_is_one_press_and_a_release_the_next(string[] pumps, string expected)
    {
        // A second press waits until the first has been released. "cc" therefore takes four
        // frames, and with "d" then "uc" the second frame shows only the release, the third the
        // new press and the fourth its release.
        var log = new GameObject("log").AddComponent<FrameLog>();
        var device = new MouseDevice();
        var stepper = new FixedFrameStepper(device);
        Engine.InputDevice = stepper.Input;
        stepper.Run(stepper.FramesDue(0));
        log.Frames.Clear();
        for (var i = 0; i < pumps.Length; i++)
        {
            device.Pump(pumps[i]);
            // The frame at time 0 has run already, so i + 1.1 steps makes exactly one more due
            // each time.
            stepper.Run(stepper.FramesDue((i + 1.1) * Step));
        }
        Assert.Equal(expected, string.Join("|", log.Frames));
    }

    [Fact]
    public void A_click_within_one_drawn_frame_presses_the_button()
    {
        var clicks = 0;
        var canvas = Zimo.Platform.UI.Ui.CreateCanvas("Canvas");
        var button = Zimo.Platform.UI.Ui.CreateButton(canvas, "Settings", "Settings", () => clicks++);
        button.GetRectTransform()!.Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 120));
        var device = new MouseDevice();
        var stepper = new FixedFrameStepper(device);
        Engine.InputDevice = stepper.Input;
        stepper.Run(stepper.FramesDue(0));
        // The pointer is put over the button and a frame is run before the click, so that hovering
        // and clicking do not fall in the same frame.
        device.Pointer = TestKit.UiDriver.ScreenCentre(button.gameObject);
        stepper.Run(stepper.FramesDue(1.1 * Step));

        device.Pump("c");
        // One frame for the press, one for the release and one spare, which would show a doubled
        // click.
        for (var i = 2; i <= 4; i++) stepper.Run(stepper.FramesDue((i + 0.1) * Step));
        Assert.Equal(1, clicks);
    }
}
