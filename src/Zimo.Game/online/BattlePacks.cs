using Zimo.Core;

namespace Zimo.Online;

/// <summary>Profile exchange (id 1): the sender's search-start time (its own level clock, f32 on both
/// transports), its host-election number, its unranked flag and its profile.</summary>
public sealed class PlayerDecisionPack : BasePack
{
    public const int Id = 1;
    public readonly float time;
    public readonly int randomval;
    public readonly bool isInvitation;
    public readonly PlayerInfo pi;

    /// <summary>The profile's name is cut to its first 20 UTF-16 units (never inside a surrogate pair).</summary>
    public PlayerDecisionPack(float time, int randomval, bool isInvitation, PlayerInfo pi)
    {
        this.time = time;
        this.randomval = randomval;
        this.isInvitation = isInvitation;
        this.pi = pi;
        initWriter();
        writeFloat(time);
        writeInt(randomval);
        writeBool(isInvitation);
        writeString(DataManager.PlayerNameSub(pi.playerName));
        writeInt(pi.worldIndex);
        writeInt(pi.charType);
        writeInt(pi.charVariation);
        writeInt(pi.lvHp);
        writeInt(pi.lvSAtk);
        writeInt(pi.lvLAtk);
        writeInt(pi.lvSSpd);
        writeInt(pi.lvLSpd);
        writeInt(pi.offsetlvSSpdS);
        writeInt(pi.offsetlvSSpdF);
        writeInt(pi.offsetlvLSpdS);
        writeInt(pi.offsetlvLSpdF);
        writeInt(pi.lvDef);
        writeInt(pi.lvSPInc);
        writeInt(pi.maxXP);
        writeInt(pi.totalXP);
        writeInt(pi.usedXP);
        writeInt(pi.battles);
        writeInt(pi.wins);
        writeInt(pi.losses);
        writeInt(pi.errors);
        writeFloat(pi.rateNet);
    }

    internal static PlayerDecisionPack Read(BinaryReader r, TimeWidth w)
    {
        var time = readFloat(r);
        var randomval = r.ReadInt32();
        var isInvitation = readBool(r);
        var pi = new PlayerInfo();
        pi.LoadFromReader(r);
        if (!float.IsFinite(pi.rateNet)) throw new NotFiniteException();
        return new PlayerDecisionPack(time, randomval, isInvitation, pi);
    }

    public override int getId() => Id;
}

/// <summary>One clock exchange (id 2): the host's probe time and, in an echo, the guest's answer time (0 in a probe).</summary>
public sealed class TimeSyncPack : BasePack
{
    public const int Id = 2;
    public readonly double mytime;
    public readonly double yourtime;

    public TimeSyncPack(double mytime, double yourtime, TimeWidth width)
    {
        this.mytime = mytime;
        this.yourtime = yourtime;
        initWriter();
        writeTime(mytime, width);
        writeTime(yourtime, width);
    }

    /// <summary>Room service: f64 times.</summary>
    public TimeSyncPack(double mytime, double yourtime) : this(mytime, yourtime, TimeWidth.Double) { }

    /// <summary>Game centre: f32 times.</summary>
    public TimeSyncPack(float mytime, float yourtime) : this(mytime, yourtime, TimeWidth.Single) { }

    internal static TimeSyncPack Read(BinaryReader r, TimeWidth w)
    {
        var mytime = readTime(r, w);
        return new TimeSyncPack(mytime, readTime(r, w), w);
    }

    public override int getId() => Id;
}

/// <summary>The measured one-way lag and the clock difference to apply (id 3); the difference is f32 on both transports.</summary>
public sealed class LagNoticePack : BasePack
{
    public const int Id = 3;
    public readonly double timelag;
    public readonly float timediff;

    public LagNoticePack(double timelag, float timediff, TimeWidth width)
    {
        this.timelag = timelag;
        this.timediff = timediff;
        initWriter();
        writeTime(timelag, width);
        writeFloat(timediff);
    }

    /// <summary>Room service: f64 lag.</summary>
    public LagNoticePack(double timelag, float timediff) : this(timelag, timediff, TimeWidth.Double) { }

