/*
 * Drives the drawn match-making screen and invitation prompt by clicks, with real clients and the
 * in-process server behind them. The constructor points the presenter's two static hooks at the
 * views, and Dispose clears them. SignedIn registers a client in _mine, which decides both whose
 * screens are drawn and whom Run services. Run alternates network servicing with engine frames, so
 * a network event can open a view and a click can cause a request.
 */
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.TestKit;

namespace Zimo.Server.Tests;

/// <summary>
/// Keeps this collection from running beside others, which the shared static hooks and the engine
/// require.
/// </summary>
[CollectionDefinition(nameof(MatchViewFlowTests), DisableParallelization = true)]
public sealed class MatchViewFlowCollection;

/// <summary>The drawn match-making screen and invitation prompt against the real client and service (alone: it runs
/// the engine and sets the shared presenter).</summary>
[Collection(nameof(MatchViewFlowTests))]
public sealed class MatchViewFlowTests : IDisposable
{
    private const string Rows = "MatchmakingView/Window/Players/Viewport/Content";

    private readonly NetFixture _net = new();
    private readonly Scenario _s = new();
    private readonly List<MatchClient> _mine = new();

    public MatchViewFlowTests()
    {
        // Only this test's clients are drawn (other tests share the presenter).
        MatchPresenter.ShowScreen = s =>
        {
            if (_mine.Any(c => c.Screen == s)) MatchmakingView.Show(s);
        };
        MatchPresenter.ShowPrompt = p =>
        {
            if (_mine.Any(c => c.Prompts.Contains(p))) InvitationPromptView.Show(p);
        };
    }

    public void Dispose()
    {
        // The hooks are cleared first, so nothing can open a view while the scenario and the
        // server shut down.
        MatchPresenter.ShowScreen = null;
        MatchPresenter.ShowPrompt = null;
        _s.Dispose();
        _net.Dispose();
    }

    private MatchClient SignedIn(string id, string alias)
    {
        var c = _net.MatchClient();
        // Registered before Authenticate, since Run only services clients in this list.
        _mine.Add(c);
        var done = false;
        c.SignInCompleted += (ok, _, _) => done = ok;
        Assert.True(c.Authenticate(id, alias));
        Run(() => done, 300);
        return c;
    }

    /// <summary>Services this test's clients and runs a frame, until the condition holds.</summary>
    private void Run(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            foreach (var c in _mine) c.Service();
            // Tested after servicing but before the engine step, so the frame in which it turns
            // true is not run.
            if (condition()) return;
            _s.Step();
            Thread.Sleep(NetFixture.FrameMs);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }

    [Fact]
    public void Inviting_from_the_drawn_screen_prompts_the_invitee_who_accepts_there()
    {
        var a = SignedIn("p-a", "Alice");
        // The alias contains rich-text markup to show that it is drawn literally and not applied
        // as a colour.
        var b = SignedIn("p-b", "<color=red>Bob</color>");
        var results = new List<ActivityResultCode>();
        a.ActivityResult += results.Add;
        Invitation? accepted = null;
        b.InvitationAccepted += (_, inv) => accepted = inv;

        var screen = a.ShowMatchmakingScreen(2, 2, "Come play!")!;
        // Loading and drawing finish separately. The pattern is also false while the view is
        // missing, so the click waits for a view that takes input.
        Run(() => !screen.IsLoading && GameObject.Find("MatchmakingView")?.GetComponent<MatchmakingView>() is { TakesInput: true }, 300);
        Assert.Equal("<color=red>Bob</color>", UiDriver.FindText($"{Rows}/Player0/Alias").visibleText);

        _s.ClickUi($"{Rows}/Player0/Invite");
        // The click closes the screen model at once; the invitee's prompt needs the frames run
        // next.
        Assert.False(screen.IsOpen);
        Run(() => results.Count == 1 && GameObject.Find("InvitationPromptView")?.GetComponent<InvitationPromptView>() is { TakesInput: true }, 300);
        Assert.Equal(ActivityResultCode.Invited, results[0]);
        Assert.Equal("Alice", UiDriver.ReadText("InvitationPromptView/Window/Sender"));
        Assert.Equal("Come play!", UiDriver.ReadText("InvitationPromptView/Window/Message"));

        _s.ClickUi("InvitationPromptView/Window/Buttons/Accept");
        Run(() => accepted != null, 100);
        Assert.Equal("p-a", accepted!.Sender.PlayerId);
        Assert.Empty(b.Prompts);
    }

    [Fact]
    public void The_drawn_screen_closes_when_the_sign_in_ends()
    {
        var a = SignedIn("p-a", "Alice");
        var screen = a.ShowMatchmakingScreen(2, 2, "")!;
        var view = GameObject.Find("MatchmakingView")!.GetComponent<MatchmakingView>()!;
        Run(() => view.TakesInput, 100);
        a.Disconnect();
        Assert.False(screen.IsOpen);
        // The model closes within Disconnect, but the drawn object goes only as engine frames run.
        Run(() => GameObject.Find("MatchmakingView") is null, 100);
    }
}
