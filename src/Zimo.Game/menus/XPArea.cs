using System.Globalization;
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>Remaining, total and maximum XP, each with thousands separators; values given before it starts are drawn
/// when it starts (when the maximum is above 0).</summary>
public sealed class XPArea : Behaviour
{
    public Text? textRemaining;
    public Text? textTotal;
    public Text? textMax;

    public bool isStarted;
    public int xpRemaining;
    public int xpTotal;
    public int xpMax;

    protected override void Start()
    {
        isStarted = true;
        if (xpMax > 0) Draw();
    }

    public void SetValues(int remaining, int total, int max)
    {
        xpRemaining = remaining;
        xpTotal = total;
        xpMax = max;
        if (isStarted) Draw();
    }

    /// <summary>Pulses the maximum: its text scales to 1.2 over 0.5 s and back once.</summary>
    public void UpAnimeMaxXP()
    {
        if (textMax is null) return;
        var t = textMax.transform;
        Tweens.KillTarget(t);
        t.localScale = Vector3.One;
        t.DOScale(1.2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetOwner(this);
    }

    private void Draw()
    {
        if (textRemaining is not null) textRemaining.text = Format(xpRemaining);
        if (textTotal is not null) textTotal.text = Format(xpTotal);
        if (textMax is not null) textMax.text = Format(xpMax);
    }

    internal static string Format(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
