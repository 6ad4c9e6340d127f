using System.Collections;
using Zimo.Core;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Online;

/// <summary>The match found, the profile exchange with its resends and time-out, and the host election.</summary>
public sealed partial class BattleProtocol
{
    /// <summary>Seconds after the first profile send at which it is sent again, and at which the link gives up.</summary>
    public static readonly float[] ProfileResendAt = { 3f, 6f };
    public const float ProfileTimeOut = 10f;

    private Coroutine? _profileCheck;
    private bool _profileScheduled;

    /// <summary>Marks the match found once: the battle shows the opponent-found state and starts its exit timer.</summary>
    public void MarkMatchFound()
    {
        if (!HasBattle || isMatched) return;
        isMatched = true;
        battleCtrl!.CreatedMatch();
        battleCtrl.CheckDelaySyncEnd();
    }

    /// <summary>The match is found: marks it and sends the profile 1 s later (once per match).</summary>
    public void CheckMatchState()
    {
        if (!HasBattle) return;
        MarkMatchFound();
        if (_profileScheduled) return;
        _profileScheduled = true;
        Tweens.DelayedCall(1f, SendFindMatchStartTime).SetOwner(Owner);
    }

    /// <summary>The own profile: the fighter's levels and XP, the player's name, stage, online counts and rating.</summary>
    public PlayerInfo BuildPlayerInfo()
    {
        var pi = new PlayerInfo();
        characterBaseCtrls[0]?.NetStatus?.SetPlayerInfo(pi);
        if (DataManager.Instance is { } data)
        {
            pi.playerName = data.PlayerName;
            pi.worldIndex = data.SelectedWorld;
            data.SetVictoryOrDefeatToPlayerInfo(pi);
        }
        return pi;
    }

    /// <summary>Sends the profile and watches for the peer's: resent after 3 and 6 s, error 1 after 10 s.</summary>
    public void SendFindMatchStartTime()
    {
        if (errorType > 0) return;
        var pi = BuildPlayerInfo();
        SendProfile(pi);
        StopProfileCheck();
        _profileCheck = Owner.StartCoroutine(CheckReciveDecidePlayerNumber(pi));
    }

    private void SendProfile(PlayerInfo pi) =>
        Send(new PlayerDecisionPack(timeFindMatchStart, randomvalMatchStart, isInvitationMatch, pi));

    private IEnumerator CheckReciveDecidePlayerNumber(PlayerInfo first)
    {
        yield return new WaitForSeconds(ProfileResendAt[0]);
        if (!isOpponentDecided) SendProfile(BuildPlayerInfo());
        yield return new WaitForSeconds(ProfileResendAt[1] - ProfileResendAt[0]);
        if (!isOpponentDecided) SendProfile(first);
        yield return new WaitForSeconds(ProfileTimeOut - ProfileResendAt[1]);
        _profileCheck = null;
        if (isOpponentDecided || errorType > 0) yield break;
        if (ResumeSearchOnSilentPeer?.Invoke() == true) yield break;
        CheckErrorType(1);
    }

    /// <summary>Asked when the peer's profile has not come by the time-out: true when the owning link has gone
    /// back to searching (it calls <see cref="ResumeSearch"/>), false to cancel the match (error 1).</summary>
    public Func<bool>? ResumeSearchOnSilentPeer;

    /// <summary>The match found fell through before the peer's profile came: the protocol and the battle are back
    /// in the search, which the owning link carries on.</summary>
    public void ResumeSearch()
    {
        StopProfileCheck();
        isMatched = false;
        isWaitingReMatch = true;
        if (HasBattle) battleCtrl!.ResumeSearching();
    }

    private void StopProfileCheck()
    {
        if (_profileCheck != null) Owner.StopCoroutine(_profileCheck);
        _profileCheck = null;
        _profileScheduled = false;
    }

    private void OnProfile(PlayerDecisionPack p)
    {
        if (isOpponentDecided) return;
        if (p.isInvitation) isInvitationMatch = true;
        battleCtrl!.SetOpponentCharacterByNet(p.pi);
        if (errorType > 0 || !HasBattle) return;
        DecidePlayerNumber(p.time, p.randomval);
    }

    /// <summary>Elects the host: the smaller number; on equal numbers the earlier search start; on equal
    /// times too the lower transport id. The host plays on the left and measures the clock.</summary>
    public void DecidePlayerNumber(float time, int randomval)
    {
        isOpponentDecided = true;
        isHost = ElectHost(randomvalMatchStart, timeFindMatchStart, randomval, time, Transport.CompareTieBreak());
        characterBaseCtrls[0]?.SetPlayerPosition(isHost);
        characterBaseCtrls[1]?.SetPlayerPosition(!isHost);
        if (isHost)
        {
            StopTimeSync();
            _timeSync = Owner.StartCoroutine(WaitForBattleSceneLoadedAndDoTypeSync());
        }
        else if (Transport.HasSharedClock)
        {
            Tweens.DelayedCall(1f, () => { if (HasBattle && errorType <= 0) battleCtrl!.ShowSyncingMessage(); }).SetOwner(Owner);
        }
        else
        {
            battleCtrl!.ShowSyncingMessage();
        }
        battleCtrl!.SetPlayerIsLeftOrRight();
        // the exchange before the first round is bounded like the rounds: a peer gone silent voids the match
        StartCheckNetAtFixedIntervals();
    }

    /// <summary>The election rule as each device evaluates it; <paramref name="tieBreak"/> is
    /// <see cref="IBattleTransport.CompareTieBreak"/> (negative: our transport id is the lower).</summary>
    public static bool ElectHost(int ownNumber, float ownTime, int peerNumber, float peerTime, int tieBreak)
    {
        if (ownNumber != peerNumber) return ownNumber < peerNumber;
        if (ownTime != peerTime) return ownTime < peerTime;
        return tieBreak < 0;
    }
}
