/*
 * Checks the matchmaking window and the invitation prompt against the models they show, clicking
 * and reading the views by their object paths. Most tests use the fakes below, which log the calls
 * they receive and close themselves on an answer. ShowScreen waits until the opening animation has
 * ended, because clicks are refused before that, and WaitGone waits for the closed view to be
 * destroyed. The last test puts a real client model behind the same view.
 */
using Zimo.Platform.Net;
using Zimo.Platform.Tests.UI;
using Zimo.TestKit;

namespace Zimo.Platform.Tests.Net;

public class MatchViewTests : UiTest
{
    /// <summary>
    /// Parent path of the player rows; row i is named "Player" plus its index, starting at 0.
    /// </summary>
    private const string Rows = "MatchmakingView/Window/Players/Viewport/Content";

    private sealed class FakeScreen : IMatchmakingScreen
    {
        public readonly List<string> Calls = new();
        public string InvitationText { get; init; } = "Come play!";
        public bool IsOpen { get; set; } = true;
        public bool IsLoading { get; set; } = true;
        public IReadOnlyList<MatchPlayer> Players { get; set; } = [];
        public event Action? Changed;

        public void Arrive(params string[] aliases)
        {
            // Ids follow the position in the list, so the second alias becomes "p1". Players and
            // IsLoading are set before Changed is raised, so that a handler reads the new state.
            Players = aliases.Select((a, i) => new MatchPlayer($"p{i}", a)).ToList();
            IsLoading = false;
            Changed?.Invoke();
        }

        /// <summary>
        /// Logged like the others, so an unexpected refresh would break the tests that compare the
        /// whole list of calls.
        /// </summary>
        public void Refresh() => Calls.Add("refresh");
        public bool Invite(MatchPlayer player) => Close($"invite:{player.PlayerId}");
        public void AutoMatch() => Close("auto");
        public void Cancel() => Close("cancel");

        /// <summary>
        /// Closes without raising Changed, so a view has to notice IsOpen by itself.
        /// </summary>
        private bool Close(string call)
        {
            Calls.Add(call);
            IsOpen = false;
            return true;
        }
    }

    /// <summary>
    /// Logs the answer and closes, as the fake screen does; the sender and the message come from
    /// the constructor.
    /// </summary>
    private sealed class FakePrompt(string alias, string message = "") : IInvitationPrompt
    {
        public readonly List<string> Calls = new();
        public Invitation Invitation { get; } = new(7, new MatchPlayer("p-s", alias), message);
        public bool IsOpen { get; set; } = true;
        public void Accept() => Answer("accept");
        public void Decline() => Answer("decline");

        private void Answer(string call)
        {
            Calls.Add(call);
            IsOpen = false;
        }
    }

    private MatchmakingView ShowScreen(FakeScreen model)
    {
        var view = MatchmakingView.Show(model);
        // Gives up after 60 frames, so a view that never accepts input fails the test instead of
        // hanging it.
        S.RunUntil(() => view.TakesInput, 60, "view takes input");
        return view;
    }

    /// <summary>
    /// A closed view stays in the scene for a while; this allows 90 frames for its root object to
    /// go.
    /// </summary>
    private void WaitGone(string root) =>
        S.RunUntil(() => Zimo.Platform.Objects.GameObject.Find(root) is null, 90, $"{root} is destroyed");

    [Fact]
    public void The_list_loads_then_shows_the_aliases_in_order_and_follows_changes()
    {
        var model = new FakeScreen();
        ShowScreen(model);
        Assert.Equal("Come play!", UiDriver.ReadText("MatchmakingView/Window/Title"));
        Assert.NotNull(UiDriver.FindTextContaining(MatchmakingView.LoadingText));

        model.Arrive("Bob", "Carol");
        S.Step();
        Assert.Null(UiDriver.FindTextContaining(MatchmakingView.LoadingText));
        Assert.Equal("Bob", UiDriver.ReadText($"{Rows}/Player0/Alias"));
        Assert.Equal("Carol", UiDriver.ReadText($"{Rows}/Player1/Alias"));

        model.Arrive("Dan");
        S.Step();
        Assert.Equal("Dan", UiDriver.ReadText($"{Rows}/Player0/Alias"));
        // FindUi throws for a missing path, which shows that the shorter list has removed the
        // second row.
        Assert.Throws<Xunit.Sdk.XunitException>(() => UiDriver.FindUi($"{Rows}/Player1"));
    }

    [Theory]
    [InlineData("Player1/Invite", "invite:p1")]
    [InlineData("Player0/Invite", "invite:p0")]
    [InlineData("MatchmakingView/Window/Buttons/AutoMatch", "auto")]
    [InlineData("MatchmakingView/Window/Buttons/Cancel", "cancel")]
    public void Each_button_reaches_the_screen_once_and_the_view_closes(string button, string call)
    {
        var model = new FakeScreen();
        var view = ShowScreen(model);
        model.Arrive("Bob", "Carol");
        S.Step();
        // Row buttons are given relative to the row list, the window's own buttons by their full
        // path.
        S.ClickUi(button.StartsWith("Player") ? $"{Rows}/{button}" : button);
        Assert.Equal([call], model.Calls);
        Assert.False(view.IsOpen);
        WaitGone("MatchmakingView");
        // Checked again once the view is gone: closing must not send a further call, such as a
        // cancel after an invite.
        Assert.Equal([call], model.Calls);
    }