    /// <summary>Game centre: f32 lag.</summary>
    public LagNoticePack(float timelag, float timediff) : this(timelag, timediff, TimeWidth.Single) { }

    internal static LagNoticePack Read(BinaryReader r, TimeWidth w)
    {
        var lag = readTime(r, w);
        return new LagNoticePack(lag, readFloat(r), w);
    }

    public override int getId() => Id;
}

/// <summary>A notice without a body whose id is its argument; only id 4, the guest's ready notice, is used.</summary>
public sealed class NoticePcak : BasePack
{
    public const int ReadyId = 4;
    public readonly int id;

    public NoticePcak(int id)
    {
        this.id = id;
        initWriter();
    }

    /// <summary>Reads the ready notice, the one notice the links take.</summary>
    internal static NoticePcak ReadReady(BinaryReader r, TimeWidth w) => new(ReadyId);

    public override int getId() => id;
}

/// <summary>The agreed round start (id 5), in the receiver's clock.</summary>
public sealed class BattleStartTimePack : BasePack
{
    public const int Id = 5;
    public readonly double time;

    public BattleStartTimePack(double time, TimeWidth width)
    {
        this.time = time;
        initWriter();
        writeTime(time, width);
    }

    /// <summary>Room service: f64 shared-clock time.</summary>
    public BattleStartTimePack(double nettime) : this(nettime, TimeWidth.Double) { }

    /// <summary>Game centre: f32 level-clock time.</summary>
    public BattleStartTimePack(float time) : this(time, TimeWidth.Single) { }

    internal static BattleStartTimePack Read(BinaryReader r, TimeWidth w) => new(readTime(r, w), w);

    public override int getId() => Id;
}

/// <summary>One fighter action (id 11) with its time and the two values of the action table.</summary>
public sealed class BattleActionPack : BasePack
{
    public const int Id = 11;

    /// <summary>The relayed fighter actions; there is no member 0.</summary>
    public enum ActionName
    {
        ActionJump = 1,
        ActionShot = 2,
        ActionJumpShot = 3,
        ActionRoll = 4,
        ActionJumpRoll = 5,
        ActionCrouch = 6,
        ActionPunch = 7,
        ActionKick = 8,
        ActionBigShot = 9,
        ActionJumpBigShot = 10,
        ActionFlagSpeedFast = 11,
        ActionDamage = 12,
        ActionDown = 13,
        ActionSPBigShot = 14,
        ActionJumpSPBigShot = 15,
        ActionSPModeInvoked = 16,
        ActionSPModeEnd = 17,
        ActionUShot = 18,
        ActionJumpUShot = 19,
        ActionPlaySEBlast = 20,
    }

    public readonly ActionName actionNM;
    public readonly double time;
    public readonly float fval;
    public readonly int ival;

    public BattleActionPack(ActionName actionNM, double time, float fval, int ival, TimeWidth width)
    {
        this.actionNM = actionNM;
        this.time = time;
        this.fval = fval;
        this.ival = ival;
        initWriter();
        writeInt((int)actionNM);
        writeTime(time, width);
        writeFloat(fval);
        writeInt(ival);
    }

    /// <summary>Room service: f64 shared-clock time.</summary>
    public BattleActionPack(ActionName actionNM, double nettime, float fval, int ival) : this(actionNM, nettime, fval, ival, TimeWidth.Double) { }

    /// <summary>Game centre: f32 time in the receiver's level clock.</summary>
    public BattleActionPack(ActionName actionNM, float firetime, float fval, int ival) : this(actionNM, firetime, fval, ival, TimeWidth.Single) { }

    internal static BattleActionPack Read(BinaryReader r, TimeWidth w)
    {
        var action = (ActionName)r.ReadInt32();
        var time = readTime(r, w);
        var fval = readFloat(r);
        return new BattleActionPack(action, time, fval, r.ReadInt32(), w);
    }

    public override int getId() => Id;
}

