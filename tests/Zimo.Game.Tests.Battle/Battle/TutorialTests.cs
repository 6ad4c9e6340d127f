/*
 * Drives the tutorial overlay inside a real battle, partly by calling its handlers and partly by
 * keys and clicks. The Tutorial helper chooses the input scheme and the place to return to, runs
 * to the fight and waits until the overlay has its battle controller; GoTo then opens the page
 * under test. From there the tests advance game time and read the overlay, the CPU and the saved
 * data. The second class leaves the handlers alone and goes through the screen, to check hit
 * testing and keyboard focus.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Input;
using Zimo.Platform.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The tutorial overlay on a running tutorial battle: the page roles of both schemes, the latches, Skip after
/// 10 s, SP kept full and the CPU allowed to attack where the page says, and the last Next ending the tutorial once.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// The scheme and the return target are written in the setup callback rather than on the
    /// running battle. The wait matters because the tests use the overlay straight away. The caller
    /// owns the fixture and must dispose of it.
    /// </summary>
    private static BattleFixture Tutorial(bool gesture, bool backToTitle = true)
    {
        var fx = new BattleFixture(mode: DataManager.GameMode.Tuto, setup: () =>
        {
            DataManager.Instance!.SetAndSaveKeyGestureInput(gesture);
            DataManager.cpuCharacterIndex = 1;
            DataManager.isTutorialBackSetting = backToTitle;
        });
        fx.RunToFight();
        fx.S.RunUntil(() => fx.Battle.tutorialController!.battleCtrl is not null, 120, "the overlay is bound");
        return fx;
    }

    /// <summary>
    /// Sets the page before the wanted one and presses Next, so the page is entered through the
    /// overlay's own code. For page 4 it writes 3 and lets OnClickNext make the step; writing 4
    /// directly would skip whatever entering a page sets up.
    /// </summary>
    private static void GoTo(TutorialController tc, int page)
    {
        tc.tutoPage = page - 1;
        tc.OnClickNext();
        Assert.Equal(page, tc.tutoPage);
    }

    // Kinds: I intro, N info, A action; then whether the CPU may attack and whether SP is kept full.
    private const string GestureRoles = "I.. N.. A.. A.. A.. A.. A.. Ac. N.. N.. Acs A.s N.. N..";
    /// <summary>
    /// One action page longer than the gesture list, 15 entries against 14, so the first page where
    /// the CPU may attack is 8 here and 7 there.
    /// </summary>
    private const string ButtonRoles = "I.. N.. A.. A.. A.. A.. A.. A.. Ac. N.. N.. Acs A.s N.. N..";

    [Theory]
    [InlineData(true, GestureRoles)]
    [InlineData(false, ButtonRoles)]
    public void Every_page_plays_its_role(bool gesture, string roles)
    {
        using var fx = Tutorial(gesture);
        var tc = fx.Battle.tutorialController!;
        var expected = roles.Split(' ');
        Assert.Equal(expected.Length, TutorialController.Roles.Length);
        Assert.True(tc.IsNextEnabled);
        for (var page = 1; page < expected.Length; page++)
        {
            GoTo(tc, page);
            // Emptied on each page, so a full gauge after the wait shows this page refilling it
            // and not SP left over from the page before.
            fx.Player.currentSP = 0;
            fx.S.Advance(1.1f);
            var role = expected[page];
            // The chained comparison reads from the left: first whether the kind is N, then
            // whether that answer equals IsNextEnabled. An action page must therefore keep Next
            // shut while nothing has been done.
            Assert.True(role[0] == 'N' == tc.IsNextEnabled, $"page {page}: Next enabled");
            Assert.True(role[1] == 'c' == fx.Battle.cpuAI!.canAttack, $"page {page}: CPU may attack");
            // The >= binds tighter than ==, so the gauge test is evaluated first and its result
            // compared with the s flag.
            Assert.True(role[2] == 's' == fx.Battle.GetPlayerSPFillAmount() >= 0.95f, $"page {page}: SP kept full");
            Assert.False(tc.objSkipButton!.activeSelf);
            Assert.Equal(role[0] == 'A', tc.objLetsTry!.activeSelf);
        }
    }

    /// <summary>The screen page's frame around the drawing area keeps the same margin on every side of it.</summary>
    [Fact]
    public void The_drawing_area_label_frames_the_drawing_area_evenly()
    {
        using var fx = Tutorial(gesture: true);
        var tc = fx.Battle.tutorialController!;
        GoTo(tc, 1);
        fx.S.Step(2);
        // Brings the layout up to date before the two screen rectangles are read.
        Zimo.Platform.UI.Canvas.ForceUpdateCanvases();
        var frame = tc.tfGesture!.GetComponent<Zimo.Platform.UI.RectTransform>()!.GetScreenRect();
        var area = fx.Battle.inputManager!.objAreaGesture!.GetComponent<Zimo.Platform.UI.RectTransform>()!.GetScreenRect();
        // Each margin is measured outwards from the area to the frame, so it is positive where the
        // frame lies outside.
        var (left, right) = (area.xMin - frame.xMin, frame.xMax - area.xMax);
        var (top, bottom) = (area.yMin - frame.yMin, frame.yMax - area.yMax);
        // Comparing left with right, top with bottom and left with top ties all four margins
        // together, with a tolerance of less than one unit for each pair.
        Assert.True(left > 0 && top > 0 && MathF.Abs(left - right) < 1 && MathF.Abs(top - bottom) < 1 && MathF.Abs(left - top) < 1,
            $"margins left {left:F1}, right {right:F1}, top {top:F1}, bottom {bottom:F1}");
    }

    /// <summary>The gesture pages call the Jump, Guard and Fast buttons by the captions the buttons show, in either language.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_gesture_pages_name_the_buttons_as_they_are_labelled(string language)
    {
        // Assigned inside the setup callback, so the language is chosen there, but kept out here
        // so that the test can dispose of it at the end.
        Language? device = null;
        using var fx = new BattleFixture(mode: DataManager.GameMode.Tuto, setup: () =>
        {
            device = Language.Use(language);
            DataManager.Instance!.SetAndSaveKeyGestureInput(true);
        });
        using var _ = device;
        var im = fx.Battle.inputManager!;
        string Caption(Zimo.Platform.UI.RectTransform? b) => b!.GetComponentInChildren<Zimo.Platform.UI.Text>(true)!.text;
        var (jump, guard, fast) = (Caption(im.tfBtnJump), Caption(im.tfBtnGuard), Caption(im.tfBtnFast));
        // Takes the first page whose actions include the given one and throws if there is none.
        // The var pattern matches whatever First returns and only names the page; the language
        // alone picks between BodyJP and Body.
        string Body(TutorialActions a) => TutorialPages.Gesture.First(p => p.Actions.HasFlag(a)) is var p && language == "ja" ? p.BodyJP : p.Body;
        Assert.Contains(jump, Body(TutorialActions.Jump));
        Assert.Contains(guard, Body(TutorialActions.Jump));
        Assert.Contains(fast, Body(TutorialActions.FastAtk));
        // Case is ignored because the caption may stand in the sentence with different capitals
        // than on the button.
        Assert.Contains(guard, Body(TutorialActions.SPMode), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Jump_and_crouch_open_Next_in_either_order_and_an_action_on_another_page_does_not_count()
    {
        using var fx = Tutorial(gesture: false);
        var tc = fx.Battle.tutorialController!;
        // Page 3 is also an action page, but not the one for jump and crouch, so a crouch here
        // must not set the latch that page 2 reads.
        GoTo(tc, 3);
        fx.S.PressKey(Key.Down, frames: 20).Advance(0.5f);
        Assert.False(tc.isCrouchOK);
        GoTo(tc, 2);
        fx.S.Advance(1f);
        Assert.False(tc.IsNextEnabled);
        // The crouch is latched and stays so after the key is released, yet Next waits for the
        // jump as well.
        fx.S.PressKey(Key.Down, frames: 20).Advance(4f);
        Assert.True(tc.isCrouchOK);
        Assert.False(tc.IsNextEnabled);
        fx.S.PressKey(Key.Up, frames: 3).Advance(0.5f);
        Assert.True(tc.IsNextEnabled);
        // Long enough for Skip to have appeared on an unfinished page; a finished one must not
        // offer it.
        fx.S.Advance(10f);
        Assert.False(tc.objSkipButton!.activeSelf);
    }

    [Fact]
    public void An_unfinished_action_page_offers_Skip_after_10_seconds_which_moves_on_like_Next()
    {
        using var fx = Tutorial(gesture: true);
        var tc = fx.Battle.tutorialController!;
        GoTo(tc, 4);
        // The waits of 9.9 s and then 0.2 s stand on either side of the 10 s limit, at 9.9 and
        // 10.1.
        fx.S.Advance(9.9f);
        Assert.False(tc.objSkipButton!.activeSelf);
        fx.S.Advance(0.2f);
        Assert.True(tc.objSkipButton.activeSelf);
        tc.OnClickSkip();
        // Page 5 is an action page too, so the hidden Skip button shows that its wait begins again
        // with the page.
        Assert.Equal(5, tc.tutoPage);
        Assert.False(tc.objSkipButton.activeSelf);
    }

    [Fact]
    public void The_last_Next_ends_the_tutorial_once_and_returns_to_the_title()
    {
        using var fx = Tutorial(gesture: true);
        var tc = fx.Battle.tutorialController!;
        var data = DataManager.Instance!;
        Assert.False(data.IsEndTutorial());
        // Roles is indexed from 0, so the last page is its length less one: 13 of the 14 in the
        // gesture scheme.
        GoTo(tc, TutorialController.Roles.Length - 1);
        // Two presses and then Back all ask to leave. The first must win, so the tutorial ends
        // once and the later calls change nothing checked below.
        tc.OnClickNext();
        tc.OnClickNext();
        fx.Battle.OnClickBackButton();
        Assert.True(tc.isLastClick);
        Assert.True(data.IsEndTutorial());
        Assert.Equal(0, DataManager.singlePlayLevel);
        fx.S.RunUntil(() => SceneManager.GetSceneByName(SceneNames.Title).isLoaded && !SceneManager.GetSceneByName(SceneNames.Battle).isLoaded, 600, "the title is back");
        // The tutorial is fought as a battle but must not add to the cup's count.
        Assert.Equal(0, data.playerData.battlesCup);
    }

    [Fact]
    public void Quitting_the_tutorial_from_the_pause_screen_opens_the_cup_dialog_without_counting_a_battle()
    {
        using var fx = Tutorial(gesture: true, backToTitle: false);
        var data = DataManager.Instance!;
        fx.Battle.OnClickPause();
        fx.S.Advance(0.6f);
        fx.Battle.OnClickQuitBattle();
        fx.S.RunUntil(() => SceneManager.GetSceneByName(SceneNames.ZimoCupSelect).isLoaded, 120, "the cup dialog is open");
        Assert.True(data.IsEndTutorial());
        Assert.Equal(0, data.playerData.battlesCup);
    }
}

/// <summary>The tutorial's buttons as a player clicks them on the screen.</summary>
public sealed class TutorialScreenTests
{
    [Fact]
    public void A_click_on_Next_turns_the_page()
    {
        using var fx = new BattleFixture(mode: DataManager.GameMode.Tuto);
        fx.RunToFight();
        fx.S.RunUntil(() => fx.Battle.tutorialController!.battleCtrl is not null, 120, "the overlay is bound");
        var next = UiDriver.FindUi("TutoNext");
        // The topmost hit may be a child such as the caption, so the check climbs to the enclosing
        // Button and falls back to the hit object itself if there is none. Anything covering the
        // centre of Next would fail it.
        Assert.Same(next, UiDriver.HitAt(UiDriver.ScreenCentre(next))?.GetComponentInParent<Zimo.Platform.UI.Button>()?.gameObject ?? UiDriver.HitAt(UiDriver.ScreenCentre(next)));
        fx.S.ClickUi("TutoNext").Step(3);
        Assert.Equal(1, fx.Battle.tutorialController!.tutoPage);
    }

    /// <summary>The focus lands on the page's Next, never on the pause button, whether Enter was pressed before Next came
    /// (the frame, shown on the pause button, moves to Next) or only after (it shows the frame on Next); Enter on it
    /// turns the page.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_keyboard_focus_starts_on_Next(bool beforeFight)
    {
        using var fx = new BattleFixture(mode: DataManager.GameMode.Tuto, setup: () => DataManager.cpuCharacterIndex = 1);
        fx.RunToFight();
        var tc = fx.Battle.tutorialController!;
        if (beforeFight)
        {
            // Next comes as FIGHT leaves: a key meanwhile can only show the focus on the pause button.
            fx.S.Step(3).PressKey(Key.Enter).Step(2);
            Assert.False(tc.canvGpNext!.gameObject.activeSelf);
            Assert.Equal("Pause", Zimo.Platform.UI.FocusNavigator.Focused?.name);
        }
        // Both cases meet here. With an early Enter the frame is already shown and has to move
        // over from Pause; otherwise the next Enter is the one that shows it.
        fx.S.RunUntil(() => tc.IsNextEnabled, 120, "Next is offered");
        if (!beforeFight) fx.S.PressKey(Key.Enter).Step(2);
        Assert.Equal("TutoNext", Zimo.Platform.UI.FocusNavigator.Focused?.name);
        Assert.True(Zimo.Platform.UI.FocusNavigator.FrameVisible);
        // The Enter that reveals the frame must not press the button as well, so the page is still
        // 0 until the next Enter.
        Assert.Equal(0, tc.tutoPage);
        fx.S.PressKey(Key.Enter).Step(2);
        Assert.Equal(1, tc.tutoPage);
        // A closed pause panel confirms that no Enter was taken as a press of the pause button.
        Assert.False(fx.Battle.objPausePanel.activeSelf);
    }
}
