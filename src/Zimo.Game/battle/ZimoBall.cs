using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;

namespace Zimo.Battle;

/// <summary>One energy ball. It grows in the hand for its release time, then leaves the hand and flies along its
/// curves (u = flight time over the nominal flight time <c>distMax / speed</c>), drifting to z = 0. Contacts are judged
/// by the other collider's tag: balls of opposite players cancel by power (decided once, by the player-1 ball), a body
/// of the other player is hit, an avoid zone gives the dodger SP, obstacles and the try-out target extinguish a
/// released ball. Every spending operation runs at most once.</summary>
public sealed class ZimoBall : Behaviour
{
    public const string TagLive = "Ball", TagSpent = "BallDestroied";

    public int seqNumber;
    public int pNumber;
    public int baseCancelPower = 1;
    public int cancelPower;
    public float speedZ = 0.3f;
    public AnimationCurve curveX = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    public AnimationCurve curveY = new(new Keyframe(0, 0), new Keyframe(1, 0));
    public AnimationCurve curveUShotX = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    public AnimationCurve curveUShotY = new(new Keyframe(0, 0), new Keyframe(1, 0));
    public float speedMultiInCurve = 1f;
    public float distMax = 9f;
    public GameObject? psForDestroy;
    public GameObject[] psDelAtHitBodys = [];
    public float initialScale;
    public bool isJumping;
    public float speed;
    public float speedFast;
    public bool isReverse;
    public bool isUShot;
    public bool isDestroied;
    public bool isAvoided;
    public int tweenIDReleaseBall, tweenIDStartScaling;
    public float releaseTime = 0.35f, releaseTimeJumping = 0.24f;
    public float destroyTime;
    public float totalTime;
    public Vector3 initPos;
    public float dist;
    public AudioSource? audioSourceShot;
    public AudioClip? audioClipBlast;
    public int tweenIDAudio;

    private bool _released;
    private Vector3 _templateScale = Vector3.One;

    /// <summary>Stores the shot's values; the lifetime is 10 − <paramref name="speed"/> seconds from start; a U shot
    /// flies at both speeds times <see cref="speedMultiInCurve"/>.</summary>
    public void Init(bool isJumping, float speed, float speedFast, bool isReverse, bool isUShot, float releaseBallTime, float releaseBallTimeJumping)
    {
        this.isJumping = isJumping;
        this.speed = speed;
        this.speedFast = speedFast;
        this.isReverse = isReverse;
        this.isUShot = isUShot;
        releaseTime = releaseBallTime;
        releaseTimeJumping = releaseBallTimeJumping;
        destroyTime = 10f - speed;
        if (isUShot)
        {
            this.speed *= speedMultiInCurve;
            this.speedFast *= speedMultiInCurve;
        }
    }

    public void SetSpeedFast() => speed = speedFast;
    public float GetSpeed() => speed;
    public bool GetIsAvoided() => isAvoided;
    public AudioClip? GetAudioClipBlast() => audioClipBlast;

    /// <summary>The ball has left the hand.</summary>
    public bool IsReleased => _released;

