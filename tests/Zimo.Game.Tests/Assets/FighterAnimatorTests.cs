/*
 * Tests the fighters' animation at three levels: the controller's states against the game's own
 * timing records, a fighter's Animator driven by triggers and flags, and the animator lab played
 * by key and button. Animation advances only as the scenario steps, so the tests set a parameter,
 * step or wait up to a limit, and then ask which state is playing. The colour-set test needs no
 * stepping and only counts materials.
 */
using Zimo.Assets;
using Zimo.Core;
using Zimo.Labs;
using Zimo.Platform.Animation;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Scenes;
using Zimo.TestKit;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Game.Tests.Assets;

public sealed class FighterAnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with a fresh
    /// scenario and disposes it.
    /// </summary>
    private readonly Scenario _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looks only at the current state of layer 0. The target of a running fade is reported as the
    /// next state, which is why some tests also ask about transitions.
    /// </summary>
    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(10)]
    public void StateLengthsAreTheReplayRecordsOfTheType(int type)
    {
        // Filled for the type by the call below, then used as the expected values: length and
        // speed must match the controller's exactly, without tolerance.
        var records = new Dictionary<NetAction, NetDelayCalcData>();
        CharacterValues.SetNetDelayCalcDataByChar(type, records);
        var c = FighterAnimator.Create(type);
        (string State, NetAction Action)[] pairs =
        [
            ("Jumping", NetAction.NetActionJump), ("Shooting", NetAction.NetActionShot), ("ShootingInAir", NetAction.NetActionShotInAir),
            ("Rolling", NetAction.NetActionRoll), ("RollingInAir", NetAction.NetActionRollInAir), ("Punching", NetAction.NetActionPunch),
            ("Kicking", NetAction.NetActionKick), ("Damage", NetAction.NetActionDamage), ("Down", NetAction.NetActionDown),
        ];
        foreach (var (state, action) in pairs)
        {
            var s = c.FindState(state)!;
            Assert.Equal(records[action].distStateLength, s.motion!.length);
            Assert.Equal(records[action].distStateSpeed, s.speed);
        }
        // Compares the order of the states as well as their names.
        Assert.Equal(PuppetStates, c.states.Select(s => s.name));
        Assert.Equal("Idle", c.defaultState!.name);
    }

    private static readonly string[] PuppetStates = Zimo.Assets.FighterClips.States;

    [Theory]
    [InlineData("JumpTrigger", "Jumping")]
    [InlineData("ShotTrigger", "Shooting")]
    [InlineData("PunchTrigger", "Punching")]
    [InlineData("KickTrigger", "Kicking")]
    [InlineData("RollTrigger", "Rolling")]
    public void EachTriggerPlaysItsActionOnceAndComesBackToIdle(string trigger, string state)
    {
        var a = FighterModels.Create(0, 0).GetComponent<Animator>()!;
        _s.Step();
        a.SetTrigger(trigger);
        _s.RunUntil(() => In(a, state), 40, $"{state} after {trigger}");
        Assert.False(a.GetBool(trigger), "the transition consumed the trigger");
        _s.RunUntil(() => In(a, "Idle"), 200, "back in Idle");
        // Thirty further steps in Idle show that the action does not start a second time.
        _s.Step(30);
        Assert.True(In(a, "Idle") && !a.IsInTransition(0));
    }

    [Theory]
    [InlineData("ShotTrigger", "ShootingInAir")]
    [InlineData("RollTrigger", "RollingInAir")]
    public void ShotsAndRollsDuringAJumpAreTheAirStates(string trigger, string state)
    {
        var a = FighterModels.Create(0, 0).GetComponent<Animator>()!;
        _s.Step();
        a.SetTrigger("JumpTrigger");
        // Waits for the blend into the jump to finish, so that the second trigger is met in
        // Jumping itself and a single step is enough to reach the air state.
        _s.RunUntil(() => In(a, "Jumping") && !a.IsInTransition(0), 60, "in the jump");
        a.SetTrigger(trigger);
        _s.Step();
        Assert.True(In(a, state));
    }

    [Fact]
    public void CrouchHoldsWhileFlagged_DownGetsUpUnlessDead()
    {
        var a = FighterModels.Create(0, 0).GetComponent<Animator>()!;
        _s.Step();
        a.SetBool("CrouchFlag", true);
        _s.Step(120);
        Assert.True(In(a, "Crouching"));
        a.SetBool("CrouchFlag", false);
        _s.RunUntil(() => In(a, "Idle"), 10, "up from the crouch");

        // Enters Down directly, without a trigger: a fade of 0.02 seconds on layer 0, starting
        // 0.25 seconds into the state.
        a.CrossFadeInFixedTime("Down", 0.02f, 0, 0.25f);
        _s.RunUntil(() => In(a, "KipUp"), 200, "kip-up after the down");
        _s.RunUntil(() => In(a, "Idle"), 120, "standing again");

        a.SetBool("DeadFlag", true);
        a.CrossFadeInFixedTime("Down", 0.02f, 0, 0.25f);
        // Longer than the 200 steps within which the living fighter above had to reach its kip-up,
        // so staying down is due to the flag.
        _s.Step(300);
        Assert.True(In(a, "Down"), "a dead fighter stays down");
    }

    [Fact]
    public void EveryTypeHasAColourSetPerVariation()
    {
        for (var t = 0; t < CharacterValues.TypeCount; t++)
        {
            // The names list sets how many variations a type has, so adding a name without its
            // colour set fails here.
            Assert.Equal(CharacterValues.charVariationNames[t].Length, FighterModels.VariationCount(t));
            for (var v = 0; v < FighterModels.VariationCount(t); v++)
                Assert.Equal(9, FighterModels.Materials(t, v).Count);
        }
    }

    [Fact]
    public void TheLabPunchesTheTargetFromAKey_AndItsContactLightsUp()
    {
        GameScenes.RegisterAll();
        // Static, so a value set elsewhere would outlast its test; it is cleared before the scene
        // loads.
        AnimatorLab.StartState = null;
        SceneManager.LoadScene(AnimatorLab.SceneName);
        _s.Step(2);
        var target = GameObject.Find("Target")!.GetComponent<ContactLight>()!;
        // Checked before the key press, so that the light seen later can only come from the punch.
        Assert.False(target.Lit);
        _s.PressKey(Key.Alpha3);
        _s.RunUntil(() => target.Lit, 40, "the punch reaches the target");
        _s.RunUntil(() => !target.Lit, 60, "the fist leaves the target");

        var fighter = GameObject.Find("Fighter")!.GetComponent<Animator>()!;
        _s.RunUntil(() => In(fighter, "Idle") && !fighter.IsInTransition(0), 120, "back in Idle");
        _s.ClickUi("N  Down (cross-fade)");
        // The click may leave the short fade still running or already finished, so Down counts as
        // either the next or the current state.
        Assert.True(fighter.GetNextAnimatorStateInfo(0).IsName("Down") || In(fighter, "Down"));
    }
}
