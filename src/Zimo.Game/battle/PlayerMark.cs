/*
 * Start records the resting X and begins an endless tween; OnDisable kills it and OnEnable begins
 * it again from that same X.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>The arrow over the local player's side while a round is prepared: swings sideways without end.</summary>
public sealed class PlayerMark : Behaviour
{
    public float moveLengthX = 24f;
    public float duaring = 0.4f;
    public float posInitX;
    public int idTween;

    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        posInitX = _rect?.anchoredPosition.X ?? 0;
        Swing();
    }

    protected override void OnEnable()
    {
        // Still null before Start, which must read posInitX before the first swing can use it.
        if (_rect is not null) Swing();
    }

    private void Swing()
    {
        if (_rect is not { } rt) return;
        Tweens.Kill(idTween);
        // A swing killed midway leaves the arrow displaced; without this reset the next one would
        // cover less than moveLengthX.
        rt.anchoredPosition = new Vector2(posInitX, rt.anchoredPosition.Y);
        // With the defaults, 24 units right in 0.4 s, then back in 0.4 s.
        idTween = rt.DOAnchorPos(new Vector2(posInitX + moveLengthX, rt.anchoredPosition.Y), duaring)
            .SetLoops(-1, LoopType.Yoyo).SetOwner(this).Id;
    }

    protected override void OnDisable() => Tweens.Kill(idTween);
}
