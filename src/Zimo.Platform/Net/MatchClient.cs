namespace Zimo.Platform.Net;

public sealed class MatchClientSettings
{
    public const int DefaultPort = 29742;

    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = DefaultPort;
}

/// <summary>How the platform's match-making screen or its invitation prompt closed (<see cref="MatchClient.ActivityResult"/>).</summary>
public enum ActivityResultCode { Invited = 0, AutoMatch = 1, Canceled = 2, InvitationDeclined = 3 }

/// <summary>Client of the game-centre match stand-in: sign-in, automatic matches of two, invitations,
/// the match-making screen, raw packets to the other players of the match. Every event is raised once,
/// from <see cref="Service"/> on the main thread, in the order things arrived (the same rule as
/// <see cref="RoomClient"/>: service it every frame through <see cref="NetServiceRegistry"/> or by hand).</summary>
public sealed class MatchClient : IServicedClient, IDisposable
{
    private readonly NetLink _link = new(NetLimits.MatchConnectionKey);
    private readonly Queue<Action> _local = new();
    private readonly List<InvitationPrompt> _prompts = new();
    private string _pendingId = "";
    private string _pendingAlias = "";
    private bool _signingIn;
    private double _connectStarted;

    public MatchClient(MatchClientSettings? settings = null) => Settings = settings ?? new MatchClientSettings();

    public MatchClientSettings Settings { get; }

    public bool IsAuthenticated => LocalPlayer != null;
    /// <summary>A sign-in is under way (its <see cref="SignInCompleted"/> has not come yet).</summary>
    public bool IsSigningIn => _signingIn;
    public MatchPlayer? LocalPlayer { get; private set; }
    /// <summary>Session id the server gave this client (the handle of the server's test hooks).</summary>
    public int SessionId { get; private set; }
    /// <summary>The match as last reported; null when in none.</summary>
    public MatchInfo? CurrentMatch { get; private set; }
    /// <summary>The open match-making screen, if any (drawn by the platform UI).</summary>
    public MatchmakingScreen? Screen { get; private set; }
    /// <summary>Invitation prompts waiting for the player's answer, oldest first.</summary>
    public IReadOnlyList<InvitationPrompt> Prompts => _prompts;

    /// <summary>Test hooks: datagram loss and black-hole on this client's socket.</summary>
    public FaultLayer Faults => _link.Faults;

    /// <summary>Sign-in finished: success, the signed-in player (null on failure) and an error text.</summary>
    public event Action<bool, MatchPlayer?, string>? SignInCompleted;
    /// <summary>A player of the match connected or disconnected; the match as it is after the change.</summary>
    public event Action<MatchInfo, MatchPlayer, PlayerConnectionState>? PlayerStateChanged;
    /// <summary>This client is in a match; <see cref="MatchInfo.ExpectedPlayerCount"/> tells how many more it awaits.</summary>
    public event Action<MatchInfo>? MatchStarted;
    /// <summary>A search, a join or an invitation came to nothing (also when the invited player declined); the text says why.</summary>
    public event Action<string>? MatchFailed;
    public event Action<MatchPlayer, byte[]>? DataReceived;
    public event Action<string>? DataSendError;
    public event Action<ActivityResultCode>? ActivityResult;
    /// <summary>The player accepted an invitation in the platform prompt; nothing is joined until
    /// <see cref="StartMatchWithInvitation"/>.</summary>
    public event Action<MatchType, Invitation>? InvitationAccepted;
    /// <summary>The player this client invited declined (or left before answering): the invitation's match is
    /// gone. <see cref="MatchFailed"/> follows with the reason as text.</summary>
    public event Action<MatchPlayer>? InviteeDeclined;
    /// <summary>An invitation arrived: the platform UI shows the prompt.</summary>
    public event Action<InvitationPrompt>? InvitationPrompted;
    /// <summary>An invitation to this player was withdrawn by its inviter before it was used: its prompt, if still
    /// open, is gone, and an accepted copy of it can no longer start a match. Carries the invitation id.</summary>
    public event Action<int>? InvitationWithdrawn;
    /// <summary>The connection to the service ended (the sign-in is lost with it).</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>Signs in with the profile's local player id and alias; connects first when needed.
    /// <see cref="SignInCompleted"/> follows. False when signed in or signing in already.</summary>
    public bool Authenticate(string localPlayerId, string alias)
    {
        if (IsAuthenticated || _signingIn) return false;
        _pendingId = RoomWire.CheckText(localPlayerId ?? "");
        _pendingAlias = RoomWire.CheckText(alias ?? "");
        _signingIn = true;
        _connectStarted = NetLink.Clock;
        if (_link.IsConnected) SendSignIn();
        else _link.Connect(Settings.Host, Settings.Port);
        return true;
    }

