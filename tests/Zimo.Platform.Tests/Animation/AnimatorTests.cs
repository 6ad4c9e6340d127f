/*
 * Checks the animator's states, transitions, blends and callbacks frame by frame. Tests shape a
 * controller, make an animator from it and step frames of 1/60 s through S. The first step enters
 * state A at time 0, so after frame k a one-second state stands at (k - 1) / 60. Parameters,
 * CrossFadeInFixedTime and Play are requests that the next animator update acts on. The clip
 * values 0, 10 and 20 on channel v make a blend's weight readable from GetPose, and the fixture's
 * log shows the order of enters, updates and exits.
 */
using System.Numerics;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so states and transitions
    /// changed by one test do not reach another.
    /// </summary>
    private readonly AnimatorFixture _f = new();

    /// <summary>
    /// The three expected values have their top bit set, so they are negative as int; the unchecked
    /// cast keeps the bits instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    public void NameHashesAreFnv1aOverUtf8(string text, uint expected) =>
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(text));

    [Fact]
    public void StateInfoAnswersToTheShortNameAndTheLayerPath()
    {
        var a = _f.Make();
        var before = a.GetCurrentAnimatorStateInfo(0);
        Assert.False(before.IsName("A"));
        S.Step();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("A"));
        Assert.True(info.IsName("Base Layer.A"));
        Assert.False(info.IsName("B"));
        Assert.Equal(Animator.StringToHash("A"), info.shortNameHash);
    }

    [Fact]
    public void ATriggerStaysSetUntilATransitionThatTestsItIsTaken()
    {
        _f.B.AddTransition(_f.C).AddCondition(AnimatorConditionMode.If, 0, "go");
        _f.A.AddTransition(_f.B).AddCondition(AnimatorConditionMode.If, 0, "flag");
        var a = _f.Make();
        S.Step();
        a.SetTrigger("go");
        S.Step(5);
        Assert.True(a.GetBool("go"), "no transition from A tests the trigger");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));

        a.SetBool("flag", true);
        // One update takes one transition: the flag leads to B here, and B -> C, whose trigger is
        // already set, waits for the next step.
        S.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(a.GetBool("go"), "A -> B does not test it");
        S.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.False(a.GetBool("go"), "B -> C consumed it");
    }

    [Fact]
    public void AResetTriggerIsNotSeenByTheNextUpdate()
    {
        _f.A.AddTransition(_f.B).AddCondition(AnimatorConditionMode.If, 0, "go");
        var a = _f.Make();
        S.Step();
        a.SetTrigger("go");
        a.ResetTrigger("go");
        S.Step(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }

    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, 0, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, 0, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, 0, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 0f, 3, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 0f, 3, false)]
    [InlineData(AnimatorConditionMode.IfNot, 0f, 0f, 0, true)]
    public void ConditionsOnFloatsIntsAndBools(AnimatorConditionMode mode, float threshold, float f, int n, bool taken)
    {
        // Greater and Less test f, IfNot tests flag, which is left at false, and the equality
        // modes test n. Greater is strict: 0.5 against 0.5 is not taken.
        var param = mode switch
        {
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => "f",
            AnimatorConditionMode.IfNot => "flag",
            _ => "n",
        };
        _f.A.AddTransition(_f.B).AddCondition(mode, threshold, param);
        var a = _f.Make();
        a.SetFloat("f", f);
        a.SetInteger("n", n);
        S.Step(2);
        Assert.Equal(taken, a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>A is 1 s long; at 1/60 s frames its normalized time after frame k is (k - 1) / 60.</summary>
    [Fact]
    public void AnExitTimeTransitionIsTakenOnTheUpdateThatReachesTheExitTime()
    {
        _f.A.AddTransition(_f.B).WithExitTime(0.5f);
        var a = _f.Make();
        // After frame 30 A stands at 29/60 = 0.483, and frame 31 reaches 30/60 = 0.5. With no
        // duration set, B enters in that same frame.
        S.Step(30);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        S.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(new[] { "1:Enter A@0", "31:Exit A@0.5", "31:Enter B@0" }, _f.EntersAndExits);
    }

    [Fact]
    public void OnANonLoopingStateTheExitTimeKeepsHolding_ForConditionsMetLater()
    {
        _f.A.AddTransition(_f.B).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.If, 0, "flag");
        var a = _f.Make();
        // A is now at 89/60 = 1.483, far past 0.5. Since it does not loop, the exit time still
        // counts as met and the flag alone decides.
        S.Step(90);
        a.SetBool("flag", true);
        S.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void OnALoopingStateTheExitTimeHoldsOncePerLoop()
    {
        _f.A.loop = true;
        _f.A.AddTransition(_f.B).WithExitTime(0.5f).AddCondition(AnimatorConditionMode.If, 0, "flag");
        var a = _f.Make();
        S.Step(43);                 // normalized time 0.7
        // The flag is set after the first loop's 0.5, so the transition waits for 1.5, which is 90
        // frames after the enter: frame 91.
        a.SetBool("flag", true);
        S.Step(59);                 // 1.683: the second loop's 0.5 has passed at 1.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal("91:Exit A@1.5", _f.EntersAndExits[1]);
    }

    [Fact]
    public void NormalizedTimePassesOne_AndLengthIsClipLengthOverSpeed()
    {
        _f.A.motion!.length = 2f;
        _f.A.speed = 4f;
        var a = _f.Make();
        // The length is 2 s over speed 4 = 0.5 s, so one second after the enter the normalized
        // time is 2; it is not held at 1 although A does not loop.
        S.Step(61);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.5f, info.length);
        Assert.Equal(2f, info.normalizedTime, 3);
        Assert.Equal(4f, info.speed);
    }

    [Fact]
    public void ACrossFadeStartsTheDestinationAtItsOffsetAndBlendsOverItsDuration()
    {
        _f.B.motion!.length = 2f;
        _f.B.speed = 2f;            // B lasts 1 s: an offset of 0.25 s is normalized time 0.25
        var a = _f.Make();
        S.Step();
        a.CrossFadeInFixedTime("B", 0.1f, 0, 0.25f);
        Assert.False(a.IsInTransition(0), "takes effect at the next animator update");

        S.Step();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        var next = a.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("B"));
        Assert.Equal(0.25f, next.normalizedTime, 4);
        Assert.Equal(0f, a.GetPose("v"));

        S.Step(3);
        // Three frames are 0.05 s of the 0.1 s fade: weight 0.5 between 0 and 10 gives 5, while B
        // runs on from 0.25 to 0.3.
        Assert.Equal(5f, a.GetPose("v"), 3);
        Assert.Equal(0.3f, a.GetNextAnimatorStateInfo(0).normalizedTime, 4);

        S.Step(3);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(0.35f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(10f, a.GetPose("v"));
        // A keeps running during the fade and exits in frame 8 at 7/60 = 0.117; Skip drops its
        // enter in frame 1.
        Assert.Equal(new[] { "2:Enter B@0.25", "8:Exit A@0.117" }, _f.EntersAndExits.Skip(1));
    }

    [Fact]
    public void AZeroDurationCrossFadeOrPlaySwitchesAtOnce_OldExitsBeforeNewEnters()
    {
        var a = _f.Make();
        S.Step();
        a.CrossFadeInFixedTime("B", 0f);
        S.Step();
        a.Play("C", -1, 0.5f);
        S.Step();
        Assert.Equal(new[] { "1:Enter A@0", "2:Exit A@0.017", "2:Enter B@0", "3:Exit B@0.017", "3:Enter C@0.5" }, _f.EntersAndExits);
        Assert.Equal(20f, a.GetPose("v"));
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void EnterUpdateAndExitOrderThroughATransition()
    {
        _f.A.AddTransition(_f.B).WithDuration(0.05f).AddCondition(AnimatorConditionMode.If, 0, "go");
        var a = _f.Make();
        S.Step();
        a.SetTrigger("go");
        S.Step(4);
        // A duration of 0.05 s is three frames, so the fade begins in frame 2 and ends in frame 5.
        // B enters before either state updates, both update while they blend, and A's exit takes
        // the place of its last update.
        Assert.Equal(new[]
        {
            "1:Enter A@0", "1:Update A@0",
            "2:Enter B@0", "2:Update A@0.017", "2:Update B@0",
            "3:Update A@0.033", "3:Update B@0.017",
            "4:Update A@0.05", "4:Update B@0.033",
            "5:Exit A@0.067", "5:Update B@0.05",
        }, _f.Log);
    }

    [Fact]
    public void ACrossFadeInterruptsARunningTransition_FromTheFrozenPose()
    {
        _f.A.AddTransition(_f.B).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0, "go");
        var a = _f.Make();
        S.Step();
        a.SetTrigger("go");
        S.Step(2);                       // weight 1/6 of the way from 0 to 10
        var reached = a.GetPose("v");
        Assert.Equal(10f / 6f, reached, 3);
        a.CrossFadeInFixedTime("C", 0.05f);
        S.Step();
        // The fade to C begins at weight 0 from the blended pose, 1.667. B has already exited, but
        // A stays current and goes on updating until C takes over.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("C"));
        Assert.Equal(reached, a.GetPose("v"), 3);
        S.Step();
        // One frame is a third of the 0.05 s fade, so the pose moves a third of the way from 1.667
        // to 20.
        Assert.Equal(reached + (20f - reached) / 3f, a.GetPose("v"), 3);
        S.Step(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.Equal(new[] { "1:Enter A@0", "2:Enter B@0", "4:Exit B@0.033", "4:Enter C@0", "7:Exit A@0.1" }, _f.EntersAndExits);
        Assert.Equal(new[] { "4:Update A@0.05", "4:Update C@0" }, _f.Log.Where(l => l.StartsWith("4:Update")));
    }

    [Theory]
    [InlineData(TransitionInterruptionSource.None, "B")]
    [InlineData(TransitionInterruptionSource.Source, "C")]
    [InlineData(TransitionInterruptionSource.Destination, "B")]
    public void OnlyTheTransitionsTheInterruptionSourceAllowsInterrupt(TransitionInterruptionSource source, string target)
    {
        // The source is set on A -> B, the transition to be interrupted. Source lets A's other
        // transition, to C, cut in. Destination looks to B's transitions, of which there are none,
        // so B stays the target.
        _f.A.AddTransition(_f.B).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0, "go").interruptionSource = source;
        _f.A.AddTransition(_f.C).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0, "flag");
        var a = _f.Make();
        S.Step();
        a.SetTrigger("go");
        S.Step();
        a.SetBool("flag", true);
        S.Step();
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName(target));
    }

    [Fact]
    public void ASelfTransitionGivesEachPlaybackItsOwnInfo()
    {
        _f.Controller.AddAnyStateTransition(_f.A).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0, "go");
        var a = _f.Make();
        S.Step(30);
        a.SetTrigger("go");
        S.Step();
        // Both playbacks are of state A, so normalized time tells them apart: the old one is at
        // 30/60, the new one at 0. The transition has used up the trigger, so it does not start
        // over.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0f, a.GetNextAnimatorStateInfo(0).normalizedTime, 4);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(new[] { "31:Update A@0.5", "31:Update A@0" }, _f.Log.Where(l => l.StartsWith("31:Update")));
        S.Step(6);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(new[] { "1:Enter A@0", "31:Enter A@0", "37:Exit A@0.6" }, _f.EntersAndExits);
    }

    [Fact]
    public void EachAnimatorHasItsOwnBehaviourPerState()
    {
        _f.A.AddTransition(_f.B).AddCondition(AnimatorConditionMode.If, 0, "go");
        var one = _f.Make("one");
        var two = _f.Make("two");
        S.Step();
        one.SetTrigger("go");
        S.Step();
        var ones = one.GetBehaviours<LogBehaviour>();
        var twos = two.GetBehaviours<LogBehaviour>();
        // The controller is shared, yet each animator gets its own behaviour for each of the three
        // states, in the order the states were added. The trigger was set on one alone, so two has
        // not entered B.
        Assert.Equal(3, ones.Length);
        Assert.Empty(ones.Intersect(twos));
        Assert.Equal(new[] { 1, 1, 0 }, ones.Select(b => b.Enters));
        Assert.Equal(new[] { 1, 0, 0 }, twos.Select(b => b.Enters));
    }

    [Fact]
    public void TransformChannelsBlendLinearly_AndStatesWithoutThemRestoreTheRestValue()
    {
        var controller = new AnimatorController();
        var jump = new AnimationClip("Jump", 1f).SetCurve("Base", ClipProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 2))
            .SetCurve("Base", ClipProperty.LocalEulerZ, AnimationCurve.Constant(0, 1, 90));
        // Idle's clip has no curves, so blending into it must bring the child back to its rest
        // values, y 0.5 and angle 0.
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f), loop: true);
        var jumping = controller.AddState("Jump", jump);
        jumping.AddTransition(idle).WithExitTime(1f).WithDuration(0.1f);
        var root = new GameObject("root");
        var child = new GameObject("Base");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 0.5f, 0);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        S.Step();
        Assert.Equal(new Vector3(1, 0.5f, 0), child.transform.localPosition);
        animator.Play("Jump");
        S.Step(31);                      // Jump at normalized time 0.5
        Assert.Equal(new Vector3(1, 1, 0), child.transform.localPosition);
        Assert.Equal(90f, child.transform.localEulerAngles.Z, 3);
        S.Step(33);                      // 3 frames into the 0.1 s blend back: halfway between Jump's end and rest
        Assert.True(animator.IsInTransition(0));
        // The height is halfway between Jump's final 2 and the rest value 0.5, the angle halfway
        // between 90 and 0.
        Assert.Equal(1.25f, child.transform.localPosition.Y, 3);
        Assert.Equal(45f, child.transform.localEulerAngles.Z, 3);
        S.Step(3);
        Assert.Equal(new Vector3(1, 0.5f, 0), child.transform.localPosition);
    }

    private sealed class TriggerInUpdate : Behaviour
    {
        public Animator? Target;
        protected override void Update()
        {
            // Frame 2 is chosen because A is entered in frame 1 and can leave on the next update.
            if (Time.frameCount == 2) Target!.SetTrigger("go");
        }
    }

    [Fact]
    public void AnimatorsRunAfterUpdate_OnScaledTimeUnlessUnscaled()
    {
        _f.A.AddTransition(_f.B).AddCondition(AnimatorConditionMode.If, 0, "go");
        var scaled = _f.Make("scaled");
        var unscaled = _f.Make("unscaled");
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        new GameObject("driver").AddComponent<TriggerInUpdate>().Target = scaled;
        S.Step(2);
        Assert.True(scaled.GetCurrentAnimatorStateInfo(0).IsName("B"), "a trigger set in Update is seen in the same frame");
        // From here scaled time stands still, so B, entered in frame 2, stays at 0. The unscaled
        // animator is still in A, 31 frames after its enter in frame 1.
        Time.timeScale = 0f;
        S.Step(30);
        Assert.Equal(0f, scaled.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(31f / 60f, unscaled.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void UnknownParametersAndStatesWarnAndChangeNothing()
    {
        var a = _f.Make();
        S.Step();
        a.SetTrigger("nope");
        a.SetFloat("flag", 1f);
        a.CrossFadeInFixedTime("Nowhere", 0.1f);
        S.Step();
        Assert.False(a.GetBool("flag"));
        Assert.False(a.IsInTransition(0));
        // One warning for each call: an unknown trigger, a float written to the Bool flag, and an
        // unknown state. A layer index out of range throws instead.
        Assert.Equal(3, Debug.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
    }
}