/// <summary>One ball launch (id 12): release time, the ball's sequence number, its world position and speed.</summary>
public sealed class BattleBallPack : BasePack
{
    public const int Id = 12;
    public readonly double time;
    public readonly int seqNumber;
    public readonly float posX;
    public readonly float posY;
    public readonly float posZ;
    public readonly float speed;

    public BattleBallPack(double time, int seqNumber, float posX, float posY, float posZ, float speed, TimeWidth width)
    {
        this.time = time;
        this.seqNumber = seqNumber;
        this.posX = posX;
        this.posY = posY;
        this.posZ = posZ;
        this.speed = speed;
        initWriter();
        writeTime(time, width);
        writeInt(seqNumber);
        writeFloat(posX);
        writeFloat(posY);
        writeFloat(posZ);
        writeFloat(speed);
    }

    /// <summary>Room service: f64 shared-clock time.</summary>
    public BattleBallPack(double nettime, int seqNumber, float posX, float posY, float posZ, float speed)
        : this(nettime, seqNumber, posX, posY, posZ, speed, TimeWidth.Double) { }

    /// <summary>Game centre: f32 time in the receiver's level clock.</summary>
    public BattleBallPack(float firetime, int seqNumber, float posX, float posY, float posZ, float speed)
        : this(firetime, seqNumber, posX, posY, posZ, speed, TimeWidth.Single) { }

    internal static BattleBallPack Read(BinaryReader r, TimeWidth w)
    {
        var time = readTime(r, w);
        var seq = r.ReadInt32();
        var x = readFloat(r);
        var y = readFloat(r);
        var z = readFloat(r);
        return new BattleBallPack(time, seq, x, y, z, readFloat(r), w);
    }

    public override int getId() => Id;
}

/// <summary>Up to two ball state changes (id 13), each (owner in the receiver's view, sequence number,
/// new state); owner 1 is the receiver's ball, 2 the sender's, 0 an empty entry.</summary>
public sealed class BattleBallStateChangePack : BasePack
{
    public const int Id = 13;
    public readonly int pNumber1;
    public readonly int seqNumber1;
    public readonly int toState1;
    public readonly int pNumber2;
    public readonly int seqNumber2;
    public readonly int toState2;

    public BattleBallStateChangePack(int pNumber1, int seqNumber1, int toState1, int pNumber2, int seqNumber2, int toState2)
    {
        this.pNumber1 = pNumber1;
        this.seqNumber1 = seqNumber1;
        this.toState1 = toState1;
        this.pNumber2 = pNumber2;
        this.seqNumber2 = seqNumber2;
        this.toState2 = toState2;
        initWriter();
        writeInt(pNumber1);
        writeInt(seqNumber1);
        writeInt(toState1);
        writeInt(pNumber2);
        writeInt(seqNumber2);
        writeInt(toState2);
    }

    internal static BattleBallStateChangePack Read(BinaryReader r, TimeWidth w)
    {
        var p1 = r.ReadInt32();
        var s1 = r.ReadInt32();
        var t1 = r.ReadInt32();
        var p2 = r.ReadInt32();
        var s2 = r.ReadInt32();
        return new BattleBallStateChangePack(p1, s1, t1, p2, s2, r.ReadInt32());
    }

    public override int getId() => Id;
}

/// <summary>The damage the sender's fighter just took and its HP after it (id 14); the time comes last.</summary>
public sealed class BattleHPPack : BasePack
{
    public const int Id = 14;
    public readonly float damage;
    public readonly float currentHP;
    public readonly double time;

    public BattleHPPack(float damage, float currentHP, double time, TimeWidth width)
    {
        this.damage = damage;
        this.currentHP = currentHP;
        this.time = time;
        initWriter();
        writeFloat(damage);
        writeFloat(currentHP);
        writeTime(time, width);
    }

    /// <summary>Room service: f64 shared-clock time.</summary>
    public BattleHPPack(float damage, float currentHP, double nettime) : this(damage, currentHP, nettime, TimeWidth.Double) { }

    /// <summary>Game centre: f32 time in the receiver's level clock.</summary>
    public BattleHPPack(float damage, float currentHP, float battleTime) : this(damage, currentHP, battleTime, TimeWidth.Single) { }

