/*
 * Runs real match clients against the in-process server of NetFixture and checks sign-in,
 * automatic matching, invitations, packet relay and lost connections. SignedIn creates a client,
 * attaches an Events recorder and waits for the sign-in; each test then issues requests and pumps
 * until the recorders show the outcome. Only clients passed to Pump are serviced, so a test must
 * name each one that has to send or hear something. The server is not pumped and advances on its
 * own. Match entries end in counts: "started:1:1" means one player still awaited and one present,
 * "started:0:2" a full pair.
 */
using Zimo.Platform.Net;

namespace Zimo.Server.Tests;

public class MatchServiceTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>Every event of one client as text, in the order raised.</summary>
    private sealed class Events
    {
        /// <summary>
        /// Tests compare this list as a whole, so an extra, missing or reordered event fails them.
        /// </summary>
        public readonly List<string> Log = new();
        public Invitation? Accepted;
        public InvitationPrompt? Prompt;
        public readonly List<byte[]> Data = new();
        public readonly List<string> Failures = new();

        /// <summary>
        /// Must run before Authenticate, or the sign-in event could be missed.
        /// </summary>
        public Events(MatchClient c)
        {
            // The player is read only on success, since a failed sign-in need not bring one.
            c.SignInCompleted += (ok, p, error) => Log.Add(ok ? $"signed-in:{p!.Alias}" : "sign-in-failed");
            c.MatchStarted += m => Log.Add($"started:{m.ExpectedPlayerCount}:{m.Players.Count}");
            c.MatchFailed += _ => Log.Add("failed");
            c.PlayerStateChanged += (m, p, s) => Log.Add($"player:{p.Alias}:{s}:{m.ExpectedPlayerCount}");
            c.InvitationPrompted += p => { Prompt = p; Log.Add($"prompt:{p.Invitation.Sender.Alias}"); };
            c.InvitationAccepted += (_, inv) => { Accepted = inv; Log.Add($"accepted:{inv.Sender.Alias}:{inv.Sender.PlayerId}"); };
            c.DataReceived += (p, d) => { Data.Add(d); Log.Add($"data:{p.Alias}"); };
            c.DataSendError += _ => Log.Add("send-error");
            c.ActivityResult += r => Log.Add($"activity:{r}");
            c.InvitationWithdrawn += id => Log.Add($"withdrawn:{id}");
            // A second handler on the same event: one failure adds "failed" to Log and then its
            // text here, so a test that has waited for "failed" can read the text at once.
            c.MatchFailed += text => Failures.Add(text);
            c.Disconnected += cause => Log.Add($"disconnected:{cause}");
        }

        public bool Has(string e) => Log.Contains(e);
    }

    /// <summary>
    /// Returns a client whose log holds just its own sign-in entry, which is why the sequences
    /// compared later start with "signed-in".
    /// </summary>
    private (MatchClient Client, Events Events) SignedIn(string id, string alias)
    {
        var c = _net.MatchClient();
        var e = new Events(c);
        Assert.True(c.Authenticate(id, alias));
        Pump.Until(() => c.IsAuthenticated, 300, c);
        Assert.Equal([$"signed-in:{alias}"], e.Log);
        return (c, e);
    }

    [Fact]
    public void Automatic_match_pairs_two_and_relays_packets_to_the_other_only()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        Assert.True(a.FindMatch(2, 2, ""));
        // About 100 ms with a single searcher, time enough for a wrong early start to show.
        Pump.Frames(10, a, b);
        Assert.DoesNotContain(ae.Log, e => e.StartsWith("started"));
        Assert.True(b.FindMatch(2, 2, ""));
        Pump.Until(() => ae.Has("started:0:2") && be.Has("started:0:2"), 300, a, b);
        Assert.Equal(a.CurrentMatch!.MatchId, b.CurrentMatch!.MatchId);
        // The list includes the local player and follows the order of the searches, Alice having
        // asked first.
        Assert.Equal(["Alice", "Bob"], b.CurrentMatch.Players.Select(p => p.Alias));

        // The first byte numbers the packet, so the check below catches loss, duplication and
        // reordering. Exact counts of 50 and 1 also catch a packet echoed to its sender.
        for (byte i = 0; i < 50; i++) a.SendToAll([i, 0, 0, 0]);
        b.SendToAll([99]);
        Pump.Until(() => be.Data.Count == 50 && ae.Data.Count == 1, 300, a, b);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), be.Data.Select(d => d[0]));
        Assert.All(be.Log.Where(l => l.StartsWith("data")), l => Assert.Equal("data:Alice", l));
        Assert.Equal([99], ae.Data.Single());

        b.LeaveMatch();
        // The expected count stays 0: a player who leaves a started match does not reopen the
        // place.
        Pump.Until(() => ae.Has("player:Bob:Disconnected:0"), 300, a, b);
        Assert.Null(b.CurrentMatch);
        // Sending without a match does not throw; it is reported through DataSendError.
        b.SendToAll([1]);
        Pump.Until(() => be.Has("send-error"), 300, b);
    }

    [Fact]
    public void Invitation_flow_gives_the_exact_event_sequence()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        // Carol is not serviced again; she is there to be listed beside Bob.
        var (_, _) = SignedIn("p-c", "Carol");

        var screen = a.ShowMatchmakingScreen(2, 2, "Come play with me!");
        Assert.NotNull(screen);
        // A client has one screen at a time, so a second request gives null while the first is
        // open.
        Assert.Null(a.ShowMatchmakingScreen(2, 2, ""));
        Pump.Until(() => !screen!.IsLoading, 300, a);
        Assert.Equal(["Bob", "Carol"], screen!.Players.Select(p => p.Alias));
        // A refused invitation leaves the screen open, which lets the valid one on the next line
        // go through.
        Assert.False(screen.Invite(new MatchPlayer("p-x", "Nobody")), "only listed players can be invited");
        Assert.True(screen.Invite(screen.Players[0]));
        // The screen closes within the Invite call, before any frame is pumped.
        Assert.False(screen.IsOpen);
        Assert.Null(a.Screen);

        // The inviter's match starts before Bob answers, holding Alice alone with one player
        // awaited.
        Pump.Until(() => ae.Has("started:1:1") && be.Prompt != null, 300, a, b);
        Assert.Equal(["signed-in:Alice", "activity:Invited", "started:1:1"], ae.Log);
        Assert.Equal("Come play with me!", be.Prompt!.Invitation.Message);

        be.Prompt.Accept();
        Pump.Until(() => be.Accepted != null, 100, b);
        // Extra frames give an unwanted join the time to appear in either log.
        Pump.Frames(10, a, b);
        // Accepting joins nothing yet.
        Assert.Equal(["signed-in:Bob", "prompt:Alice", "accepted:Alice:p-a"], be.Log);
        Assert.Null(b.CurrentMatch);
        Assert.Equal(["signed-in:Alice", "activity:Invited", "started:1:1"], ae.Log);

        // This call does the joining. Bob gets a started event for the full match, whereas Alice,
        // whose match is already running, only sees a player connect and her expected count fall
        // from 1 to 0.
        Assert.True(b.StartMatchWithInvitation(be.Accepted!));
        Pump.Until(() => be.Has("started:0:2") && ae.Has("player:Bob:Connected:0"), 300, a, b);
        Assert.Equal(["signed-in:Alice", "activity:Invited", "started:1:1", "player:Bob:Connected:0"], ae.Log);
        Assert.Equal(["signed-in:Bob", "prompt:Alice", "accepted:Alice:p-a", "started:0:2"], be.Log);
        Assert.Equal(a.CurrentMatch!.MatchId, b.CurrentMatch!.MatchId);

        // The invitation was used up.
        b.StartMatchWithInvitation(be.Accepted!);
        // The refusal arrives as a MatchFailed event, so it is waited for and not read from the
        // call's result.
        Pump.Until(() => be.Has("failed"), 300, b);
    }

    /// <summary>
    /// Crosses three ways for the inviter to go with the two states of the invitee: prompt still
    /// open, or invitation accepted and held but not yet used.
    /// </summary>
    [Theory]
    [InlineData("left", true)]
    [InlineData("cancelled", true)]
    [InlineData("disconnected", true)]
    [InlineData("left", false)]
    [InlineData("cancelled", false)]
    [InlineData("disconnected", false)]
    public void An_inviter_who_is_gone_withdraws_the_invitation(string how, bool accepted)
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        var screen = a.ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, a);
        screen.Invite(screen.Players.Single());
        Pump.Until(() => be.Prompt != null && ae.Has("started:1:1"), 300, a, b);
        var prompt = be.Prompt!;
        // The withdrawal event carries only this id, so it is needed to recognise the right entry.
        var id = prompt.Invitation.InvitationId;
        if (accepted)
        {
            prompt.Accept();
            Pump.Until(() => be.Accepted != null, 100, b);
        }

        switch (how)
        {
            case "left": a.LeaveMatch(); break;
            case "cancelled": a.CancelMatchSearch(); break;
            case "disconnected": a.Disconnect(); break;
        }
        // the invitee is told: an open prompt goes away, a held invitation no longer starts anything
        Pump.Until(() => be.Has($"withdrawn:{id}"), 300, a, b);
        // Holds for both groups of rows: the prompt was closed either by Accept or by the
        // withdrawal.
        Assert.False(prompt.IsOpen);
        Assert.Empty(b.Prompts);
        // The client still has the invitation object, but using it now must fail without a started
        // event.
        b.StartMatchWithInvitation(prompt.Invitation);
        Pump.Until(() => be.Has("failed"), 300, a, b);
        Assert.Null(b.CurrentMatch);
        Assert.DoesNotContain(be.Log, e => e.StartsWith("started"));
    }

    [Fact]
    public void An_invitee_who_declines_ends_the_inviter_s_search()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        var (c, ce) = SignedIn("p-c", "Carol");
        var screen = a.ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, a);
        screen.Invite(screen.Players.First(p => p.Alias == "Bob"));
        Pump.Until(() => be.Prompt != null && ae.Has("started:1:1"), 300, a, b);

        // only the invited player can decline
        using (var raw = new RawPeer(_net.Match.Port, NetLimits.MatchConnectionKey))
        {
            // A raw connection can send what MatchClient offers no call for: here another
            // signed-in player declines by Bob's invitation id. Pump gets no clients, so it merely
            // waits.
            Pump.Until(() => raw.Connected, 300);
            raw.Send(new WireWriter().U8((byte)MatchOp.SignIn).Str("p-m").Str("Mallory").ToArray());
            raw.Send(new WireWriter().U8((byte)MatchOp.DeclineInvitation).I32(be.Prompt!.Invitation.InvitationId).ToArray());
            // The first reply shows that the server has begun to answer this peer; the 20 frames
            // after it leave time for a wrongly honoured decline to reach Alice.
            Pump.Until(() => raw.Received >= 1, 300);
            Pump.Frames(20, a, b, c);
            Assert.Empty(ae.Failures);
            Assert.NotNull(a.CurrentMatch);
        }

        be.Prompt.Decline();
        // Bob is pumped to send the decline and Alice to receive it. Her waiting match is cleared
        // as well, so she can search again below without leaving first.
        Pump.Until(() => ae.Has("failed"), 300, a, b);
        Assert.Equal(["Bob declined the invitation"], ae.Failures);
        Assert.Null(a.CurrentMatch);
        Assert.Equal(["signed-in:Bob", "prompt:Alice", "activity:InvitationDeclined"], be.Log);
        Assert.Empty(b.Prompts);

        // the declined invitation is spent, and the inviter searches afresh
        b.StartMatchWithInvitation(be.Prompt.Invitation);
        Pump.Until(() => be.Has("failed"), 300, b);
        a.FindMatch(2, 2, "");
        c.FindMatch(2, 2, "");
        Pump.Until(() => ae.Has("started:0:2") && ce.Has("started:0:2"), 300, a, c);
        // Both searches go out in the same frames, so either may arrive first; sorting removes
        // that dependence.
        Assert.Equal(["Alice", "Carol"], a.CurrentMatch!.Players.Select(p => p.Alias).Order());
    }

    /// <summary>
    /// Also shows that a stranger's failed attempt does not spend the invitation, as Bob can still
    /// use it afterwards.
    /// </summary>
    [Fact]
    public void Only_the_invited_player_can_use_an_invitation()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        var (c, ce) = SignedIn("p-c", "Carol");
        var screen = a.ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, a);
        screen.Invite(screen.Players.First(p => p.Alias == "Bob"));
        Pump.Until(() => be.Prompt != null, 300, a, b);

        c.StartMatchWithInvitation(be.Prompt!.Invitation);
        Pump.Until(() => ce.Has("failed"), 300, a, c);
        Assert.DoesNotContain(ae.Log, e => e.StartsWith("player:"));
        // Bob has not called Accept: the invitation taken from the open prompt is enough to join.
        b.StartMatchWithInvitation(be.Prompt.Invitation);
        Pump.Until(() => ae.Has("player:Bob:Connected:0"), 300, a, b);
    }

    [Fact]
    public void Screen_auto_match_and_cancel_report_their_activity_result()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        // Cancelling does not wait for the player list to load, and the next screen can be opened
        // once the result is in.
        a.ShowMatchmakingScreen(2, 2, "")!.Cancel();
        Pump.Until(() => ae.Has("activity:Canceled"), 100, a);
        // AutoMatch enters the same search as FindMatch, which is why Alice pairs with Bob's plain
        // request. Her activity result comes before the start.
        a.ShowMatchmakingScreen(2, 2, "")!.AutoMatch();
        b.FindMatch(2, 2, "");
        Pump.Until(() => ae.Has("started:0:2") && be.Has("started:0:2"), 300, a, b);
        Assert.Equal(["signed-in:Alice", "activity:Canceled", "activity:AutoMatch", "started:0:2"], ae.Log);
    }

    [Fact]
    public void Cancel_withdraws_an_automatic_search()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        var (c, ce) = SignedIn("p-c", "Carol");
        a.FindMatch(2, 2, "");
        // The short pumps between requests let each reach the server before the next is made. Were
        // Alice's search still queued, Bob would be paired with her instead of with Carol.
        Pump.Frames(5, a);
        a.CancelMatchSearch();
        Pump.Frames(5, a);
        b.FindMatch(2, 2, "");
        Pump.Frames(5, b);
        c.FindMatch(2, 2, "");
        Pump.Until(() => be.Has("started:0:2") && ce.Has("started:0:2"), 300, a, b, c);
        Assert.DoesNotContain(ae.Log, e => e.StartsWith("started"));
        Assert.Equal(["Bob", "Carol"], b.CurrentMatch!.Players.Select(p => p.Alias));
    }

    [Fact]
    public void Sign_in_needs_a_free_id_and_an_alias_and_unsupported_sizes_fail()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var dup = _net.MatchClient();
        var de = new Events(dup);
        dup.Authenticate("p-a", "Mallory");
        // the holder is heard from all along: refused once the wait for a stale holder has run out
        Pump.Until(() => de.Has("sign-in-failed"), 1000, dup, a);
        Assert.True(a.IsAuthenticated);
        Assert.False(dup.IsAuthenticated);
        var blank = _net.MatchClient();
        var bl = new Events(blank);
        // An alias made of blanks counts as none.
        blank.Authenticate("p-z", "  ");
        Pump.Until(() => bl.Has("sign-in-failed"), 300, blank);
        Assert.Equal(["Alice"], _net.Match.SignedInPlayers().Select(p => p.Alias));

        // The search for two to four players is refused through MatchFailed, not by an exception.
        a.FindMatch(2, 4, "");
        Pump.Until(() => ae.Has("failed"), 300, a);
        // Without a sign-in the call itself returns false, so there is no event to wait for.
        Assert.False(dup.FindMatch(2, 2, ""), "not signed in");
    }

    [Fact]
    public void An_invitee_who_is_gone_ends_the_inviter_s_search_as_a_decline()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        var screen = a.ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, a);
        screen.Invite(screen.Players.Single());
        Pump.Until(() => be.Prompt != null && ae.Has("started:1:1"), 300, a, b);
        be.Prompt!.Accept();
        Pump.Until(() => be.Accepted != null, 100, b);

        // Cuts Bob's session at the server. He has accepted but not joined, so Alice is still
        // waiting and gets the same text as for a decline.
        Assert.True(_net.Match.Hooks.HardDrop(b.SessionId));
        Pump.Until(() => ae.Has("failed"), 300, a);
        Assert.Equal(["Bob declined the invitation"], ae.Failures);
        Assert.Null(a.CurrentMatch);
    }

    /// <summary>
    /// A duplicate id is refused while its holder responds, but here the holder is silent, so the
    /// newcomer must win.
    /// </summary>
    [Fact]
    public void A_killed_copy_restarted_on_its_id_takes_the_stale_session_over_before_it_times_out()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        a.FindMatch(2, 2, "");
        b.FindMatch(2, 2, "");
        Pump.Until(() => ae.Has("started:0:2") && be.Has("started:0:2"), 300, a, b);

        // the process dies without a word; its restart signs in under the same id at once
        a.HardDrop();
        var restarted = _net.MatchClient();
        var re = new Events(restarted);
        Assert.True(restarted.Authenticate("p-a", "Alice"));
        // Ends on a refusal as well, so that a failed takeover shows up at once in the log
        // comparison below. The result is the frame index at which the wait ended.
        var frames = Pump.Until(() => restarted.IsAuthenticated || re.Has("sign-in-failed"), 1000, restarted, b);
        Assert.Equal(["signed-in:Alice"], re.Log);
        // well before the transport's own time-out of the dead connection
        Assert.True(frames * NetFixture.FrameMs < NetLimits.DisconnectTimeoutMs - 3000, $"took {frames} frames");
        Pump.Until(() => be.Has("player:Alice:Disconnected:0"), 300, b);
        // The id appears once, so the old session was replaced and not merely joined by a second
        // one.
        Assert.Equal(["p-a", "p-b"], _net.Match.SignedInPlayers().Select(p => p.PlayerId).Order());

        // and it can be invited as usual
        var screen = b.ShowMatchmakingScreen(2, 2, "")!;
        Pump.Until(() => !screen.IsLoading, 300, b);
        // Single also proves that Bob is offered one Alice. He has not left the old match, yet he
        // can open the screen and invite.
        Assert.True(screen.Invite(screen.Players.Single()));
        Pump.Until(() => re.Prompt != null, 300, b, restarted);
    }

    [Fact]
    public void A_partner_that_times_out_is_reported_disconnected()
    {
        var (a, ae) = SignedIn("p-a", "Alice");
        var (b, be) = SignedIn("p-b", "Bob");
        a.FindMatch(2, 2, "");
        b.FindMatch(2, 2, "");
        Pump.Until(() => ae.Has("started:0:2") && be.Has("started:0:2"), 300, a, b);
        Assert.True(_net.Match.Hooks.HardDrop(b.SessionId));
        Pump.Until(() => ae.Has("player:Bob:Disconnected:0"), 300, a);
        // A started match outlives the loss of a partner: Alice stays in it alone, unlike an
        // inviter still waiting, whose match is cleared.
        Assert.Equal(["Alice"], a.CurrentMatch!.Players.Select(p => p.Alias));
        Assert.DoesNotContain("p-b", _net.Match.SignedInPlayers().Select(p => p.PlayerId));
    }
}
