using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>Bobs its element endlessly: the anchored y moves to its start y + <see cref="distY"/> over
/// <see cref="during"/> seconds and back.</summary>
public sealed class TweenPingPongUpDown : Behaviour
{
    public float distY = 20f;
    public float during = 0.5f;

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var start = rt.anchoredPosition;
        rt.DOAnchorPos(new Vector2(start.X, start.Y + distY), during).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(this);
    }
}