    protected override void Start()
    {
        if (audioSourceShot is not null)
        {
            if (SoundManager.Instance is { } sound) audioSourceShot.volume = sound.GetVolumeSE();
            audioSourceShot.Play();
        }
        Destroy(gameObject, destroyTime);
        var d = isJumping ? releaseTimeJumping : releaseTime;
        tweenIDReleaseBall = Tweens.DelayedCall(d, Release).SetOwner(this).Id;
        _templateScale = transform.localScale;
        initialScale = _templateScale.X;
        transform.localScale = Vector3.Zero;
        tweenIDStartScaling = Tweens.To(() => transform.localScale, v => transform.localScale = v, _templateScale, d)
            .SetOwner(this).OnComplete(() => tweenIDStartScaling = 0).Id;
        if (isUShot)
        {
            curveX = curveUShotX;
            curveY = curveUShotY;
        }
        cancelPower = baseCancelPower;
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "Ball{0}_CP({1})_seq({2})", pNumber, baseCancelPower, seqNumber);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(tweenIDReleaseBall);
        Tweens.Kill(tweenIDAudio);
        Tweens.KillOwnedBy(this);
        Tweens.KillTarget(gameObject);
    }

    private void Release()
    {
        if (isDestroied || IsDestroyed) return;
        transform.SetParent(null, true);
        var s = transform.localScale.Y;
        transform.localScale = new Vector3(s);
        _released = true;
        initPos = transform.position;
        totalTime = 0;
        dist = 0;
        if (pNumber == 1) SendBattleBallPack();
    }

    protected override void Update()
    {
        if (isDestroied || !_released || dist >= distMax || speed <= 0) return;
        var dt = Time.deltaTime;
        totalTime += dt;
        Place(totalTime / (distMax / speed), transform.position.Z + speedZ * dt);
    }

    private void Place(float u, float z)
    {
        var fx = curveX.Evaluate(u);
        dist = fx * distMax;
        transform.position = new Vector3(initPos.X + fx * distMax * (isReverse ? -1 : 1), initPos.Y + curveY.Evaluate(u), MathF.Min(z, 0f));
    }

    /// <summary>Places a remote ball where the peer's copy already is: <paramref name="elapsed"/> seconds into its
    /// flight from <paramref name="position"/> at <paramref name="speed"/>.</summary>
    public void SetShotStartPosition(float elapsed, Vector3 position, float speed)
    {
        this.speed = speed;
        initPos = position;
        totalTime = elapsed;
        Place(speed > 0 ? elapsed / (distMax / speed) : 0, position.Z + speedZ * elapsed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(TagLive))
        {
            var b = go.GetComponent<ZimoBall>();
            if (b is not null && b.pNumber == 2 && pNumber != 2) HitBallEachOther(b);
        }
        else if (go.CompareTag("Body"))
        {
            var f = go.GetComponentInParent<CharacterBaseCtrl>();
            if (f is not null && f.playerNumber != pNumber) HitOpponentBody(f);
        }
        else if (go.CompareTag("AvoidTrigger"))
        {
            isAvoided = true;
            var f = go.transform.parent?.GetComponentInChildren<CharacterBaseCtrl>();
            f?.IncSPByAvoid(cancelPower);
        }
        else if (go.CompareTag("Obstacle") || go.CompareTag("Shooter"))
        {
            if (!_released) return;
            Debug.Log($"Ball {name} met {go.name}");
            ExtinguishForCollisionBall();
        }
    }

    /// <summary>Ball against ball, this ball deciding: each loses the other's power; 0 or less extinguishes.</summary>
    public void HitBallEachOther(ZimoBall other)
    {
        if (isDestroied || other.isDestroied) return;
        var pA = cancelPower;
        var pB = other.cancelPower;
        other.cancelPower = pB - pA;
        cancelPower = pA - pB;
        var codeB = Settle(other);
        var codeA = Settle(this);
        Tweens.Kill(tweenIDStartScaling);
        if (IsGameCenterMode())
            BattleLinks.Current?.SendBallStateChange(1, other.seqNumber, codeB, 2, seqNumber, codeA);
    }

    private static int Settle(ZimoBall b)
    {
        if (b.cancelPower <= 0)
        {
            b.ExtinguishForCollisionBall();
            return 0;
        }
        b.ReduceMyselfForCollisionBall(b.cancelPower);
        return b.cancelPower;
    }

    /// <summary>Hit on a fighter's body: the ball is spent and the fighter takes the hit.</summary>
    public void HitOpponentBody(CharacterBaseCtrl fighter)
    {
        if (isDestroied) return;
        var power = cancelPower;
        cancelPower = 0;
        ExtinguishForCollisionBody();
        fighter.OnHitBall(power, baseCancelPower, audioClipBlast);
        if (IsGameCenterMode()) BattleLinks.Current?.SendBallStateChange(1, seqNumber, 9, 0, 0, 0);
    }

    /// <summary>Shrinks to power <paramref name="toCPW"/> (the power itself is set by the caller); ignored when spent
    /// or when asked to grow.</summary>
    public void ReduceMyselfForCollisionBall(int toCPW)
    {
        if (isDestroied || cancelPower < toCPW) return;
        Tweens.Kill(tweenIDStartScaling);
        var s = initialScale * toCPW / MathF.Max(1, baseCancelPower);
        transform.DOScale(s, 0.1f).SetOwner(this);
    }

    private bool Spend()
    {
        if (isDestroied) return false;
        isDestroied = true;
        gameObject.tag = TagSpent;
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Stop();
        return true;
    }

    /// <summary>Spent by a ball, an obstacle or the target: shrinks away, then waits out of play at z = −1000.</summary>
    public void ExtinguishForCollisionBall()
    {
        if (!Spend()) return;
        transform.DOScale(0.01f, 0.1f).SetOwner(this).OnComplete(() =>
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, -1000f);
        });
        if (psForDestroy is not null)
        {
            psForDestroy.SetActive(true);
            foreach (var ps in psForDestroy.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        }
        SoundManager.Instance?.PlaySE(audioClipBlast);
        FadeoutAudioShot();
    }

    /// <summary>Spent by a body hit; the hit fighter plays the blast.</summary>
    public void ExtinguishForCollisionBody()
    {
        if (!Spend()) return;
        foreach (var o in psDelAtHitBodys) o.SetActive(false);
        FadeoutAudioShot();
    }

    /// <summary>Spent before release.</summary>
    public void CancelBall()
    {
        if (!Spend()) return;
        Tweens.Kill(tweenIDStartScaling);
        FadeoutAudioShot();
        gameObject.SetActive(false);
    }

    /// <summary>The flight sound fades to silence over 0.5 s.</summary>
    public void FadeoutAudioShot()
    {
        if (audioSourceShot is not { } source) return;
        Tweens.Kill(tweenIDAudio);
        tweenIDAudio = Tweens.To(() => source.volume, v => source.volume = v, 0f, 0.5f).SetOwner(this).Id;
    }

    /// <summary>Reports the launch to the peer (player-1 balls, online only).</summary>
    public void SendBattleBallPack()
    {
        if (!IsGameCenterMode() || BattleLinks.Current is not { } link) return;
        Debug.Log($"Ball launch seq {seqNumber} at {transform.position}");
        link.SendBattleBallPack(seqNumber, transform.position, speed);
    }

    /// <summary>An online link exists and has finished its clock synchronisation.</summary>
    public bool IsGameCenterMode() => BattleLinks.IsOnline;
}
