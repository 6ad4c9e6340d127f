using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>A battle that records what the link asks of it. Its stage is loaded a few frames after the
/// sides are mapped, and it reports ready for the round as soon as it is given the lag, unless told to wait.</summary>
internal sealed class FakeBattle : Behaviour, INetBattle
{
    public readonly List<string> Calls = new();
    public BattleProtocol? Link;
    public PlayerInfo? Opponent;
    public FakeFighter? OpponentFighter;
    public bool AutoReady = true;
    public float? Lag;
    public double? StartTime;
    public (string Text, int Type)? Error;
    public int StageFrames = 3;
    private int _stageAt = -1;
    private bool _stageLoaded = true;

    public bool IsBattleSceneLoaded => _stageLoaded;

    protected override void Update()
    {
        if (_stageAt >= 0 && Time.frameCount >= _stageAt) { _stageLoaded = true; _stageAt = -1; }
    }

    public bool IsOpponentDecided() => Opponent is not null;
    public void CreatedMatch() => Calls.Add("CreatedMatch");
    public void ResumeSearching() => Calls.Add("ResumeSearching");
    public void CheckDelaySyncEnd() => Calls.Add("CheckDelaySyncEnd");

    public void SetOpponentCharacterByNet(PlayerInfo pi)
    {
        Calls.Add("SetOpponentCharacterByNet");
        Opponent = pi;
        OpponentFighter = new FakeFighter();
        Link?.SetCharacterBaseCtrl(OpponentFighter, false);
    }

    public void SetPlayerIsLeftOrRight()
    {
        Calls.Add("SetPlayerIsLeftOrRight");
        _stageLoaded = false;
        _stageAt = Time.frameCount + StageFrames;
    }

    public void ShowSyncingMessage() => Calls.Add("ShowSyncingMessage");
    public void ShowSyncingCount(int count) { }

    public void HideSyncMessageAndSendReadyOrShowConfirm(float lag)
    {
        Calls.Add("HideSync");
        Lag = lag;
        if (AutoReady) Link?.SendReadyOK();
    }

    public void SetBattleStartTime(double time)
    {
        Calls.Add("SetBattleStartTime");
        StartTime = time;
    }

    public void ShowErrorMessage(string message, int errorType)
    {
        Calls.Add("ShowErrorMessage");
        Error = (message, errorType);
    }

    public void SaveVictoryOrDefeatNet(int flag) => Calls.Add("SaveVictoryOrDefeatNet:" + flag);
    public void DrawHP(bool isPlayer, float damage, float currentHp) => Calls.Add($"DrawHP:{isPlayer}:{damage}:{currentHp}");
    public void DrawSP(bool isPlayer, float change, float currentSp) => Calls.Add($"DrawSP:{isPlayer}:{change}:{currentSp}");
    public void RoundEndForKO(bool isPlayer, float downTime) => Calls.Add($"RoundEndForKO:{isPlayer}");
    public void SetOpponetHpRateShotCntSpRate(float hpRate, int cntShot, float spRate) => Calls.Add($"TimeUp:{hpRate}:{cntShot}:{spRate}");
    public void ShowRematchMessage() => Calls.Add("ShowRematchMessage");
}

internal sealed class FakeFighter : INetFighter
{
    public bool? Left;
    public int DelayReloads;
    public CharacterStatus? NetStatus { get; set; }
    public void SetPlayerPosition(bool isLeft) => Left = isLeft;
    public void SetNetDelays() => DelayReloads++;

    /// <summary>Replays as (action id, age on arrival, value, integer, frame).</summary>
    public readonly List<(int Id, float Age, float Value, int Number)> Replays = new();
    public readonly List<string> Calls = new();

    public Action<float, float, int>[] GetNetActions()
    {
        var ops = new Action<float, float, int>[20];
        for (var i = 0; i < ops.Length; i++)
        {
            var id = i + 1;
            ops[i] = (age, v, n) => Replays.Add((id, age, v, n));
        }
        return ops;
    }

    /// <summary>Balls placed as (stamp, sequence number, position, speed).</summary>
    public readonly List<(double Time, int Seq, System.Numerics.Vector3 Position, float Speed)> Balls = new();