    private void SendSignIn() =>
        _link.Send(new WireWriter(64).U8((byte)MatchOp.SignIn).Str(_pendingId).Str(_pendingAlias).ToArray(), true);

    /// <summary>Searches an automatic match (this service supports exactly two players).</summary>
    public bool FindMatch(int minPlayers, int maxPlayers, string invitationText) =>
        IsAuthenticated && _link.Send(new WireWriter(32).U8((byte)MatchOp.FindMatch).U8(ClampCount(minPlayers)).U8(ClampCount(maxPlayers))
            .Str(RoomWire.CheckText(invitationText ?? "")).ToArray(), true);

    private static byte ClampCount(int n) => (byte)Math.Clamp(n, 0, 255);

    /// <summary>Opens the match-making screen (a modal list of signed-in aliases with Invite, Auto-match
    /// and Cancel). Null when not signed in or a screen is open.</summary>
    public MatchmakingScreen? ShowMatchmakingScreen(int minPlayers, int maxPlayers, string invitationText)
    {
        if (!IsAuthenticated || Screen != null) return null;
        var screen = Screen = new MatchmakingScreen(this, minPlayers, maxPlayers, invitationText ?? "");
        screen.Refresh();
        MatchPresenter.Present(screen);
        return screen;
    }

    /// <summary>Joins the match of an accepted invitation: <see cref="MatchStarted"/> follows, or
    /// <see cref="MatchFailed"/> when the inviter has left.</summary>
    public bool StartMatchWithInvitation(Invitation invitation)
    {
        ArgumentNullException.ThrowIfNull(invitation);
        return IsAuthenticated && _link.Send(new WireWriter(8).U8((byte)MatchOp.JoinInvitation).I32(invitation.InvitationId).ToArray(), true);
    }

    /// <summary>Stops an automatic search, or withdraws an invitation match nobody joined yet.</summary>
    public void CancelMatchSearch()
    {
        if (IsAuthenticated) _link.Send([(byte)MatchOp.CancelSearch], true);
    }

    /// <summary>Leaves the current match; the other players see this player disconnect.</summary>
    public void LeaveMatch()
    {
        CurrentMatch = null;
        if (IsAuthenticated) _link.Send([(byte)MatchOp.LeaveMatch], true);
    }

