using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Tweening;
using NetAction = Zimo.Core.NetDelayCalcData.NetActionName;

namespace Zimo.Battle;

/// <summary>One fighter: its status binding, side, body colliders, colour variation and per-round values, and the
/// requests (jump, shot, roll, punch, kick, crouch, SP mode) that the controls, the CPU and the online replay turn into
/// animator parameters. The animator's state behaviours (<see cref="CommonStMachine"/>) report each state back.
/// <para>The template (<c>FighterTemplates</c>) sets the fields marked as template values; the battle sets the player
/// number, the side anchor, the variation and the statuses. All timed work (routines, delayed calls, tweens) is owned
/// by this component and ends when it is destroyed.</para></summary>
public partial class CharacterBaseCtrl : Behaviour
{
    // ---- template values (read, never written by the code) ----
    public CharacterValues.CharacterType charType;
    /// <summary>The gesture controls' close attack is a punch (else a kick).</summary>
    public bool isAttackIsPunch = true;
    /// <summary>One entry per colour variation.</summary>
    public VariationChanger[] variations = [];
    /// <summary>Names of the gesture patterns of small attack, large attack, U attack and dodge.</summary>
    public string ptnSAtk = "", ptnLAtk = "", ptnUAtk = "", ptnDodge = "";
    /// <summary>Button notation of the same four moves, shown in the move list.</summary>
    public string strCommandSAtk = "", strCommandLAtk = "", strCommandUAtk = "", strCommandDodge = "";
    /// <summary>Charge times in seconds; above 0.0001 makes a charge-type fighter.</summary>
    public float timeForChargingShot, timeForChargingRoll;
    /// <summary>The side anchor placed left or right (the spawn point the model stands under).</summary>
    public Transform? tfCharBase;
    public Animator animeCtrl = null!;
    /// <summary>The body, whose local height the fighter drives during air actions and downs.</summary>
    public Transform tfCharactorBase = null!;
    /// <summary>Moved by the jump animation; its local height is the current jump height.</summary>
    public Transform tfCharPosBase = null!;
    public ParticleSystem? psRoll;
    public ParticleSystem? psSPMode;
    public Color[] psSPModeMinColors = [], psSPModeMaxColors = [];
    /// <summary>The part of the jump (normalized times, both included) in which a hit knocks the fighter down.</summary>
    public Vector2 jumpToDownNormalizedTimeRange;
    public float offsetYJumpingShooting, offsetYJumpingRolling;
    public AudioClip? audioClipPunch, audioClipKick, audioClipStartJump, audioClipLandJump, audioClipHit, audioClipGuard,
        audioClipHitDown, audioClipDownLand, audioClipDeath, audioClipRoll;
    public float downLandDelay, upLandDelay, jumpLandDelay;
    /// <summary>The looping SP-mode aura sound; may be absent.</summary>
    public AudioSource? audioSourceAura;
    /// <summary>Ball object templates per colour variation: normal (also U), big and SP balls.</summary>
    public ZimoBallTemplate[] normalBallTemplates = [], bigBallTemplates = [], spBallTemplates = [];
    /// <summary>The hand point under which a new ball is created.</summary>
    public Transform tfShotPoint = null!;

    // ---- values with defaults ----
    public float jumpEndNormalizedTime = 0.7f;
    public float shotEndNormalizedTime = 0.7f;
    public float jumpshotEndNormalizedTime = 0.6f;
    public float rollEndNormalizedTime = 0.7f;
    public float jumprollEndNormalizedTime = 0.6f;
    public float jumpJudgeStartNormalizedTime = 0.3f;
    public float downColliderOffNormalizedTime = 0.5f;
    public float dblDamageEndNormalizedTime = 1f;
    public float noinputOnDamageEndNormalizedTime = 0.5f;
    public float speedAfterJumpingShooting = -3f;
    public float speedAfterJumpingRolling = -2f;
    public float speedAfterDownInAir = -2f;
    public float fCharGroundYOffset = -0.1f;
    public float damageAnimeFixedDuration = 0.1f;
    public float damageAnimeFiexdTimeOffset = 0.1167f;
    public float downAnimeFixedDuration = 0.02f;
    public float downAnimeFiexdTimeOffset = 0.25f;
    public float releaseBallTime = 0.35f;
    public float releaseBallTimeJumping = 0.24f;
    public float fInitSP = 10f;
    /// <summary>1 the local player's fighter, 2 the opponent's.</summary>
    public int playerNumber = 1;
    public bool isPosLeft = true;

    // ---- run-time state ----
    public int charVariation;
    public CharacterStatus? charStatus;
    public CharacterStatus? charStatusOpponent;
    public BattleController? battleCtrl;
    public float currentHP;
    public float currentSP;
    public bool isInBattle;
    public bool isStarted;
    public bool isColOn;
    public readonly List<Collider> listColliders = new();
    public bool isStateDown, isStateKipUp;
    public bool isStatePunching, isStateKicking;
    public bool isDamagedNow;
    public int cPwTmp;
    public bool isJumpingShot;
    public float posYCharGround;
    public bool isSpeedFast, isBigBall, isSPBall, isUShot, isCancelShot, isSPMode;
    public int cntShot;
    public readonly Dictionary<int, ZimoBall> dicBalls = new();
    public ZimoBall? ballTmp;
    public int cntSkipDecSP;
    public readonly Dictionary<int, float> dicBackToIdleTransitionFixedDurations = new();
    public readonly Dictionary<NetAction, NetDelayCalcData> dicNetDelayCalcData = new();
    public Action? callbackDownEnd;
    public AudioClip? audioClipBlastOpponent;
    public Vector3 posInitPsRoll;
    public int idDelaySE1, idDelaySE2, idDelayJumpSE;

    /// <summary>The hashes of the states and parameters (shared with the state behaviours).</summary>
    protected static StMachineBehav.Hashes H => StMachineBehav.H;

    protected override void Start()
    {
        isStarted = true;
        if (audioSourceAura is not null && SoundManager.Instance is { } sound) audioSourceAura.volume = sound.GetVolumeSE();
        ApplyVariation();
        InitBeforeBattleStart();
        SetNetDelays();
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idDelaySE1);
        Tweens.Kill(idDelaySE2);
        Tweens.Kill(idDelayJumpSE);
        Tweens.KillOwnedBy(this);
    }

    /// <summary>A delayed call owned by this fighter; returns its id.</summary>
    protected int Delay(float seconds, Action action) => Tweens.DelayedCall(seconds, action).SetOwner(this).Id;

    /// <summary>The HUD side of this fighter: the player's (true) exactly for player 1.</summary>
    protected bool IsPlayerSide => playerNumber == 1;
}
