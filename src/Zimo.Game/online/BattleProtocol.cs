using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Online;

/// <summary>
/// The battle protocol both links speak, whatever carries the bytes: the profile exchange with its resends
/// and time-out, the host election, the clock measurement, the ready exchange and the round start, the
/// senders of the relayed battle and the error state. The link that owns it finds the match, hands it every
/// received packet (<see cref="Receive"/>) and gives it the transport. All work runs on the main thread;
/// its delayed calls and routines belong to <see cref="Owner"/> and end with it.
/// </summary>
public sealed partial class BattleProtocol
{
    /// <summary>Seconds from the start decision to the round start (<c>DataManager.countDownSecForNet</c>).</summary>
    public static float CountDownSeconds => DataManager.countDownSecForNet;

    public const int TimeSyncSamples = 10;

    public BattleProtocol(Behaviour owner, IBattleTransport transport)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Transport = transport ?? throw new ArgumentNullException(nameof(transport));
    }

    /// <summary>The lines on packets that are dropped unread or not handled: a peer that sends nothing else is told
    /// about once a minute.</summary>
    private readonly CountedLine _dropped = new("dropped packets");

    /// <summary>The clock of the minute between lines on dropped packets (tests set another).</summary>
    internal TimeProvider ReportTime { get => _dropped.Time; set => _dropped.Time = value; }

    /// <summary>The component whose routines and delayed calls carry the protocol's timers.</summary>
    public Behaviour Owner { get; }

    public IBattleTransport Transport { get; }

    /// <summary>Level-clock reading at which the search began; also the election's second key.</summary>
    public float timeFindMatchStart;
    public int randomvalMatchStart;
    public bool isMatched;
    public bool isOpponentDecided;
    public bool isHost;
    public bool isPausedDuringMatch;
    /// <summary>The error state, 0 none; above 0 closes the link to further packets.</summary>
    public int errorType;
    public bool isWaitingReMatch;
    public bool isInvitationMatch;
    public bool isReceiveReMatchRequest;
    public bool isSendReMatchRequest;
    public bool isReadyOK;
    public bool isOpponentReadyOK;
    public bool isPlayerHP0;
    public int randomJudgeNumber;

    /// <summary>Probes sent (host) or answered (guest) in the current measurement.</summary>
    public int cntTimeSyncIni;
    /// <summary>The host's one-way lag samples of the current measurement, seconds.</summary>
    public readonly List<double> listNetDelayTimes = new(TimeSyncSamples);
    /// <summary>The host's clock-difference samples (level clocks only).</summary>
    public readonly List<double> listDiffTimes = new(TimeSyncSamples);
    /// <summary>The measured one-way lag, seconds.</summary>
    public double netTimeLag;
    /// <summary>Clock difference: 0 on a shared clock; with level clocks the peer's clock minus ours.</summary>
    public float diffTime;

    public INetBattle? battleCtrl;
    /// <summary>[0] the own fighter, [1] the opponent's.</summary>
    public readonly INetFighter?[] characterBaseCtrls = new INetFighter?[2];

    /// <summary>True from the end of a measurement on; the relay is live only while it holds.</summary>
    public bool IsTimeSyncEnd { get; private set; }

    /// <summary>Binds the battle and resets the per-battle state; the rematch flags, the unranked flag and
    /// the matchmaking state of the owning link stay.</summary>
    public void SetBattleController(INetBattle bc)
    {
        battleCtrl = bc;
        InitParameters();
    }

    public void InitParameters()
    {
        StopProfileCheck();
        StopTimeSync();
        IsTimeSyncEnd = false;
        isMatched = false;
        isPausedDuringMatch = false;
        isOpponentDecided = false;
        isHost = false;
        isReadyOK = false;
        isOpponentReadyOK = false;
        isPlayerHP0 = false;
        isOpponentTimeUpReceived = false;
        randomJudgeNumber = 0;
        StopKeepAlive();
        CancelPendingReplays();
        errorType = 0;
        timeFindMatchStart = 0;
        randomvalMatchStart = 0;
        ClearListForTimeSync();
    }

    /// <summary>Stores the own fighter (isPlayer) at index 0 or the opponent's at 1 and has it reload its delay table.</summary>
    public void SetCharacterBaseCtrl(INetFighter cbCtrl, bool isPlayer)
    {
        characterBaseCtrls[isPlayer ? 0 : 1] = cbCtrl;
        cbCtrl.SetNetDelays();
    }

    /// <summary>A search begins: the election keys are drawn and packets are taken from now on.</summary>
    public void BeginSearch(bool invitation)
    {
        timeFindMatchStart = Time.timeSinceLevelLoad;
        randomvalMatchStart = Zimo.Platform.Random.Range(0, int.MaxValue);
        isWaitingReMatch = true;
        isInvitationMatch = invitation;
    }

    /// <summary>The transport's clock now: the time stamp of every relayed action, ball and HP change, in the
    /// receiver's terms (with level clocks the measured difference is added).</summary>
    public double GetTimeStampOpponent() => Transport.Now + diffTime;

    /// <summary>Whether the battle is bound and its object still lives.</summary>
    internal bool HasBattle => battleCtrl is not null && (battleCtrl is not Object o || Object.Exists(o));

    /// <summary>The match ends: the relay closes, and stays open only for a rematch request after an unranked match.</summary>
    public void ExitMatch()
    {
        IsTimeSyncEnd = false;
        isMatched = false;
        isReceiveReMatchRequest = false;
        isSendReMatchRequest = false;
        isWaitingReMatch = isInvitationMatch;
        StopProfileCheck();
        StopTimeSync();
        StopKeepAlive();
        CancelPendingReplays();
    }

    /// <summary>One received packet. Taken only while matched or waiting, not paused, without an error and
    /// with a battle; it is read completely and checked before it acts.</summary>
    public void Receive(ReadOnlySpan<byte> data)
    {
        if (!(isMatched || isWaitingReMatch) || isPausedDuringMatch || errorType > 0 || !HasBattle) return;
        if (data.IsEmpty) return;
        var pack = PackCodec.TryDecode(data, Transport.Width, out var failure, out var id);
        if (pack is null)
        {
            if (failure == PackCodec.Failure.UnknownId) _dropped.Tell(LogLevel.Info, "Got pack wit id: " + id);
            else _dropped.Tell(LogLevel.Warning, "battle link: dropped a packet (" + failure + ")");
            return;
        }
        switch (pack)
        {
            case PlayerDecisionPack p: OnProfile(p); break;
            case TimeSyncPack p: OnTimeSync(p); break;
            case LagNoticePack p: OnLagNotice(p); break;
            case NoticePcak: OnReadyNotice(); break;
            case BattleStartTimePack p: OnStartTime(p); break;
            case BattleErrorPack p: OnPeerError(p.errorType); break;
            default:
                OnRelayed(pack);
                Received?.Invoke(pack);
                break;
        }
    }

    /// <summary>Packets of the running battle (actions, balls, HP, SP, time-up, keep-alive, rematch), handed
    /// on after the checks of <see cref="Receive"/>.</summary>
    public event Action<BasePack>? Received;

    /// <summary>Sends a packet's bytes through the transport.</summary>
    public void SendDataNet(byte[] data) => Transport.Send(data);

    private void Send(BasePack pack) => Transport.Send(pack.getBytes());
}
