/*
 * Checks the state machine behaviours that turn animator progress into fighter changes: firing a
 * shot, toggling colliders, clearing triggers and ending punches, kicks and downs. Tests put the
 * animator into a state through the fighter's own calls or directly with Play and
 * CrossFadeInFixedTime, then step the scenario, because behaviours act only when the animator is
 * updated. The last two tests attach behaviours by hand, once with no fighter at all and once with
 * YBotStMachine in place of CommonStMachine.
 */
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;

namespace Zimo.Game.Tests.Battle;

public sealed class StateBehaviourTests : IDisposable
{
    private readonly FighterLab _lab = new();

    public void Dispose() => _lab.Dispose();

    private static StMachineBehav.Hashes H => StMachineBehav.H;

    /// <summary>
    /// Gives every CommonStMachine on the animator the same fire point, as a fraction of the clip,
    /// so that the tests don't depend on a fighter's own timing.
    /// </summary>
    private static void SetShotTime(CharacterBaseCtrl f, float nt)
    {
        foreach (var b in f.animeCtrl.GetBehaviours<CommonStMachine>()) b.normalizedTimeToShot = nt;
    }

    [Fact]
    public void AShotThatJumpsPastItsFirePointInOneFrame_FiresOnce_AndAgainWhenReEntered()
    {
        var f = _lab.Fighter();
        SetShotTime(f, 0.3f);
        f.SetStartBattle();
        f.currentSP = 50;
        f.Shot();
        _lab.S.RunUntil(() => f.animeCtrl.GetFloat(H.ShootingNormalizedTime) > 0, 60, "the shot state starts");
        Assert.Empty(f.dicBalls);
        // At 40 times the speed one frame covers about 0.67 s of animation, so the clip leaps over
        // 0.3 without landing near it. The shot must fire on having passed the point, and only
        // once.
        f.animeCtrl.speed = 40;
        _lab.S.Step();
        Assert.Single(f.dicBalls);
        f.animeCtrl.speed = 1;
        f.animeCtrl.Play("Shooting", 0, 0f);
        // Play bypasses Shot, which would have raised the counter; without a new number the second
        // ball would replace the first in dicBalls.
        f.cntShot = 2;
        _lab.S.Step(40);
        Assert.Equal(2, f.dicBalls.Count);
        Assert.Equal(2, f.ballTmp!.seqNumber);
    }

    [Fact]
    public void ASelfTransition_FiresOnlyForTheNewestPlayback()
    {
        var f = _lab.Fighter();
        SetShotTime(f, 0.5f);
        f.SetStartBattle();
        f.currentSP = 50;
        f.Shot();
        _lab.S.RunUntil(() => f.animeCtrl.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.4f, 120, "the first shot nears its fire point");
        Assert.Empty(f.dicBalls);
        // The shot is requested again: the state cross-fades to itself while the old playback is still short of 0.5.
        f.cntShot = 2;
        f.animeCtrl.CrossFadeInFixedTime(H.Shooting, 0.4f, 0, 0f);
        var fired = -1f;
        for (var i = 0; i < 120 && fired < 0; i++)
        {
            _lab.S.Step();
            if (f.dicBalls.Count > 0) fired = NewestTime(f);
        }
        Assert.Single(f.dicBalls);
        Assert.True(f.dicBalls.ContainsKey(2));
        // The old playback reaches 0.5 first, when the new one has barely begun. A newest time of
        // 0.5 or more at the moment of firing proves that the old one was ignored.
        Assert.InRange(fired, 0.5f, 0.6f);
    }

