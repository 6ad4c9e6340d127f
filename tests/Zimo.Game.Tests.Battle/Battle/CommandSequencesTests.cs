/*
 * Tests how CommandSequences fits, times and publishes command chains, mostly by playing key
 * presses frame by frame and comparing the frames in which names complete. Chain parses one chain
 * from text, Setup gives such chains to a recogniser and adds a SequenceProbe, and the test then
 * schedules presses on its Scenario and steps it. The probe copies the static PerformedSequences
 * list, which both players' recognisers share, so player two's names carry a suffix. The link,
 * mirror and query tests call static helpers directly, without frames.
 */
using Zimo.Battle;
using Zimo.DataTool;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.TestKit;
using static Zimo.Battle.CommandSequences;

namespace Zimo.Game.Tests.Battle;

/// <summary>Records, each frame after the recognisers ran, which names were completed.</summary>
public sealed class SequenceProbe : Behaviour
{
    public readonly List<(int Frame, string Name)> Seen = new();

    protected override void Update()
    {
        foreach (var n in PerformedSequences) Seen.Add((Zimo.Platform.Timing.Time.frameCount, n));
    }

    public List<int> FramesOf(string name) => Seen.Where(s => s.Name == name).Select(s => s.Frame).ToList();
}

/// <summary>Taps a virtual button once, early in the next frame's update.</summary>
[ExecutionOrder(-1000)]
public sealed class Tapper : Behaviour
{
    public string? Button;

    protected override void Update()
    {
        if (Button is null) return;
        VirtualInput.TapButton(Button);
        // Cleared after the tap, so one assignment by a test gives one press rather than one in
        // each later frame.
        Button = null;
    }
}

public class CommandSequencesTests
{
    /// <summary>One chain in the data source's notation, fitted.</summary>
    internal static InputSequence Chain(string name, string body)
    {
        var errors = new List<string>();
        var sets = CommandChainSource.Parse(["[t]", $"{name} = {body}"], errors);
        Assert.Empty(errors);
        return sets[0].Sequences[0];
    }

    private static (CommandSequences Rec, SequenceProbe Probe) Setup(int player = 1, params InputSequence[] sequences)
    {
        var go = new GameObject("Fighter");
        var rec = go.AddComponent<CommandSequences>();
        rec.config.Debug = false;
        rec.config.Player = player;
        rec.SetSequences(sequences);
        var probe = new GameObject("Probe").AddComponent<SequenceProbe>();
        return (rec, probe);
    }

    /// <summary>
    /// Builds a sequence without the parser, so the link values a test reads afterwards are those
    /// FitLinks wrote; ids follow the array order.
    /// </summary>
    private static InputSequence Steps(params (Operator Op, float Deadline, float Anticipation)[] steps) => new()
    {
        commandList = steps.Select((s, i) => new commandStep { _Operator = s.Op, deadline = s.Deadline, Antecipation = s.Anticipation, id = i }).ToArray(),
    };