    [Fact]
    public void Buttons_refuse_input_during_the_show_animation()
    {
        var model = new FakeScreen();
        var view = MatchmakingView.Show(model);
        S.Advance(0.45f); // the window is mostly grown but still animating
        Assert.False(view.TakesInput);
        S.ClickUi("MatchmakingView/Window/Buttons/Cancel");
        // The click lands on a visible button, yet it must neither reach the model nor close it.
        Assert.Empty(model.Calls);
        Assert.True(model.IsOpen);
    }

    [Fact]
    public void The_view_closes_when_the_screen_closes_elsewhere_and_ignores_later_changes()
    {
        var model = new FakeScreen();
        var view = ShowScreen(model);
        model.IsOpen = false;
        S.Step();
        Assert.False(view.IsOpen);
        // The view is already closing but may still be in the scene; a late change must not
        // disturb its removal.
        model.Arrive("Bob");
        WaitGone("MatchmakingView");
    }

    [Fact]
    public void Markup_in_peer_texts_is_shown_literally()
    {
        var model = new FakeScreen();
        ShowScreen(model);
        model.Arrive("<color=red>Eve</color>");
        S.Step();
        // visibleText is the text as displayed, so the tags must appear in it as plain characters
        // and not act as formatting.
        Assert.Equal("<color=red>Eve</color>", UiDriver.FindText($"{Rows}/Player0/Alias").visibleText);

        InvitationPromptView.Show(new FakePrompt("<b>Mallory</b>", "<size=300>hi</size>"));
        S.Step();
        Assert.Equal("<b>Mallory</b>", UiDriver.FindText("InvitationPromptView/Window/Sender").visibleText);
        Assert.Equal("<size=300>hi</size>", UiDriver.FindText("InvitationPromptView/Window/Message").visibleText);
    }

    [Theory]
    [InlineData("Accept", "accept")]
    [InlineData("Decline", "decline")]
    public void The_prompt_shows_the_sender_and_its_answer_reaches_the_prompt(string button, string call)
    {
        var model = new FakePrompt("Alice", "Come play!");
        var view = InvitationPromptView.Show(model);
        S.RunUntil(() => view.TakesInput, 60, "prompt takes input");
        Assert.Equal("Alice", UiDriver.ReadText("InvitationPromptView/Window/Sender"));
        Assert.Equal("Come play!", UiDriver.ReadText("InvitationPromptView/Window/Message"));
        S.ClickUi($"InvitationPromptView/Window/Buttons/{button}");
        Assert.Equal([call], model.Calls);
        WaitGone("InvitationPromptView");
        // As with the screen, the prompt gets its one answer and nothing more while the view goes
        // away.
        Assert.Equal([call], model.Calls);
    }

    [Theory]
    [InlineData("en", "Loading players...", "Auto-match", "Cancel", "Invite", "Invitation", "Decline", "Accept")]
    [InlineData("ja", "プレイヤーを読み込んでいます...", "自動マッチ", "キャンセル", "招待する", "招待", "断る", "受ける")]
    public void Both_screens_speak_the_device_s_language(string language, string loading, string auto, string cancel, string invite,
        string title, string decline, string accept)
    {
        // Set before the views are created, and undone when the test ends, even if it fails, so
        // that other tests keep their language.
        using var _ = Language.Use(language);
        var model = new FakeScreen();
        ShowScreen(model);
        Assert.NotNull(UiDriver.FindTextContaining(loading));
        model.Arrive("Bob");
        S.Step();
        Assert.Equal(auto, UiDriver.ReadText("MatchmakingView/Window/Buttons/AutoMatch/Caption"));
        Assert.Equal(cancel, UiDriver.ReadText("MatchmakingView/Window/Buttons/Cancel/Caption"));
        Assert.Equal(invite, UiDriver.ReadText($"{Rows}/Player0/Invite/Caption"));
        // the invitation's own message is the sender's, never translated
        Assert.Equal("Come play!", UiDriver.ReadText("MatchmakingView/Window/Title"));

        InvitationPromptView.Show(new FakePrompt("Alice", "Come play!"));
        S.Step();
        Assert.Equal(title, UiDriver.ReadText("InvitationPromptView/Window/Title"));
        Assert.Equal(decline, UiDriver.ReadText("InvitationPromptView/Window/Buttons/Decline/Caption"));
        Assert.Equal(accept, UiDriver.ReadText("InvitationPromptView/Window/Buttons/Accept/Caption"));
    }

    [Fact]
    public void A_prompt_answered_elsewhere_closes()
    {
        var model = new FakePrompt("Alice");
        var view = InvitationPromptView.Show(model);
        S.Step();
        // The model closes with no button pressed; the view follows within a frame and must not
        // send an answer of its own, so the call list stays empty.
        model.IsOpen = false;
        S.Step();
        Assert.False(view.IsOpen);
        WaitGone("InvitationPromptView");
        Assert.Empty(model.Calls);
    }

    [Fact]
    public void The_client_model_refills_the_view_and_closes_it_on_invite()
    {
        var client = new MatchClient();
        var screen = new MatchmakingScreen(client, 2, 2, "");
        var view = MatchmakingView.Show(screen);
        S.RunUntil(() => view.TakesInput, 60, "view takes input");
        // The real model starts without this player; setting the list has to refill the open view
        // before the row can be clicked.
        screen.SetPlayers([new MatchPlayer("p-b", "Bob")]);
        S.Step();
        S.ClickUi($"{Rows}/Player0/Invite");
        // One click on Invite closes both the model and its view.
        Assert.False(screen.IsOpen);
        Assert.False(view.IsOpen);
        client.Dispose();
    }
}