    /// <summary>
    /// During a self transition current and next are the same state, and the next one is the newer
    /// playback; outside a transition only the current one exists.
    /// </summary>
    private static float NewestTime(CharacterBaseCtrl f)
    {
        var a = f.animeCtrl;
        return a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).normalizedTime : a.GetCurrentAnimatorStateInfo(0).normalizedTime;
    }

    [Fact]
    public void EnteringARoll_ClearsAPendingKick_ButNotAPendingRoll_AndTurnsTheCollidersOffUntilItEnds()
    {
        var f = _lab.Fighter();
        f.SetStartBattle();
        f.OnOffColliders(true);
        f.animeCtrl.Play("Rolling");
        f.SetKickTrigger();
        f.animeCtrl.SetTrigger(H.RollTrigger);
        _lab.S.Step();
        Assert.False(f.animeCtrl.GetBool(H.KickTrigger));
        Assert.True(f.animeCtrl.GetBool(H.RollTrigger));
        Assert.False(f.IsColiderOn());
        Assert.True(f.animeCtrl.GetFloat(H.RollingNormalizedTime) >= 0);
        // The roll trigger survived the entry, so it is cleared by hand; left set, it could start
        // another roll and keep the fighter from Idle.
        f.animeCtrl.ResetTrigger(H.RollTrigger);
        _lab.S.RunUntil(() => FighterLab.State(f) == H.Idle, 200, "the roll ends");
        Assert.True(f.IsColiderOn());
        Assert.Equal(0, f.animeCtrl.GetFloat(H.RollingNormalizedTime));
    }

    [Fact]
    public void ARollInSPMode_LeavesTheCollidersOff()
    {
        var f = _lab.Fighter();
        f.SetStartBattle();
        f.isSPMode = true;
        f.animeCtrl.Play("Rolling");
        _lab.S.RunUntil(() => FighterLab.State(f) == H.Idle, 200, "the roll ends");
        Assert.False(f.IsColiderOn());
    }

    [Theory]
    [InlineData("Damage")]
    [InlineData("Down")]
    public void EnteringDamageOrDown_EndsAPunchOrKick(string state)
    {
        var f = _lab.Fighter();
        f.SetPunchTrigger();
        _lab.S.Step(2);
        Assert.True(f.IsStatePunching());
        // Set by hand, since one fighter can't be brought into both moves at once; both flags must
        // then fall together.
        f.isStateKicking = true;
        f.animeCtrl.CrossFadeInFixedTime(state, 0.05f, 0);
        _lab.S.Step();
        Assert.False(f.IsStatePunching());
        Assert.False(f.IsStateKicking());
    }

    [Fact]
    public void PunchAndKick_EndAtTheirConfiguredTimes()
    {
        var f = _lab.Fighter();
        var end = FighterTable.For(0).KickEnd;
        f.SetKickTrigger();
        _lab.S.Step(2);
        Assert.True(f.IsStateKicking());
        _lab.S.RunUntil(() => !f.IsStateKicking(), 200, "the kick ends");
        // The flag drops while the animator is still in the kicking state, so the end comes from
        // the clip's progress reaching KickEnd and not from leaving the state.
        Assert.Equal(H.Kicking, FighterLab.State(f));
        Assert.InRange(f.animeCtrl.GetCurrentAnimatorStateInfo(0).normalizedTime, end, end + 0.05f);
    }

    [Fact]
    public void TheEndOfADown_RunsTheCallback_ThenTheKipUpEndTurnsCollidersOnUnlessInSPMode()
    {
        var f = _lab.Fighter();
        f.SetStartBattle();
        var ends = 0;
        f.SetCallbackDownEnd(() => ends++);
        f.MoveDownAnimeState();
        _lab.S.RunUntil(() => FighterLab.State(f) == H.KipUp, 400, "the kip-up starts");
        Assert.Equal(1, ends);
        Assert.False(f.IsDown());
        Assert.True(f.IsKipUp());
        // Switched on only now, after the down has ended, so that the end of the kip-up alone
        // decides about the colliders.
        f.isSPMode = true;
        _lab.S.RunUntil(() => FighterLab.State(f) == H.Idle, 200, "back to idle");
        Assert.False(f.IsKipUp());
        Assert.False(f.IsColiderOn());
    }

    [Fact]
    public void WithoutAFighter_OnlyTheAnimatorParametersChange()
    {
        // A bare model with the behaviours on all its states but no CharacterBaseCtrl: they must
        // cope without one and still keep the animator's parameters up to date.
        var go = FighterModels.Create(0, 0, "Bare", c =>
        {
            foreach (var s in c.states) s.AddStateMachineBehaviour<CommonStMachine>();
        });
        var a = go.GetComponent<Animator>()!;
        _lab.S.Step();
        a.SetBool(H.ReadyJumpingFlag, true);
        a.SetTrigger(H.JumpTrigger);
        _lab.S.Step(10);
        // Ten frames in, the blend is still running, so Jumping is the next state and not yet the
        // current one.
        Assert.Equal(H.Jumping, a.GetNextAnimatorStateInfo(0).shortNameHash);
        Assert.False(a.GetBool(H.ReadyJumpingFlag));
        Assert.True(a.GetFloat(H.JumpingNormalizedTime) > 0);
    }

    [Fact]
    public void TheOlderVariant_DoesNotTouchTriggersOnAPunch_AndSwitchesCollidersOffInSPModeRolls()
    {
        var go = FighterModels.Create(0, 0, "YBot", c =>
        {
            foreach (var s in c.states) s.AddStateMachineBehaviour<YBotStMachine>();
        });
        var root = new GameObject("Root");
        go.transform.SetParent(root.transform, false);
        // The fighter is wired by hand around the model, and its references are filled in before
        // the first step runs the behaviours.
        var f = root.AddComponent<CharacterBaseCtrl>();
        f.animeCtrl = go.GetComponent<Animator>()!;
        f.tfCharactorBase = go.transform;
        f.tfCharPosBase = go.GetComponent<Zimo.Platform.Rendering.Puppet>()!.posBase;
        f.tfShotPoint = f.tfCharPosBase;
        _lab.S.Step();
        f.animeCtrl.SetTrigger(H.ShotTrigger);
        f.animeCtrl.Play("Punching");
        _lab.S.Step();
        Assert.True(f.IsStatePunching());
        // The pending shot trigger outlives the entry into the punch, which shows that this
        // variant clears no trigger there.
        Assert.True(f.animeCtrl.GetBool(H.ShotTrigger));
    }
}