    public void StartNetShotStartPosition(double time, int seqNumber, System.Numerics.Vector3 position, float speed, Func<double> clock)
    {
        Calls.Add($"Ball:{seqNumber}");
        Balls.Add((time, seqNumber, position, speed));
    }
    public void ChangeBallState(int seqNumber, int toState) => Calls.Add($"BallState:{seqNumber}:{toState}");
    public void SetSP(float sp) => Calls.Add($"SetSP:{sp}");
    public void SetDeadFlag(bool isOn) => Calls.Add($"Dead:{isOn}");
    public void StopBattle() => Calls.Add("StopBattle");
}

/// <summary>One end of an in-memory pipe on the engine's clock: what one end sends arrives at the other
/// after <see cref="Delay"/> seconds, checked each frame. The clock is the scaled engine time plus
/// <see cref="ClockOffset"/> (0 for a shared clock).</summary>
internal sealed class PipeEnd : Behaviour, IBattleTransport
{
    private readonly Queue<(double At, byte[] Data)> _inbox = new();
    public PipeEnd? Peer;
    public BattleProtocol? Protocol;
    public float Delay;
    public bool Cut;
    public double ClockOffset;
    public int TieBreak;
    public readonly List<(double At, BasePack Pack)> Sent = new();
    /// <summary>Called with each packet as it is sent, while the sender's state is still that of the send.</summary>
    public Action<BasePack>? OnSend;

    public TimeWidth Width { get; set; } = TimeWidth.Double;
    public bool HasSharedClock { get; set; } = true;
    public double Now => Time.time + ClockOffset;

    public bool Send(byte[] data)
    {
        var pack = PackCodec.TryDecode(data, Width, out _, out _)!;
        Sent.Add((Time.time, pack));
        OnSend?.Invoke(pack);
        if (!Cut && Peer is not null) Peer._inbox.Enqueue((Time.time + Delay, data));
        return true;
    }

    public int CompareTieBreak() => TieBreak;

    public IEnumerable<T> SentOf<T>() where T : BasePack => Sent.Select(s => s.Pack).OfType<T>();

    protected override void Update()
    {
        while (_inbox.Count > 0 && _inbox.Peek().At <= Time.time + 1e-4) Protocol?.Receive(_inbox.Dequeue().Data);
    }
}

/// <summary>Two protocols joined by a pipe, each with a fake battle and its own fake fighter, set up as
/// the battle does it, in a running headless engine.</summary>
internal sealed class LinkPair
{
    public readonly PipeEnd PipeA, PipeB;
    public readonly BattleProtocol A, B;
    public readonly FakeBattle BattleA, BattleB;
    public readonly FakeFighter OwnA = new(), OwnB = new();

    public LinkPair(float delay = 0f, bool sharedClock = true)
    {
        (PipeA, BattleA, A) = End("A");
        (PipeB, BattleB, B) = End("B");
        PipeA.Peer = PipeB;
        PipeB.Peer = PipeA;
        PipeA.Delay = PipeB.Delay = delay;
        PipeA.TieBreak = -1;
        PipeB.TieBreak = 1;
        if (!sharedClock)
        {
            PipeA.HasSharedClock = PipeB.HasSharedClock = false;
            PipeA.Width = PipeB.Width = TimeWidth.Single;
        }
        A.SetCharacterBaseCtrl(OwnA, true);
        B.SetCharacterBaseCtrl(OwnB, true);
    }

    private static (PipeEnd, FakeBattle, BattleProtocol) End(string name)
    {
        var go = new GameObject("Link " + name);
        var pipe = go.AddComponent<PipeEnd>();
        var battle = go.AddComponent<FakeBattle>();
        var protocol = new BattleProtocol(pipe, pipe);
        pipe.Protocol = protocol;
        battle.Link = protocol;
        protocol.SetBattleController(battle);
        return (pipe, battle, protocol);
    }

    /// <summary>Both sides search and find the match (as a full room would report it).</summary>
    public void Match(int numberA = 1, int numberB = 2)
    {
        A.BeginSearch(false);
        B.BeginSearch(false);
        A.randomvalMatchStart = numberA;
        B.randomvalMatchStart = numberB;
        A.CheckMatchState();
        B.CheckMatchState();
    }
}