    /// <summary>Sends raw bytes to every other player of the match.</summary>
    public bool SendToAll(byte[] data, bool reliable = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > NetLimits.MaxEventBytes) throw new ArgumentException($"data over {NetLimits.MaxEventBytes} bytes");
        return IsAuthenticated && _link.Send(new WireWriter(data.Length + 8).U8((byte)MatchOp.Send).Bool(reliable).Bytes(data).ToArray(), reliable);
    }

    /// <summary>Signs out and closes the connection.</summary>
    public void Disconnect()
    {
        if (!IsAuthenticated && !_signingIn && !_link.IsConnected) return;
        _link.Disconnect();
        Reset();
        _local.Enqueue(() => Disconnected?.Invoke(DisconnectCause.DisconnectByClientLogic));
    }

    /// <summary>Test hook: the socket vanishes without notice; the client goes quiet.</summary>
    public void HardDrop()
    {
        _link.HardDrop();
        Reset();
    }

    private void Reset()
    {
        LocalPlayer = null;
        CurrentMatch = null;
        SessionId = 0;
        _signingIn = false;
        Screen?.Abandon();
        Screen = null;
        _prompts.Clear();
    }

    internal void RequestPlayers()
    {
        if (IsAuthenticated) _link.Send([(byte)MatchOp.ListPlayers], true);
    }

    internal void CloseScreen(MatchmakingScreen screen, ActivityResultCode result, MatchPlayer? invitee)
    {
        if (Screen != screen) return;
        Screen = null;
        switch (result)
        {
            case ActivityResultCode.Invited:
                _link.Send(new WireWriter(48).U8((byte)MatchOp.Invite).Str(invitee!.PlayerId).U8(ClampCount(screen.MinPlayers))
                    .U8(ClampCount(screen.MaxPlayers)).Str(RoomWire.CheckText(screen.InvitationText)).ToArray(), true);
                break;
            case ActivityResultCode.AutoMatch:
                FindMatch(screen.MinPlayers, screen.MaxPlayers, screen.InvitationText);
                break;
        }
        _local.Enqueue(() => ActivityResult?.Invoke(result));
    }

    internal void AnswerPrompt(InvitationPrompt prompt, bool accept)
    {
        if (!_prompts.Remove(prompt)) return;
        if (accept) _local.Enqueue(() => InvitationAccepted?.Invoke(MatchType.RealTime, prompt.Invitation));
        else
        {
            // the inviter is told; its search ends
            if (IsAuthenticated) _link.Send(new WireWriter(8).U8((byte)MatchOp.DeclineInvitation).I32(prompt.Invitation.InvitationId).ToArray(), true);
            _local.Enqueue(() => ActivityResult?.Invoke(ActivityResultCode.InvitationDeclined));
        }
    }

    public void Service()
    {
        while (_local.Count > 0) Raise(_local.Dequeue());
        while (_link.TryDequeue(out var m))
        {
            if (m.Generation != _link.Generation || m.Kind == NetLink.Kind.Unconnected) continue;
            switch (m.Kind)
            {
                case NetLink.Kind.Connected:
                    if (_signingIn) SendSignIn();
                    break;
                case NetLink.Kind.Disconnected:
                    Lost(m.Cause);
                    break;
                case NetLink.Kind.Data:
                    try { Handle(m.Data!); }
                    catch (WireFormatException e)
                    {
                        Debug.LogWarning("match service: bad message: " + e.Message);
                        // an unreadable sign-in reply must not leave the sign-in waiting
                        if (_signingIn)
                        {
                            _link.Disconnect();
                            Lost(DisconnectCause.ProtocolViolation);
                        }
                    }
                    break;
            }
            while (_local.Count > 0) Raise(_local.Dequeue());
        }
        if (_signingIn && NetLink.Clock - _connectStarted > NetLimits.ConnectTimeoutSeconds)
        {
            _link.Disconnect();
            Lost(DisconnectCause.ConnectTimeout);
        }
    }

    /// <summary>Fuzz hook: handles one message as if it had arrived; false when it was unreadable.</summary>
    internal bool FeedForFuzz(byte[] data)
    {
        try
        {
            Handle(data);
            return true;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }

    /// <summary>Test hook: rewrites each message as it arrives (on the transport thread); null leaves them alone.</summary>
    internal Func<byte[], byte[]>? TamperForTest { get => _link.Tamper; set => _link.Tamper = value; }

    private void Lost(DisconnectCause cause)
    {
        var wasSigningIn = _signingIn;
        Reset();
        if (wasSigningIn) Raise(() => SignInCompleted?.Invoke(false, null, "the game centre could not be reached"));
        Raise(() => Disconnected?.Invoke(cause));
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Handle(byte[] data)
    {
        var r = new WireReader(data);
        switch ((MatchOp)r.U8())
        {
            case MatchOp.SignInResult:
            {
                var ok = r.Bool();
                var session = r.I32();
                var player = MatchWire.ReadPlayer(ref r);
                var error = r.Str(256);
                _signingIn = false;
                if (ok)
                {
                    LocalPlayer = player;
                    SessionId = session;
                    Raise(() => SignInCompleted?.Invoke(true, player, ""));
                }
                else
                {
                    _link.Disconnect();
                    Raise(() => SignInCompleted?.Invoke(false, null, error));
                }
                break;
            }
            case MatchOp.PlayerList:
            {
                var n = r.Count(NetLimits.MaxListedPlayers);
                var list = new List<MatchPlayer>(n);
                for (var i = 0; i < n; i++)
                    if (MatchWire.TryReadPlayer(ref r) is { } p) list.Add(p);
                Screen?.SetPlayers(list);
                break;
            }
            case MatchOp.MatchStarted:
            {
                var match = MatchWire.ReadMatch(ref r);
                CurrentMatch = match;
                Raise(() => MatchStarted?.Invoke(match));
                break;
            }
            case MatchOp.MatchFailed:
            {
                var message = r.Str(256);
                Raise(() => MatchFailed?.Invoke(message));
                break;
            }
            case MatchOp.PlayerState:
            {
                var match = MatchWire.ReadMatch(ref r);
                var player = MatchWire.ReadPlayer(ref r);
                var state = (PlayerConnectionState)r.U8();
                if (state is not (PlayerConnectionState.Connected or PlayerConnectionState.Disconnected))
                    throw new WireFormatException("unknown player state");
                CurrentMatch = match;
                Raise(() => PlayerStateChanged?.Invoke(match, player, state));
                break;
            }
            case MatchOp.InvitationReceived:
            {
                var id = r.I32();
                var sender = MatchWire.ReadPlayer(ref r);
                var text = r.Str(NetLimits.MaxTextBytes);
                var prompt = new InvitationPrompt(this, new Invitation(id, sender, text));
                _prompts.Add(prompt);
                MatchPresenter.Present(prompt);
                Raise(() => InvitationPrompted?.Invoke(prompt));
                break;
            }
            case MatchOp.InvitationWithdrawn:
            {
                var id = r.I32();
                for (var i = _prompts.Count - 1; i >= 0; i--)
                    if (_prompts[i].Invitation.InvitationId == id) _prompts.RemoveAt(i);
                Raise(() => InvitationWithdrawn?.Invoke(id));
                break;
            }
            case MatchOp.InvitationDeclined:
            {
                var matchId = r.I32();
                var invitee = MatchWire.ReadPlayer(ref r);
                if (CurrentMatch?.MatchId == matchId) CurrentMatch = null;
                Raise(() => InviteeDeclined?.Invoke(invitee));
                Raise(() => MatchFailed?.Invoke(invitee.Alias + " declined the invitation"));
                break;
            }
            case MatchOp.Data:
            {
                var sender = MatchWire.ReadPlayer(ref r);
                var bytes = r.Bytes(NetLimits.MaxEventBytes);
                Raise(() => DataReceived?.Invoke(sender, bytes));
                break;
            }
            case MatchOp.SendError:
            {
                var message = r.Str(256);
                Raise(() => DataSendError?.Invoke(message));
                break;
            }
        }
    }

    public void Dispose()
    {
        _link.Dispose();
        NetServiceRegistry.Unregister(this);
    }
}

/// <summary>Model of the platform's match-making screen: a modal list of the signed-in aliases (other than
/// the local player) with Invite, Auto-match and Cancel. The platform UI draws it while
/// <see cref="MatchClient.Screen"/> is set and calls these operations; each one closes the screen and the
/// client reports <see cref="MatchClient.ActivityResult"/>.</summary>
public sealed class MatchmakingScreen : IMatchmakingScreen
{
    private readonly MatchClient _client;

    internal MatchmakingScreen(MatchClient client, int minPlayers, int maxPlayers, string invitationText)
    {
        _client = client;
        MinPlayers = minPlayers;
        MaxPlayers = maxPlayers;
        InvitationText = invitationText;
    }

    public int MinPlayers { get; }
    public int MaxPlayers { get; }
    public string InvitationText { get; }
    public bool IsOpen { get; private set; } = true;
    /// <summary>True until the first player list has arrived.</summary>
    public bool IsLoading { get; private set; } = true;
    /// <summary>Signed-in players the local player can invite, in sign-in order.</summary>
    public IReadOnlyList<MatchPlayer> Players { get; private set; } = [];

    /// <summary>The player list changed (raised from the client's service).</summary>
    public event Action? Changed;

    /// <summary>Asks the service for the current list of signed-in players.</summary>
    public void Refresh()
    {
        if (IsOpen) _client.RequestPlayers();
    }

    /// <summary>Invites one listed player: the local player gets "match started" expecting one more.</summary>
    public bool Invite(MatchPlayer player)
    {
        if (!IsOpen || !Players.Contains(player)) return false;
        Close(ActivityResultCode.Invited, player);
        return true;
    }

    /// <summary>Closes the screen and searches an automatic match instead.</summary>
    public void AutoMatch()
    {
        if (IsOpen) Close(ActivityResultCode.AutoMatch, null);
    }

    public void Cancel()
    {
        if (IsOpen) Close(ActivityResultCode.Canceled, null);
    }

    internal void Abandon() => IsOpen = false;

    private void Close(ActivityResultCode result, MatchPlayer? invitee)
    {
        IsOpen = false;
        _client.CloseScreen(this, result, invitee);
    }

    internal void SetPlayers(IReadOnlyList<MatchPlayer> players)
    {
        if (!IsOpen) return;
        Players = players;
        IsLoading = false;
        try { Changed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>The platform's prompt for an incoming invitation (drawn by the platform UI).</summary>
public sealed class InvitationPrompt : IInvitationPrompt
{
    private readonly MatchClient _client;

    internal InvitationPrompt(MatchClient client, Invitation invitation)
    {
        _client = client;
        Invitation = invitation;
    }

    public Invitation Invitation { get; }
    /// <summary>True until answered or the client's sign-in ends.</summary>
    public bool IsOpen => _client.Prompts.Contains(this);

    /// <summary>Accepts: <see cref="MatchClient.InvitationAccepted"/> follows at the next service; nothing is joined yet.</summary>
    public void Accept() => _client.AnswerPrompt(this, true);

    public void Decline() => _client.AnswerPrompt(this, false);
}