    internal static BattleHPPack Read(BinaryReader r, TimeWidth w)
    {
        var damage = readFloat(r);
        var hp = readFloat(r);
        return new BattleHPPack(damage, hp, readTime(r, w), w);
    }

    public override int getId() => Id;
}

/// <summary>The sender's SP change and its SP after it (id 15).</summary>
public sealed class BattleSPPack : BasePack
{
    public const int Id = 15;
    public readonly float amount;
    public readonly float currentSP;

    public BattleSPPack(float amount, float currentSP)
    {
        this.amount = amount;
        this.currentSP = currentSP;
        initWriter();
        writeFloat(amount);
        writeFloat(currentSP);
    }

    internal static BattleSPPack Read(BinaryReader r, TimeWidth w)
    {
        var amount = readFloat(r);
        return new BattleSPPack(amount, readFloat(r));
    }

    public override int getId() => Id;
}

/// <summary>The sender's time-up judging data (id 16); rand is the host's tie-break number, 0 from the guest.</summary>
public sealed class BattleTimeUpPack : BasePack
{
    public const int Id = 16;
    public readonly float hpRate;
    public readonly int cntShot;
    public readonly float spRate;
    public readonly int rand;

    public BattleTimeUpPack(float hpRate, int cntShot, float spRate, int rand)
    {
        this.hpRate = hpRate;
        this.cntShot = cntShot;
        this.spRate = spRate;
        this.rand = rand;
        initWriter();
        writeFloat(hpRate);
        writeInt(cntShot);
        writeFloat(spRate);
        writeInt(rand);
    }

    internal static BattleTimeUpPack Read(BinaryReader r, TimeWidth w)
    {
        var hpRate = readFloat(r);
        var cntShot = r.ReadInt32();
        var spRate = readFloat(r);
        return new BattleTimeUpPack(hpRate, cntShot, spRate, r.ReadInt32());
    }

    public override int getId() => Id;
}

/// <summary>An error or abort code (id 17).</summary>
public sealed class BattleErrorPack : BasePack
{
    public const int Id = 17;
    public readonly int errorType;

    public BattleErrorPack(int errorType)
    {
        this.errorType = errorType;
        initWriter();
        writeInt(errorType);
    }

    internal static BattleErrorPack Read(BinaryReader r, TimeWidth w) => new(r.ReadInt32());

    public override int getId() => Id;
}

/// <summary>Keep-alive probe or echo (id 18): 1 from the host, 0 from the guest; an echo carries the value back.</summary>
public sealed class BattleNetCheckPack : BasePack
{
    public const int Id = 18;
    public readonly int iHost;

    public BattleNetCheckPack(int iHost)
    {
        this.iHost = iHost;
        initWriter();
        writeInt(iHost);
    }

    internal static BattleNetCheckPack Read(BinaryReader r, TimeWidth w) => new(r.ReadInt32());

    public override int getId() => Id;
}

/// <summary>A rematch request (id 19), no body.</summary>
public sealed class RematchRequestPack : BasePack
{
    public const int Id = 19;

    public RematchRequestPack() => initWriter();

    internal static RematchRequestPack Read(BinaryReader r, TimeWidth w) => new();

    public override int getId() => Id;
}

/// <summary>The debug round-trip test (id 20), game centre only: f32 times with the meaning of <see cref="TimeSyncPack"/>.</summary>
public sealed class TimeSyncPingTestPack : BasePack
{
    public const int Id = 20;
    public readonly float mytime;
    public readonly float yourtime;

    public TimeSyncPingTestPack(float mytime, float yourtime)
    {
        this.mytime = mytime;
        this.yourtime = yourtime;
        initWriter();
        writeFloat(mytime);
        writeFloat(yourtime);
    }

    internal static TimeSyncPingTestPack Read(BinaryReader r, TimeWidth w)
    {
        var mytime = readFloat(r);
        return new TimeSyncPingTestPack(mytime, readFloat(r));
    }

    public override int getId() => Id;
}
