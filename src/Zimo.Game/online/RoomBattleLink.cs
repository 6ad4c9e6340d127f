using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;

namespace Zimo.Online;

/// <summary>
/// The battle link over the room service: random matches in a rating window that widens by 100 every
/// time an own room waits 10 s unanswered, friend matches in a room named by the room password, the
/// give-up, and the transport of the battle protocol (room events of code 0, reliable, to the other
/// player of the room, on the shared server clock). Callbacks arrive from <see cref="RoomClient.Service"/>
/// on the main thread; timers belong to the owner and end with it.
/// </summary>
public sealed class RoomBattleLink : IRoomCallbacks, IBattleTransport
{
    public const float waitSecFindOpponent = 10f;
    public const byte maxPlayersPerRoom = 2;
    public const int additionalRateDiff = 100;
    public const float JoinDelay = 1f;
    /// <summary>Longest random wait, after a random join found no room, before the one more join that comes
    /// before an own room is created (stretched to <see cref="JoinRetryRoundTrips"/> round trips on a slow link).
    /// Two searchers that failed together (started in one frame, or gave up in step) draw different waits, so the
    /// later one finds the room of the earlier.</summary>
    public const float JoinRetryMaxSeconds = 2f;
    public const int JoinRetryRoundTrips = 6;
    /// <summary>The room property holding the creator's rating, the one the lobby lists and filters on.</summary>
    public const string RateProperty = "C0";
    /// <summary>Seconds (unscaled) a cancel waits for the service to report the room left; after that the link
    /// closes the connection itself and calls back, so the exit never hangs on a service that stopped answering.</summary>
    public const float LeaveAnswerSeconds = 0.5f;

    private readonly RoomClient _client;
    private bool _disposed;

