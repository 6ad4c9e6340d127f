/*
 * Runs input scripts through a headless engine and checks on which frames their events arrive.
 * Start parses a script into a device and gives it to a new host as its input; Run then ticks the
 * host and logs what the input snapshot reports in each frame. Tests compare that log, or the
 * effects on real buttons, with the script, and read the device's Failure and Done for its
 * outcome. Start has to come before Run and before any UI is made.
 */
using System.Numerics;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.Input;

public sealed class InputScriptTests : IDisposable
{
    private HeadlessHost? _host;
    private InputScriptDevice? _device;
    private readonly List<string> _log = new();

    /// <summary>
    /// The host stays null in the test that just parses, so there may be nothing to dispose of.
    /// </summary>
    public void Dispose() => _host?.Dispose();

    /// <summary>A headless engine driven by the script alone; each frame logs what the snapshot reported.</summary>
    private void Start(string script)
    {
        _device = new InputScriptDevice(InputScript.Parse(script, "test.txt"));
        _host = new HeadlessHost(new HeadlessHostOptions { Input = _device });
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host!.Tick();
            var s = Engine.Input;
            // Marks where this frame's entries begin, so that the sort below orders them among
            // themselves and leaves earlier frames in place.
            var from = _log.Count;
            foreach (var k in s.KeysPressed) _log.Add($"{Time.frameCount}:{k}+");
            foreach (var k in s.KeysReleased) _log.Add($"{Time.frameCount}:{k}-");
            foreach (var b in s.GamepadPressed) _log.Add($"{Time.frameCount}:{b}+");
            if (s.MousePressed) _log.Add($"{Time.frameCount}:click {s.MousePosition.X},{s.MousePosition.Y}");
            if (s.Typed.Count > 0) _log.Add($"{Time.frameCount}:typed {new string(s.Typed.ToArray())}");
            // the snapshot's sets have no order
            _log.Sort(from, _log.Count - from, StringComparer.Ordinal);
        }
    }

    [Fact]
    public void Lines_run_at_their_frames_and_holds_release_after_their_length()
    {
        // The last click has no time of its own, so it runs one frame after the line before it:
        // the text is typed in frame 124 and the click comes in 125.
        Start("""
            # comment line
            @3 key J 2        # pressed 3, released 5
            key Space         # the frame after: 4
            +0 pad North      # the same frame
            +2s key 1         # 120 frames later: the number row's 1
            # past: in the same frame as the line before; a typed text keeps its hash
            @10 type a # "b
            click 100 200
            """);
        Run(130);
        Assert.Equal(
            ["3:J+", "4:North+", "4:Space+", "5:J-", "5:Space-", "124:Alpha1+", "124:typed a # \"b", "125:Alpha1-", "125:click 100,200"],
            _log);
        Assert.True(_device!.Done);
        Assert.Null(_device.Failure);
    }

    [Fact]
    public void A_repeat_runs_beside_the_lines_until_stopped_and_quit_ends_the_run()
    {
        // The repeat presses at 2, 7 and 12 and holds for 2 frames. The stop at 13 falls within
        // the third hold: it prevents the press at 17, but the release at 14 still happens.
        Start("""
            @2 every 5 key L 2
            @13 stop
            @20 quit
            """);
        Run(19);
        Assert.Equal(["2:L+", "4:L-", "7:L+", "9:L-", "12:L+", "14:L-"], _log);
        Assert.False(Application.quitRequested);
        Run(1);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Click_by_name_waits_until_the_button_takes_clicks_and_a_wait_that_runs_out_fails()
    {
        // The second line passes as soon as either name is shown, and "Go now" already is. The
        // third can never pass, and the key after it tells whether the script goes on after a
        // failure.
        Start("""
            click "Go now" 2
            wait "Never|Go now"
            wait Never 0.5
            key A
            """);
        var canvas = Ui.CreateCanvas("C");
        var button = Ui.CreateButton(canvas, "Go now", "Go");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        // 30 frames are well within the click's limit of 2 s, or 120 frames, so the script is
        // still waiting when the button is enabled.
        Run(30);
        Assert.Equal(0, clicks);

        button.interactable = true;
        // A click takes two frames, one to press and one to release, and the button reports it on
        // the release. The press is therefore logged one frame before the current one.
        Run(2);
        Assert.Equal(1, clicks);
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        Assert.Contains($"{Time.frameCount - 1}:click {centre.X},{centre.Y}", _log);

        // Half a second is 30 frames: 29 more frames stay within the limit and the next two pass
        // it.
        Run(29);
        Assert.Null(_device!.Failure);
        Run(2);
        Assert.Equal("test.txt, line 3: waited 0.5 s for \"Never\", which never showed.", _device.Failure);
        // The failed wait ends the script, so the key line after it must not run even when more
        // frames follow.
        Run(5);
        Assert.DoesNotContain(_log, l => l.EndsWith(":A+"));
    }

    [Fact]
    public void A_button_under_another_window_is_not_clicked_by_name()
    {
        Start("click Go 1");
        var canvas = Ui.CreateCanvas("C");
        var button = Ui.CreateButton(canvas, "Go", "Go");
        // The image lies on a canvas created with order 10, above the button's, and is large
        // enough to cover it. The button is shown and enabled, yet the click would land on the
        // cover.
        var cover = Ui.CreateImage(Ui.CreateCanvas("Top", 10), "Cover", null, Color.white);
        cover.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 2000));
        // The limit of 1 s is 60 frames; the two extra ones make sure it has passed.
        Run(62);
        Assert.Equal("test.txt, line 1: waited 1 s to click \"Go\", which is shown but does not take the click.", _device!.Failure);
    }

    [Fact]
    public void Click_on_either_name_goes_to_the_first_that_takes_clicks_and_running_out_tells_what_each_was()
    {
        Start("""
            click Next|Skip 1
            click Gone|Next 1
            """);
        var canvas = Ui.CreateCanvas("C");
        var next = Ui.CreateButton(canvas, "Next", "Next");
        var skip = Ui.CreateButton(canvas, "Skip", "Skip");
        // The centres are 400 apart and the buttons 190 wide, so they do not overlap and a click
        // can reach just one of them.
        next.GetRectTransform()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(190, 80));
        skip.GetRectTransform()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(190, 80));
        next.interactable = false;
        var clicked = new List<string>();
        next.onClick.AddListener(() => clicked.Add("Next"));
        skip.onClick.AddListener(() => clicked.Add("Skip"));

        // Next is named first but disabled, so the click goes to Skip at once and does not wait
        // for Next.
        Run(3);
        Assert.Equal(["Skip"], clicked);
        // Gone does not exist and Next stays disabled, so the second line runs out after 60
        // frames, and the message gives a separate reason for each name.
        Run(62);
        Assert.Equal(["Skip"], clicked);
        Assert.Equal("test.txt, line 2: waited 1 s to click \"Gone|Next\": \"Gone\" never showed, \"Next\" is shown but does not take clicks.", _device!.Failure);
    }

    [Theory]
    [InlineData("key Q9", "line 1: unknown key \"Q9\"")]
    [InlineData("key J 0", "the frame count is a whole number of at least 1")]
    [InlineData("@x key J", "\"x\" is not a time")]
    [InlineData("@5", "a time needs an event after it")]
    [InlineData("jump", "unknown event \"jump\"")]
    [InlineData("stick 2 0", "within -1 and 1")]
    [InlineData("every 3 wait Go", "every repeats a key, pad, stick or click X Y event")]
    [InlineData("every 2 key J 2", "fewer frames than the interval")]
    [InlineData("wait Go -1", "positive number of seconds")]
    [InlineData("\n\nclick", "line 3: expected: click X Y | click NAME [SECONDS]")]
    [InlineData("click \"Go now", "no closing quote")]
    public void A_bad_line_is_refused_with_its_line_number_and_reason(string script, string expected)
    {
        // Parsing alone must throw, so a bad script is refused before any engine is started.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script, "s.txt"));
        Assert.StartsWith("s.txt, line ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
