/*
 * Each shortcut gives Tweens.To a getter and a setter closed over the component, then names that
 * component as the tween's target.
 */
using System.Numerics;
using Zimo.Platform.Tweening;

namespace Zimo.Platform.UI;

/// <summary>Tween shortcuts on UI objects; each targets the component it changes (see <see cref="Tweens"/>).</summary>
public static class UiTweens
{
    public static Tween DOFade(this CanvasGroup g, float end, float seconds) =>
        Tweens.To(() => g.alpha, v => g.alpha = v, end, seconds).SetTarget(g);

    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a DOFade running on the same
    /// graphic.
    /// </summary>
    public static Tween DOColor(this Graphic g, Color end, float seconds) =>
        Tweens.To(() => g.color, v => g.color = v, end, seconds).SetTarget(g);

    /// <summary>
    /// The setter rereads the colour at each write and replaces only alpha, so red, green and blue
    /// set meanwhile by other code survive.
    /// </summary>
    public static Tween DOFade(this Graphic g, float end, float seconds) =>
        Tweens.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), end, seconds).SetTarget(g);

    public static Tween DOFillAmount(this Image image, float end, float seconds) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, end, seconds).SetTarget(image);

    public static Tween DOAnchorPos(this RectTransform rt, Vector2 end, float seconds) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, seconds).SetTarget(rt);

    /// <summary>
    /// Both axes are written together, so a width set elsewhere during a height tween is
    /// overwritten.
    /// </summary>
    public static Tween DOSizeDelta(this RectTransform rt, Vector2 end, float seconds) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, seconds).SetTarget(rt);
}