    public RoomBattleLink(RoomClient client, Behaviour owner)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        protocol = new BattleProtocol(owner, this) { ResumeSearchOnSilentPeer = ResumeSearchAfterSilentPeer };
        playerRate = DataManager.Instance?.GetPlayerRateNet() ?? 0;
        currentRateDiff += additionalRateDiff;
        _client.AddCallbackTarget(this);
    }

    public readonly BattleProtocol protocol;
    public RoomClient Client => _client;

    /// <summary>The event code of every packet; nothing changes it.</summary>
    public byte NetComMessageSendAndReceive;
    public int playerRate;
    /// <summary>Half-width of the rating window.</summary>
    public int currentRateDiff;
    public readonly TypedLobby sqlLobby = new("myLobby", LobbyKind.Sql);
    public int idTweenDelayWaiting;
    public int idTweenDelayJoinRoom;
    /// <summary>The player is leaving: a return to the master server starts no new search.</summary>
    public bool isExitRoom;
    public Action? callbackExitRoomEnd;
    /// <summary>Id of the delayed call that leaves locally when the service does not answer a cancel in time.</summary>
    public int idTweenDelayLeaveLocally;
    /// <summary>The join under way is the second of its cycle: a failure creates the own room.</summary>
    private bool _isJoinRetry;

    /// <summary>Filter text of the current rating window.</summary>
    public string RateFilter => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "C0 BETWEEN {0} AND {1}", playerRate - currentRateDiff, playerRate + currentRateDiff);

    // Matchmaking.

    /// <summary>A random match: the election keys are drawn and the first join follows 1 s later.</summary>
    public void StartFindMatch()
    {
        protocol.BeginSearch(invitation: false);
        AppManager.currentGamePhase = AppManager.GamePhase.PvPSearching;
        KillTween(ref idTweenDelayJoinRoom);
        idTweenDelayJoinRoom = Tweens.DelayedCall(JoinDelay, JoinRandomRoom).SetOwner(protocol.Owner).Id;
    }

    /// <summary>The first join of a search cycle; when it finds no room, one more follows after a random wait.</summary>
    public void JoinRandomRoom() => JoinRandomRoom(retry: false);

    private void RetryJoinRandomRoom() => JoinRandomRoom(retry: true);

    private void JoinRandomRoom(bool retry)
    {
        idTweenDelayJoinRoom = 0;
        if (isExitRoom) return;
        _isJoinRetry = retry;
        if (!_client.JoinRandomRoom(sqlLobby, RateFilter, maxPlayersPerRoom)) CouldNotAsk("random join");
    }

    /// <summary>Seconds before the second join of a cycle: uniform up to the larger of
    /// <see cref="JoinRetryMaxSeconds"/> and <see cref="JoinRetryRoundTrips"/> round trips.</summary>
    public float JoinRetryWait()
    {
        var max = Math.Max(JoinRetryMaxSeconds, JoinRetryRoundTrips * _client.RoundTripTime / 1000f);
        return Zimo.Platform.Random.Range(0f, max);
    }

    public void CreateRoomC0Filter()
    {
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayersPerRoom,
            IsOpen = true,
            IsVisible = true,
            CustomRoomProperties = { [RateProperty] = playerRate },
            CustomRoomPropertiesForLobby = [RateProperty],
        };
        if (!_client.CreateRoom(null, options, sqlLobby)) CouldNotAsk("room creation");
    }

    /// <summary>Gives an unanswered own room up: closed, hidden and left, when it is still open.</summary>
    public void ChangeRoomFilter()
    {
        idTweenDelayWaiting = 0;
        var room = _client.CurrentRoom;
        if (room is null || !_client.InRoom || !room.IsOpen) return;
        room.IsOpen = false;
        room.IsVisible = false;
        _client.LeaveRoom();
    }

    /// <summary>A friend match in the room named by the room password, created when missing. The room is
    /// neither visible to random joins nor listed; it has no give-up.</summary>
    public void StartFriendMatch(string roomPassword)
    {
        protocol.BeginSearch(invitation: true);
        KillTween(ref idTweenDelayJoinRoom);
        var password = roomPassword ?? "";
        idTweenDelayJoinRoom = Tweens.DelayedCall(JoinDelay, () => JoinFriendRoom(password)).SetOwner(protocol.Owner).Id;
    }

    private void JoinFriendRoom(string password)
    {
        idTweenDelayJoinRoom = 0;
        if (isExitRoom) return;
        if (password.Length == 0)
        {
            Debug.LogWarning("room service: no room password");
            return;
        }
        var options = new RoomOptions { MaxPlayers = maxPlayersPerRoom, IsOpen = true, IsVisible = false };
        try
        {
            if (!_client.JoinOrCreateRoom(password, options, TypedLobby.Default)) CouldNotAsk("friend room");
        }
        catch (ArgumentException)
        {
            Debug.LogWarning("room service: the room password is too long");
        }
    }

    /// <summary>A request the client did not take; without a connection (it went during the move to the battle)
    /// the search cannot go on.</summary>
    private void CouldNotAsk(string what)
    {
        Debug.LogWarning("room service: " + what + " could not be asked (" + _client.State + ")");
        EndSearchWithoutConnection();
    }

    /// <summary>Only the lobby connects again, so a search without a connection would never meet anyone: its timers
    /// stop and the battle shows "Communication error." with its exit button, which leads back to the lobby.</summary>
    private void EndSearchWithoutConnection()
    {
        if (_client.IsConnected || isExitRoom) return;
        KillTween(ref idTweenDelayJoinRoom);
        KillTween(ref idTweenDelayWaiting);
        if (protocol.EndSearchOnLostConnection()) Debug.Log("room service: the search ended without a connection to the service");
    }

    /// <summary>When the room is full: closed, hidden, sent at 60 per second, and the match is found.</summary>
    public bool CheckStart()
    {
        var room = _client.CurrentRoom;
        if (room is null || !_client.InRoom || room.PlayerCount < room.MaxPlayers) return false;
        room.IsOpen = false;
        room.IsVisible = false;
        _client.SendRate = 60;
        _client.SerializationRate = 60;
        protocol.CheckMatchState();
        return true;
    }

    /// <summary>A random match whose room holds a peer that never sent its profile (a copy that died there): the
    /// room is left and the search goes on, its window widened as after a give-up. Friend rooms, invitations and
    /// rematches have no search to go back to, so they end as cancelled.</summary>
    private bool ResumeSearchAfterSilentPeer()
    {
        if (isExitRoom || protocol.isInvitationMatch || !_client.InRoom) return false;
        if (!_client.LeaveRoom()) return false;
        Debug.Log("room service: the other player of the room sent no profile; searching again");
        protocol.ResumeSearch();
        return true;
    }

    /// <summary>Leaves: pending joins and give-ups are cancelled, the room (if any, or once the pending join
    /// lands) is left, and the callback runs once it has been left, or at once when there is none. When the
    /// service has not answered within <see cref="LeaveAnswerSeconds"/> (or the leave cannot even be sent), the
    /// connection is closed as the client's own disconnect and the callback runs then: the lobby connects anew.</summary>
    public void CancelMatching(Action? callback)
    {
        isExitRoom = true;
        callbackExitRoomEnd = callback;
        KillTween(ref idTweenDelayJoinRoom);
        KillTween(ref idTweenDelayWaiting);
        switch (_client.State)
        {
            case ClientState.Joined:
                if (_client.LeaveRoom()) AwaitLeaveAnswer();
                else LeaveLocally();
                break;
            case ClientState.Joining:
            case ClientState.Leaving:
                // the room lands or is left in a later callback
                AwaitLeaveAnswer();
                break;
            default:
                RunExitCallback();
                break;
        }
    }

    private void AwaitLeaveAnswer()
    {
        KillTween(ref idTweenDelayLeaveLocally);
        idTweenDelayLeaveLocally = Tweens.DelayedCall(LeaveAnswerSeconds, LeaveLocally).SetUnscaled().SetOwner(protocol.Owner).Id;
    }

    /// <summary>The service did not answer the leave: the connection is closed here (the client's own disconnect,
    /// so no report of the old connection follows) and the exit goes on.</summary>
    private void LeaveLocally()
    {
        idTweenDelayLeaveLocally = 0;
        if (!isExitRoom) return;
        Debug.Log("room service: no answer to the leave; the connection is closed");
        _client.Disconnect();
        RunExitCallback();
    }

    private void RunExitCallback()
    {
        KillTween(ref idTweenDelayLeaveLocally);
        var callback = callbackExitRoomEnd;
        callbackExitRoomEnd = null;
        callback?.Invoke();
    }

    private static void KillTween(ref int id)
    {
        if (id != 0) Tweens.Kill(id);
        id = 0;
    }

    /// <summary>Stops the timers and takes the link off the client's callbacks (the owner is going).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        KillTween(ref idTweenDelayWaiting);
        KillTween(ref idTweenDelayJoinRoom);
        KillTween(ref idTweenDelayLeaveLocally);
        _client.RemoveCallbackTarget(this);
    }

    // Room-service callbacks.

    void IRoomCallbacks.OnConnectedToMaster()
    {
        if (isExitRoom || protocol.isInvitationMatch || protocol.isMatched || !protocol.isWaitingReMatch) return;
        currentRateDiff += additionalRateDiff;
        JoinRandomRoom();
    }

    void IRoomCallbacks.OnJoinRandomFailed(short returnCode, string message)
    {
        if (isExitRoom) { RunExitCallback(); return; }
        if (protocol.isInvitationMatch || protocol.isMatched) return;
        if (!_isJoinRetry)
        {
            KillTween(ref idTweenDelayJoinRoom);
            idTweenDelayJoinRoom = Tweens.DelayedCall(JoinRetryWait(), RetryJoinRandomRoom).SetOwner(protocol.Owner).Id;
            return;
        }
        _isJoinRetry = false;
        CreateRoomC0Filter();
    }

    void IRoomCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        Debug.Log("room service: join failed (" + returnCode + ")");
        if (isExitRoom) RunExitCallback();
    }

    void IRoomCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        Debug.Log("room service: room creation failed (" + returnCode + ")");
        if (isExitRoom) RunExitCallback();
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        if (isExitRoom || protocol.isInvitationMatch) return;
        KillTween(ref idTweenDelayWaiting);
        idTweenDelayWaiting = Tweens.DelayedCall(waitSecFindOpponent, ChangeRoomFilter).SetOwner(protocol.Owner).Id;
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        if (isExitRoom)
        {
            if (!_client.LeaveRoom()) LeaveLocally();
            return;
        }
        CheckStart();
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer newPlayer)
    {
        if (isExitRoom) return;
        if (CheckStart()) KillTween(ref idTweenDelayWaiting);
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        Debug.Log("room service: left the room");
        if (isExitRoom) RunExitCallback();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // a connection that ends while joining or leaving reports no room left: it counts as one
        if (isExitRoom) RunExitCallback();
        else EndSearchWithoutConnection();
    }

    void IRoomCallbacks.OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code != NetComMessageSendAndReceive || !IsOtherPlayer(roomEvent.Sender)) return;
        protocol.Receive(roomEvent.Content);
    }

    private bool IsOtherPlayer(int actor)
    {
        var room = _client.CurrentRoom;
        if (room is null || _client.LocalPlayer is not { } local || actor == local.ActorNumber) return false;
        var players = room.Players;
        for (var i = 0; i < players.Count; i++)
            if (players[i].ActorNumber == actor) return true;
        return false;
    }

    // Transport.

    TimeWidth IBattleTransport.Width => TimeWidth.Double;
    bool IBattleTransport.HasSharedClock => true;

    /// <summary>The shared server clock, seconds.</summary>
    public double Now => _client.ServerTime;

    bool IBattleTransport.Send(byte[] data) => _client.InRoom && _client.RaiseEvent(NetComMessageSendAndReceive, data, reliable: true);

    int IBattleTransport.CompareTieBreak()
    {
        var room = _client.CurrentRoom;
        if (room is null || _client.LocalPlayer is not { } local) return 0;
        foreach (var p in room.Players)
            if (p.ActorNumber != local.ActorNumber) return local.ActorNumber.CompareTo(p.ActorNumber);
        return 0;
    }
}
