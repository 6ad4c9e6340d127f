/*
 * Exercises the gift code dialog from its hidden start through code entry, reward and closing. The
 * constructor brings an app to the title, sets the code and gem count, and creates the dialog, so
 * each test begins with the same configuration. Most tests then show it, type a code, press Done
 * to reach the success area and press Earned or Cancel. The reward is recorded in the player's
 * data as well as in the dialog, and several tests set the two apart on purpose.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class YoyakuGiftDialogTests : IDisposable
{
    private readonly AppFixture _app = new();
    private readonly YoyakuGiftDialog _dialog;

    public YoyakuGiftDialogTests()
    {
        _app.RunToTitle();
        _app.App.webConfig.yoyakuCode = "Zimo-2024";
        _app.App.webConfig.yoyakuValue = 30;
        _dialog = YoyakuGiftDialog.Create(Ui.CreateCanvas("Host", 20));
        // One frame lets the dialog start and hide itself; the tests rely on it being inactive
        // before they show it.
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private DataManager Data => _app.Data;

    /// <summary>
    /// Showing takes several frames and Cancel is ignored until isShown is set, so tests that go on
    /// to press buttons wait here first.
    /// </summary>
    private void PrepareAndWaitShown()
    {
        _dialog.SetRewardItemAndShowDialog();
        _app.Scenario.RunUntil(() => _dialog.isShown, 60, "the dialog is shown");
    }

    [Fact]
    public void It_hides_itself_when_it_starts()
    {
        Assert.False(_dialog.gameObject.activeSelf);
        Assert.True(_dialog.objEntryArea.activeSelf);
        Assert.False(_dialog.objSuccessArea.activeSelf);
    }

    /// <summary>
    /// The comparison is exact: a change of case or a space at either end is refused, as is an
    /// empty entry.
    /// </summary>
    [Theory]
    [InlineData("Zimo-2024", true)]
    [InlineData("zimo-2024", false)]
    [InlineData("Zimo-2024 ", false)]
    [InlineData(" Zimo-2024", false)]
    [InlineData("", false)]
    public void Only_the_exact_code_opens_the_reward(string typed, bool accepted)
    {
        PrepareAndWaitShown();
        Assert.Equal("30", _dialog.textGemCount.text);
        _dialog.inputCode.text = typed;
        // Taken before the click, so that a sound played earlier in the run cannot satisfy the
        // check below.
        var frame = _app.Scenario.Frame;
        _app.Scenario.ClickUi("Done");
        Assert.Equal(accepted, _dialog.objSuccessArea.activeSelf);
        Assert.Equal(!accepted, _dialog.objEntryArea.activeSelf);
        Assert.Equal(accepted ? "" : "error", _dialog.textError.text);
        Assert.True(_app.Scenario.PlayedSound(accepted ? "Decision" : "CancelBack", frame));
    }

    [Fact]
    public void Earned_pressed_twice_grants_once_and_hides_once()
    {
        PrepareAndWaitShown();
        _dialog.inputCode.text = "Zimo-2024";
        _dialog.OnClickDone();
        var gems = Data.TotalGems;
        _app.Scenario.ClickUi("Earned");
        // The first press leaves the id of the delayed hide here. An unchanged id after the second
        // press shows that no second hide was scheduled; it returns to 0 once the dialog is
        // hidden.
        var pending = _dialog.idDelay;
        _app.Scenario.ClickUi("Earned");
        Assert.Equal(gems + 30, Data.TotalGems);
        Assert.True(Data.IsYoyakuEarned());
        Assert.Equal(pending, _dialog.idDelay);
        _app.Scenario.RunUntil(() => !_dialog.gameObject.activeSelf, 90, "the dialog hides");
        Assert.Equal(0, _dialog.idDelay);

        _dialog.SetRewardItemAndShowDialog();
        Assert.False(_dialog.gameObject.activeSelf, "a record that took the reward never shows it again");
    }

    [Fact]
    public void A_reward_taken_elsewhere_meanwhile_is_not_granted_a_second_time()
    {
        PrepareAndWaitShown();
        _dialog.inputCode.text = "Zimo-2024";
        _dialog.OnClickDone();
        // Marks the record directly while the dialog is open, so Earned has to consult the record
        // and not just its own flag.
        Data.SetYoyakuEarned();
        var gems = Data.TotalGems;
        _dialog.OnClickEarned();
        Assert.Equal(gems, Data.TotalGems);
    }

    [Fact]
    public void Each_preparation_starts_from_the_entry_with_nothing_taken()
    {
        PrepareAndWaitShown();
        _dialog.inputCode.text = "Zimo-2024";
        _dialog.OnClickDone();
        // Set by hand, because taking the reward through the button would also mark the record,
        // and the dialog would then refuse to be shown again.
        _dialog.isEarned = true;
        _dialog.OnClickCancel();
        _app.Scenario.RunUntil(() => !_dialog.gameObject.activeSelf, 90, "hidden");

        PrepareAndWaitShown();
        Assert.False(_dialog.isEarned);
        Assert.True(_dialog.objEntryArea.activeSelf);
        Assert.False(_dialog.objSuccessArea.activeSelf);
        Assert.Equal("", _dialog.inputCode.text);
    }

    [Fact]
    public void A_gem_count_of_0_still_marks_the_reward_taken()
    {
        // The dialog already exists at this point, so it has to read the count later than its
        // creation.
        _app.App.webConfig.yoyakuValue = 0;
        PrepareAndWaitShown();
        _dialog.inputCode.text = "Zimo-2024";
        _dialog.OnClickDone();
        var gems = Data.TotalGems;
        _dialog.OnClickEarned();
        Assert.Equal(gems, Data.TotalGems);
        Assert.True(Data.IsYoyakuEarned());
    }

    [Fact]
    public void Without_a_configuration_the_dialog_asks_to_connect_and_done_does_nothing()
    {
        _app.App.webConfig.yoyakuCode = "";
        PrepareAndWaitShown();
        Assert.Equal("Connect to the Internet\n and relaunch the App.", _dialog.textError.text);
        // The typed text now equals the configured code, both being empty. An exact comparison
        // alone would open the reward, so Done must stop earlier on the missing configuration.
        _dialog.inputCode.text = "";
        _dialog.OnClickDone();
        Assert.True(_dialog.objEntryArea.activeSelf);
        Assert.Equal("Connect to the Internet\n and relaunch the App.", _dialog.textError.text);
    }

    [Fact]
    public void Cancel_hides_only_once_the_dialog_has_appeared()
    {
        _dialog.SetRewardItemAndShowDialog();
        // Ten frames in, the dialog is still appearing, so the Cancel that follows must be dropped
        // and the showing must run to its end.
        _app.Step(10);
        _dialog.OnClickCancel();
        _app.Scenario.RunUntil(() => _dialog.isShown, 60, "shown");
        Assert.True(_dialog.gameObject.activeSelf);
        _dialog.OnClickCancel();
        Assert.True(_app.Scenario.PlayedSound("NoNo"));
        _app.Scenario.RunUntil(() => !_dialog.gameObject.activeSelf, 90, "hidden");
    }
}

/// <summary>
/// Runs the same dialog inside the widget gallery on a bare scenario, without the app fixture and
/// its web configuration.
/// </summary>
public sealed class YoyakuGiftGalleryTests : IDisposable
{
    private readonly Scenario _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_widget_gallery_opens_the_dialog_and_without_a_configuration_it_asks_to_connect()
    {
        // Scene names resolve through the registry, so registration has to come before the load.
        Zimo.Scenes.GameScenes.RegisterAll();
        Platform.Scenes.SceneManager.LoadScene(Zimo.Labs.WidgetGallery.SceneName);
        _s.Step(2);
        // The dialog has hidden itself by now; the argument includes inactive objects, without
        // which Single would find nothing and throw.
        var dialog = Platform.Objects.Object.FindObjectsOfType<YoyakuGiftDialog>(true).Single();
        Assert.False(dialog.gameObject.activeSelf);
        _s.ClickUi("Gift Code Button");
        _s.RunUntil(() => dialog.isShown, 60, "the dialog is shown");
        Assert.StartsWith("Connect to the Internet", dialog.textError.text);
        _s.ClickUi("YoyakuGiftDialog/Base/Cancel");
        _s.RunUntil(() => !dialog.gameObject.activeSelf, 90, "hidden");
    }
}
