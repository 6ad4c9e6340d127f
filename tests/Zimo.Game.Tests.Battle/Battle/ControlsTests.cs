/*
 * Checks how completed command names, gestures and joystick values turn into fighter actions and
 * battle packets. ControlsRig builds a scenario, a fighter and an InputManager, binds them and
 * ends the wait for the battle start; its NameInjector then adds names to the static
 * PerformedSequences list before the controls read it in the same frame. Tests read the outcome
 * from the fighter's state or from the calls recorded by a fake battle link. Gesture tests skip
 * recognition and pass a finished result to OnRecognize, while GestureLookTests checks saved look
 * preferences on a complete battle screen.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.Input.Widgets;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>Puts names into this frame's completed sequences, after the recogniser and before the controls.</summary>
[ExecutionOrder(-150)]
public sealed class NameInjector : Behaviour
{
    /// <summary>
    /// One entry is used up per frame, and an empty array stands for a frame without names. Always
    /// is added on top in every frame until a test clears it, which is how a held input is played.
    /// </summary>
    public readonly Queue<string[]> Frames = new();
    public string[]? Always;

    protected override void Update()
    {
        if (Frames.TryDequeue(out var names)) CommandSequences.PerformedSequences.AddRange(names);
        if (Always is not null) CommandSequences.PerformedSequences.AddRange(Always);
    }
}

internal sealed class ControlsRig : IDisposable
{
    public readonly Scenario S;
    public readonly CharacterBaseCtrl F;
    public readonly InputManager Im;
    public readonly NameInjector Names;
    public FakeBattleLink? Link;

    public ControlsRig(int type = 0, bool gesture = false, bool online = false, float frameStep = 1f / 60f, float chargeShot = -1)
    {
        S = new Scenario(frameStep: frameStep);
        F = FighterTemplates.Create(type).GetComponent<CharacterBaseCtrl>()!;
        // A negative chargeShot keeps the template's own time, while 0 is a real value and is
        // written. It is set before the controls are bound to the fighter.
        if (chargeShot >= 0) F.timeForChargingShot = chargeShot;
        var canvas = Ui.CreateCanvas("Canvas");
        Im = BattleControls.Create(canvas);
        Im.isGestureInput = gesture;
        Names = new GameObject("Names").AddComponent<NameInjector>();
        S.Step(2);
        Im.SetCharController(F);
        if (online)
        {
            Link = new FakeBattleLink().Install();
            Im.SetNetMultiPlayMode(true);
        }
        Im.SetWaitingBattleStart(false);
        S.Step();
        // Drops whatever was sent while binding, going online and starting, so a test can compare
        // the complete call list with what its own frames caused.
        Link?.Calls.Clear();
    }

    /// <summary>Runs one frame in which <paramref name="names"/> were completed.</summary>
    public ControlsRig Frame(params string[] names)
    {
        Names.Frames.Enqueue(names);
        S.Step();
        return this;
    }

    public void Dispose() => S.Dispose();
}

public class ControlsTests
{
    private static string Kind(CharacterBaseCtrl f) =>
        f.cntShot == 0 ? "none" : f.isBigBall ? "big" : f.isUShot ? "U" : "normal";

    /// <summary>What the fighter was asked to do, read a frame or two later.</summary>
    private static string Observed(CharacterBaseCtrl f) =>
        f.IsInSPMode() ? "spmode"
        : f.IsRolling() ? "roll"
        : f.cntShot > 0 ? Kind(f) + (f.isSpeedFast ? " fast" : "")
        : In(f, "Kicking") ? "kick"
        : In(f, "Punching") ? "punch" : "none";

    /// <summary>
    /// A state that was just triggered may still be blending in, so the target of a running
    /// transition counts as well as the current state.
    /// </summary>
    private static bool In(CharacterBaseCtrl f, string state) =>
        f.animeCtrl.GetCurrentAnimatorStateInfo(0).IsName(state) || (f.animeCtrl.IsInTransition(0) && f.animeCtrl.GetNextAnimatorStateInfo(0).IsName(state));

    [Theory]
    [InlineData("Shot", 10f, "normal", 1)]
    [InlineData("BigShot Shot", 10f, "big", 1)]
    [InlineData("BigShot Shot", 3.9f, "none", 0)]
    [InlineData("UShot Shot", 10f, "U", 1)]
    [InlineData("Shot", 0.5f, "none", 0)]
    public void Shot_names_pick_the_first_completed_kind_and_pass_the_SP_gates(string names, float sp, string kind, int packets)
    {
        using var rig = new ControlsRig(online: true);
        rig.F.isInBattle = true;
        rig.F.currentSP = sp;
        // Only the first completed kind is tried: at 3.9 SP "BigShot Shot" gives no shot at all,
        // although the normal shot was completed too. A refused shot must not send a packet
        // either.
        rig.Frame(names.Split(' '));
        Assert.Equal(kind, Kind(rig.F));
        Assert.Equal(packets, rig.Link!.Named("SendBattleActionData").Count);
        if (packets > 0)
        {
            var expected = kind switch { "big" => "ActionBigShot", "U" => "ActionUShot", _ => "ActionShot" };
            Assert.Equal($"SendBattleActionData({expected}, 12.5, 0, 1)", rig.Link.Named("SendBattleActionData")[0]);
        }
    }

    [Fact]
    public void A_shot_or_roll_takes_precedence_over_the_punch_and_kick_of_the_same_frame()
    {
        using var rig = new ControlsRig();
        // The empty second frame gives the animator time to enter or begin blending to a state
        // before it is read.
        rig.Frame("Shot", "Punch", "Kick").Frame();
        Assert.Equal("normal", Observed(rig.F));
        Assert.False(In(rig.F, "Punching") || In(rig.F, "Kicking"));
        using var rig2 = new ControlsRig();
        rig2.Frame("Rolling", "Kick").Frame();
        Assert.Equal("roll", Observed(rig2.F));
        Assert.False(In(rig2.F, "Kicking"));
        // A punch on its own does work, which shows that its absence in the first rig comes from
        // the shot's precedence.
        using var rig3 = new ControlsRig();
        rig3.Frame("Punch").Frame();
        Assert.Equal("punch", Observed(rig3.F));
    }

    [Fact]
    public void Crouch_holds_while_completed_and_is_released_the_first_frame_it_is_not()
    {
        using var rig = new ControlsRig(online: true);
        rig.Frame("Crouch").Frame("Crouch");
        Assert.True(rig.F.IsCrouching());
        rig.Frame();
        Assert.False(rig.F.IsCrouching());
        // Three frames give two packets: one when the crouch begins and one when it ends. The
        // second frame with Crouch changes nothing and sends nothing.
        Assert.Equal(["SendBattleActionData(ActionCrouch, 12.5, 1, 0)", "SendBattleActionData(ActionCrouch, 12.5, 0, 0)"], rig.Link!.Calls);
    }

    [Fact]
    public void Online_a_fighter_that_is_down_takes_no_sequence_not_even_crouch()
    {
        using var rig = new ControlsRig(online: true);
        rig.F.isStateDown = true;
        rig.Frame("Crouch", "Shot", "Jump");
        Assert.False(rig.F.IsCrouching());
        Assert.Equal(0, rig.F.cntShot);
        Assert.Empty(rig.Link!.Calls);
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f, false, true)]
    [InlineData(true, 0.5f, 0.5f, false, false)]
    [InlineData(true, 0.5f, 0.50001f, false, true)]
    [InlineData(true, 0.5f, 0.1f, true, true)]
    public void A_charge_counts_only_when_strictly_above_the_charge_time_or_in_SP_mode(bool charge, float time, float charged, bool spMode, bool expected)
    {
        using var rig = new ControlsRig(chargeShot: charge ? time : 0);
        rig.Im.isChargeType = charge;
        rig.Im.chargingTimeShot = charged;
        rig.F.isSPMode = spMode;
        Assert.Equal(expected, rig.Im.CheckShotCharged());
    }

    [Fact]
    public void A_standing_charge_waits_then_adds_every_frame_and_exactly_the_charge_time_is_not_enough()
    {
        // Frames of 1/64 s add up exactly: the wait counts from the frame after the press and ends after 13 frames
        // (0.203 s); each frame after that adds 1/64.
        using var rig = new ControlsRig(frameStep: 1f / 64f, chargeShot: 0.5f);
        Assert.True(rig.Im.isChargeType);
        rig.Names.Always = ["ShotCharge"];
        var frames = 0;
        while (!rig.Im.CheckShotCharged() && frames < 200)
        {
            rig.S.Step();
            frames++;
            // In frame 46 the sum is 32/64, exactly 0.5, and must still count as uncharged; frame
            // 47 brings 33/64 and ends the loop. The limit of 200 turns a charge that never
            // completes into a failed assert instead of an endless loop.
            if (rig.Im.chargingTimeShot == 0.5f) Assert.False(rig.Im.CheckShotCharged());
        }
        Assert.Equal(1 + 13 + 33, frames); // the press frame, the wait, then 33 frames (32 give exactly 0.5)
        Assert.Equal(33 / 64f, rig.Im.chargingTimeShot);
    }

    [Fact]
    public void Pressing_again_within_the_wait_does_not_charge_twice_as_fast()
    {
        using var rig = new ControlsRig(frameStep: 1f / 64f, chargeShot: 0.5f);
        rig.Frame("ShotCharge").Frame("ShotCharge").Frame("StopShotCharge");
        rig.Frame("ShotCharge");
        rig.Names.Always = ["ShotCharge"];
        // The wait starts over with the press in the fourth frame: 13 frames pass without charge
        // and the next 10 add 10/64. If the wait of the first press had survived the stop, it
        // would end three frames sooner and push the value above that.
        rig.S.Step(13 + 10);
        Assert.Equal(10 / 64f, rig.Im.chargingTimeShot);
    }

    [Fact]
    public void A_charge_begun_in_the_air_keeps_what_it_has_and_does_not_wait()
    {
        using var rig = new ControlsRig(frameStep: 1f / 64f, chargeShot: 0.5f);
        rig.Im.chargingTimeShot = 0.25f;
        rig.F.animeCtrl.SetBool("ReadyJumpingFlag", true);
        rig.Frame("ShotCharge");
        rig.Names.Always = ["ShotCharge"];
        // The press frame adds nothing, then each of the four frames adds 1/64 to the 0.25 already
        // there, giving 0.3125. On the ground these frames would all fall within the 13-frame
        // wait.
        rig.S.Step(4);
        Assert.Equal(0.25f + 4 / 64f, rig.Im.chargingTimeShot);
    }

    [Fact]
    public void Calls_with_no_fighter_bound_are_skipped()
    {
        // SetCharController is never called here, and there is nothing to assert: the test passes
        // when none of the calls throws.
        using var s = new Scenario();
        var im = BattleControls.Create(Ui.CreateCanvas("Canvas"));
        s.Step(2);
        im.SetWaitingBattleStart(false);
        im.OnPressDownGuard();
        im.OnPressUpGuard();
        im.OnClickJump();
        im.DoGestureNGAction();
        im.OnRecognize(GestureResult.Empty, []);
        s.Step(2);
    }

    /// <summary>
    /// A press needs a value beyond 0.2 on either side right after one strictly inside the band. In
    /// the third case 0.21 follows 0.19 and presses at 1; the jump to -0.21 does not, as it never
    /// passed through the band. The exact -0.2 at index 4 is neither beyond nor inside, so -0.21 at
    /// 5 is no press, while at 7 it follows 0.1 and is one.
    /// </summary>
    public static TheoryData<float[], int[]> EdgeCases() => new()
    {
        // joystick horizontal values frame by frame, then the frames with a press
        { [0.1f, 0.5f, 0.9f, 0.1f, -0.3f], [1, 4] },
        { [0.5f, 0.5f, 0.5f], [0] },
        { [0.19f, 0.21f, -0.21f, 0f, -0.2f, -0.21f, 0.1f, -0.21f], [1, 7] },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void The_joystick_presses_its_axis_once_when_leaving_the_dead_band(float[] values, int[] presses)
    {
        using var s = new Scenario();
        var bridge = new GameObject("Bridge").AddComponent<JoysticBridge>();
        bridge.isGestureInput = false;
        s.Step(2);
        // Disabled after its start-up frames, so that the axis gets its values from the direct
        // Apply calls below and not from the component's own update.
        bridge.enabled = false;
        var seen = new List<int>();
        for (var i = 0; i < values.Length; i++)
        {
            // Stepping first gives each value a frame of its own, so a press from the previous
            // value is no longer reported as down.
            s.Step();
            bridge.Apply(values[i], 0);
            if (VirtualInput.GetButtonDown("Horizontal")) seen.Add(i);
            Assert.Equal(values[i], VirtualInput.GetAxisRaw("Horizontal"));
        }
        Assert.Equal(presses, seen);
    }

    // ---- gestures ----

    private static GesturePattern P(string id) => GesturePatternLibrary.Get(id)!;

    /// <summary>
    /// A straight horizontal line; n points make n - 1 segments of the given step. Its shape need
    /// not fit the pattern under test, since the result is handed over ready-made.
    /// </summary>
    private static Vector2[] Stroke(int points, float step) => Enumerable.Range(0, points).Select(i => new Vector2(i * step, 0)).ToArray();

    /// <summary>
    /// Assigns four patterns to the fighter's moves and leaves "S" out on purpose, so that a
    /// recognised stroke without a move can be tested too.
    /// </summary>
    private static ControlsRig GestureRig(bool online = false)
    {
        var rig = new ControlsRig(gesture: true, online: online);
        rig.F.ptnSAtk = "Line";
        rig.F.ptnLAtk = "Loop";
        rig.F.ptnUAtk = "U";
        rig.F.ptnDodge = "Zigzag";
        return rig;
    }

    [Theory]
    [InlineData("Line", false, false, "normal")]
    [InlineData("Loop", false, false, "big")]
    [InlineData("U", false, false, "U")]
    [InlineData("Zigzag", false, false, "roll")]
    [InlineData("S", false, false, "punch")]
    [InlineData("S", true, false, "spmode")]
    [InlineData("", false, false, "punch")]
    [InlineData("", false, true, "kick")]
    [InlineData("Line", false, true, "normal fast")]
    public void A_stroke_fires_by_its_pattern_and_anything_else_is_a_tap(string id, bool guard, bool fast, string expected)
    {
        using var rig = GestureRig();
        rig.F.isInBattle = true;
        rig.F.currentSP = 100;
        rig.F.isColOn = true;
        if (fast) rig.Im.OnPressDownFast();
        rig.Im.pressedGuard = guard;
        // Forty points pass the length check, so the pattern and the two flags decide. An
        // unassigned "S" punches, or enters SP mode with guard held; an empty result punches, or
        // kicks with fast pressed.
        rig.Im.OnRecognize(id.Length == 0 ? GestureResult.Empty : new GestureResult(P(id), 1), Stroke(40, 10));
        rig.S.Step(2);
        Assert.Equal(expected, Observed(rig.F));
        Assert.Empty(rig.Im.drawDetector!.Lines);
    }

    [Fact]
    public void A_big_stroke_without_SP_shows_the_empty_mark_and_still_sets_fast()
    {
        using var rig = GestureRig(online: true);
        rig.F.isInBattle = true;
        rig.F.currentSP = 3;
        rig.Im.OnPressDownFast();
        rig.Im.OnRecognize(new GestureResult(P("Loop"), 1), Stroke(40, 10));
        Assert.Equal(0, rig.F.cntShot);
        // The refused stroke still applies the fast flag, but only in a later frame, hence the
        // check before and after stepping. The single packet is that flag, so no shot was sent.
        Assert.False(rig.F.isSpeedFast);
        rig.S.Step(2);
        Assert.True(rig.F.isSpeedFast);
        Assert.Single(rig.Link!.Named("SendBattleActionData"));
        Assert.Contains("ActionFlagSpeedFast", rig.Link.Calls[0]);
    }

    [Theory]
    [InlineData(31, 0.1f, true)]
    [InlineData(30, 0.1f, false)]
    [InlineData(16, 10f, false)]
    [InlineData(17, 10f, true)]
    public void A_stroke_is_long_enough_with_over_30_points_or_over_the_squared_length(int points, float step, bool ok)
    {
        using var rig = GestureRig();
        // The length is the sum of the squared segments, not the square of the whole: 17 points
        // give 16 × 100 = 1600 and pass. With steps of 0.1 the sum stays tiny, so there only the
        // point count can pass, at 31 but not at 30.
        rig.Im.minLengthJudgeLine = 1500; // 15 segments of 10: exactly 1500, not above
        Assert.Equal(ok, rig.Im.CheckLineLength(Stroke(points, step)));
    }

    [Fact]
    public void Releasing_guard_stands_up_even_while_input_is_held()
    {
        using var rig = GestureRig();
        rig.Im.OnPressDownGuard();
        Assert.True(rig.F.IsCrouching());
        // While the battle waits, the earlier crouch is gone and a new guard press starts none.
        // The fighter is then made to crouch directly, to show that releasing guard is handled
        // even in this state.
        rig.Im.SetWaitingBattleStart(true);
        rig.Im.OnPressDownGuard();
        Assert.False(rig.F.IsCrouching());
        rig.F.Crouch();
        rig.Im.OnPressUpGuard();
        Assert.False(rig.F.IsCrouching());
    }

    /// <summary>
    /// Orders 0 to 5 cover the six possible arrangements; a value outside them, such as 7, gives
    /// the same arrangement as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "ButtonJump ButtonGuard ButtonFast")]
    [InlineData(1, "ButtonJump ButtonFast ButtonGuard")]
    [InlineData(2, "ButtonGuard ButtonJump ButtonFast")]
    [InlineData(3, "ButtonGuard ButtonFast ButtonJump")]
    [InlineData(4, "ButtonFast ButtonJump ButtonGuard")]
    [InlineData(5, "ButtonFast ButtonGuard ButtonJump")]
    [InlineData(7, "ButtonJump ButtonGuard ButtonFast")]
    public void The_button_order_setting_places_the_three_buttons(int order, string expected)
    {
        using var rig = GestureRig();
        rig.Im.ApplyButtonOrder(order);
        var parent = rig.Im.tfBtnJump!.transform.parent!;
        Assert.Equal(expected, string.Join(" ", Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).gameObject.name)));
    }
}

/// <summary>The gesture scheme's look preferences on the real Battle screen.</summary>
public class GestureLookTests
{
    /// <summary>
    /// The preferences are saved in the fixture's setup callback, so that they are in place when
    /// the battle screen reads them.
    /// </summary>
    private static BattleFixture Gesture(DataManager.GameMode mode, int line, int pos, int bg, int order) => new(() =>
    {
        var dm = DataManager.Instance!;
        dm.SetAndSaveKeyGestureInput(true);
        dm.SetAndSaveKeyGestureLine(line);
        dm.SetAndSaveKeyGestureAreaPos(pos);
        dm.SetAndSaveKeyGestureAreaBG(bg);
        dm.SetAndSaveKeyGestureButtonOrder(order);
    }, mode: mode);

    [Fact]
    public void Mirrored_layout_hidden_line_transparent_area_and_button_order()
    {
        using var f = Gesture(DataManager.GameMode.SPlay, line: 1, pos: 0, bg: 0, order: 4);
        f.S.Step(3);
        var im = f.Battle.inputManager!;
        Assert.False(im.objPKButtons!.activeSelf);
        Assert.True(im.objAreaGesture!.activeSelf && im.objJumpGuardButtons!.activeSelf);
        Assert.False(im.tfGestureHelpBoarder!.activeSelf);
        var area = im.objAreaGesture.GetRectTransform()!;
        // Position 0 anchors the drawing area at the lower left, 40 units in, and the jump and
        // guard buttons move to the right edge.
        Assert.Equal((Vector2.Zero, 40f), (area.anchorMin, area.anchoredPosition.X));
        Assert.Equal(new Vector2(1, 0), im.objJumpGuardButtons.GetRectTransform()!.pivot);
        Assert.Equal(0f, im.imageGestureAreaBG!.color.a);
        Assert.Equal(im.colorLineNone, im.drawDetector!.color);
        Assert.Equal("ButtonFast", im.tfBtnJump!.transform.parent!.GetChild(0).gameObject.name);
    }

    [Fact]
    public void The_tutorial_never_mirrors_and_the_line_follows_fast()
    {
        using var f = Gesture(DataManager.GameMode.Tuto, line: 0, pos: 0, bg: 1, order: 0);
        f.S.Step(3);
        var im = f.Battle.inputManager!;
        var area = im.objAreaGesture!.GetRectTransform()!;
        // The same position 0 that mirrors the layout in SPlay is ignored here, so the area stays
        // anchored on the right.
        Assert.Equal(new Vector2(1, 0), area.anchorMin);
        Assert.True(im.imageGestureAreaBG!.color.a > 0);
        Assert.Equal(im.colorLineNormal, im.drawDetector!.color);
        im.OnPressDownFast();
        Assert.Equal(im.colorLineFast, im.drawDetector.color);
    }

    /// <summary>The start-now button stays clear of the drawing area, on either side.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_drawing_area_leaves_the_start_now_button_free(int pos)
    {
        using var f = Gesture(DataManager.GameMode.SPlay, line: 0, pos: pos, bg: 1, order: 0);
        f.S.Step(3);
        // Brings the layout up to date before the screen rectangles are read. They count as apart
        // when one ends where the other begins or earlier, whichever side the area is on.
        Canvas.ForceUpdateCanvases();
        var start = f.Battle.btnStartNow.GetRectTransform()!.GetScreenRect();
        var area = f.Battle.inputManager!.objAreaGesture!.GetRectTransform()!.GetScreenRect();
        Assert.True(start.xMax <= area.xMin || start.xMin >= area.xMax, $"start-now {start} and drawing area {area}");
    }
}