    /// <summary>
    /// A group runs up to and including a step marked N, and -1 means no link. In "N A O N N", step
    /// 0 is a group of its own and leads to step 1; steps 1 to 3 form the second group, so their
    /// first is 1 and their next is 4. Within it, step 1 needs step 2 as well (And 2), and both
    /// name step 3 as the alternative (Or 3).
    /// </summary>
    public static TheoryData<string, int[], int[], int[], int[]> LinkCases() => new()
    {
        // operators of the steps (the last one's never counts), then next, first, Or, And per step
        { "N", [-1], [-1], [-1], [-1] },
        { "A N", [-1, -1], [0, 0], [-1, -1], [1, -1] },
        { "O N", [-1, -1], [0, 0], [1, -1], [-1, -1] },
        { "N N", [1, -1], [0, 1], [-1, -1], [-1, -1] },
        { "A O A N", [-1, -1, -1, -1], [0, 0, 0, 0], [2, 2, -1, -1], [1, -1, 3, -1] },
        { "O N A N", [2, 2, -1, -1], [0, 0, 2, 2], [1, -1, -1, -1], [-1, -1, 3, -1] },
        { "N A O N N", [1, 4, 4, 4, -1], [0, 1, 1, 1, 4], [-1, 3, 3, -1, -1], [-1, 2, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void Link_fitting_follows_the_operator_pattern(string ops, int[] next, int[] first, int[] or, int[] and)
    {
        var seq = Steps(ops.Split(' ').Select(o => (o switch { "A" => Operator.And, "O" => Operator.Or, _ => Operator.Next }, 0.2f, 0.2f)).ToArray());
        FitLinks(seq);
        Assert.Equal(next, seq.commandList.Select(s => s.next));
        Assert.Equal(first, seq.commandList.Select(s => s.first));
        Assert.Equal(or, seq.commandList.Select(s => s.Or));
        Assert.Equal(and, seq.commandList.Select(s => s.And));
    }

    [Fact]
    public void Every_step_carries_the_deadline_and_anticipation_of_the_step_closing_its_group()
    {
        // The 9s sit on steps that close no group and must be overwritten: steps 0 and 1 take 0.3
        // and -0.1 from step 1, and steps 2 and 3 take 0.5 and 0.2 from step 3. Only steps with a
        // negative anticipation are listed for early presses, last step first: 4, 1, 0.
        var seq = Steps((Operator.Or, 9, 9), (Operator.Next, 0.3f, -0.1f), (Operator.And, 9, 9), (Operator.Next, 0.5f, 0.2f), (Operator.Next, 0.7f, -0.05f));
        FitLinks(seq);
        Assert.Equal([0.3f, 0.3f, 0.5f, 0.5f, 0.7f], seq.commandList.Select(s => s.deadline));
        Assert.Equal([-0.1f, -0.1f, 0.2f, 0.2f, -0.05f], seq.commandList.Select(s => s.Antecipation));
        Assert.Equal([4, 1, 0], seq.CommandStepsToAntecipate);
    }

    [Theory]
    [InlineData("↗", "↖", "↘")]
    [InlineData("→", "←", "→")]
    [InlineData("↘", "↙", "↗")]
    [InlineData("↑", "↑", "↓")]
    [InlineData("↓", "↓", "↑")]
    [InlineData("Fire1", "Fire1", "Fire1")]
    public void Mirrors_swap_the_expected_arrows(string d, string horizontal, string vertical)
    {
        Assert.Equal(horizontal, MirrorHorizontal(d));
        Assert.Equal(vertical, MirrorVertical(d));
    }

    [Fact]
    public void And_completes_only_in_a_frame_where_both_hold_and_or_takes_either()
    {
        using var s = new Scenario();
        var (_, probe) = Setup(1, Chain("Both", "Fire1:down & Fire2:hold"), Chain("Either", "Fire1:down | Fire2:down"));
        s.Step();
        s.PressKey(Key.J, 1);          // frame f: J alone
        s.PressKey(Key.K, 5, 10);      // K held from f+4
        s.PressKey(Key.J, 7);          // J again while K is held
        // Press offsets count from the current frame, so offset n falls on f + n - 1. J at offset
        // 7 is therefore f + 6, the one frame where J goes down while K is held.
        var f = s.Frame + 1;
        s.Step(12);
        Assert.Equal([f + 6], probe.FramesOf("Both"));
        Assert.Equal([f, f + 4, f + 6], probe.FramesOf("Either"));
    }

    [Fact]
    public void A_group_after_its_deadline_restarts_the_sequence()
    {
        using var s = new Scenario();
        var (_, probe) = Setup(1, Chain("Qcf", "↓:down , →:down , Fire1:down"));
        s.Step();
        var f = s.Frame + 1;
        s.PressKey(Key.Down, 1, 3).PressKey(Key.Right, 4, 3).PressKey(Key.J, 15); // J 11 frames (0.183 s) after →
        s.PressKey(Key.Down, 30, 3).PressKey(Key.Right, 33, 3).PressKey(Key.J, 47); // 14 frames (0.233 s): too late
        s.PressKey(Key.J, 50); // the chain starts over, so J alone does nothing
        s.Step(60);
        Assert.Equal([f + 14], probe.FramesOf("Qcf"));
    }

    [Fact]
    public void An_early_press_counts_within_its_anticipation()
    {
        using var s = new Scenario();
        var (_, probe) = Setup(1, Chain("Early", "↓:down @0.5 , →:down @0.5 , Fire1:down ~-0.1"));
        s.Step();
        var f = s.Frame + 1;
        // J pressed while → is still awaited; → comes 5 frames (0.083 s) later: completes the frame after →.
        s.PressKey(Key.Down, 1, 2).PressKey(Key.J, 4).PressKey(Key.Right, 8, 2);
        // again with 9 frames (0.15 s) between J and the first look at the button step: the early press is outdated.
        s.PressKey(Key.Down, 40, 2).PressKey(Key.J, 43).PressKey(Key.Right, 51, 2);
        s.Step(80);
        Assert.Equal([f + 8], probe.FramesOf("Early"));
    }

    [Fact]
    public void Facing_left_mirrors_horizontal_direction_steps()
    {
        using var s = new Scenario();
        var (rec, probe) = Setup(1, Chain("Fwd", "→:down"));
        rec.FacingRight = false;
        s.Step();
        var f = s.Frame + 1;
        // Facing left, the chain's → is met by the left key: the right key at f does nothing and
        // the left key at f + 4 completes it.
        s.PressKey(Key.Right, 1, 2).PressKey(Key.Left, 5, 2);
        s.Step(10);
        Assert.Equal([f + 4], probe.FramesOf("Fwd"));
    }

    [Fact]
    public void A_completed_name_is_published_for_one_frame_with_the_player_suffix()
    {
        using var s = new Scenario();
        VirtualInput.RegisterAxis("Horizontal p2");
        VirtualInput.RegisterAxis("Vertical p2");
        VirtualInput.RegisterButton("Vertical p2");
        VirtualInput.RegisterButton("Fire1 p2");
        var (_, probe) = Setup(1, Chain("Shot", "Fire1:down"));
        var p2 = new GameObject("P2").AddComponent<CommandSequences>();
        p2.config.Debug = false;
        p2.config.Player = 2;
        p2.SetSequences([Chain("Shot", "Fire1:down")]);
        var tapper = new GameObject("Tapper").AddComponent<Tapper>();
        s.Step();
        // The key J feeds player one, so player two's virtual button is tapped from inside the
        // frame. Tapper's order of -1000 puts the tap ahead of components with a higher order in
        // that same update.
        tapper.Button = "Fire1 p2";
        s.Step();
        Assert.Equal(["Shot p2"], probe.Seen.Select(x => x.Name));
        s.PressKey(Key.J, 1);
        var f = s.Frame + 1;
        s.Step(3);
        Assert.Equal([f], probe.FramesOf("Shot"));
        Assert.Empty(PerformedSequences);
    }

    [Fact]
    public void The_player_two_query_sees_only_suffixed_names()
    {
        // This test writes to the static list without a scenario, so it empties the list before
        // and, even when an assert fails, after use; otherwise names would leak into other tests.
        PerformedSequences.Clear();
        PerformedSequences.Add("Shot p2");
        try
        {
            Assert.False(SequenceIsCompleted("Shot"));
            Assert.True(SequenceIsCompleted("Shot", 2));
            Assert.False(SequenceIsCompleted("Shot", 3));
            PerformedSequences.Add("Shot");
            Assert.True(SequenceIsCompleted("Shot", 1));
        }
        finally
        {
            PerformedSequences.Clear();
        }
    }

    [Fact]
    public void The_built_sets_chain_every_polled_name()
    {
        foreach (var charge in new[] { false, true })
        {
            // The set folds several chains with the same name into one entry, and sorting both
            // sides makes the order irrelevant, so the test fails only on a missing or an extra
            // name.
            var names = CommandChains.For(charge).Select(q => q.Name).ToHashSet();
            Assert.Equal(CommandChainSource.Names.Order(), names.Order());
        }
    }
}
