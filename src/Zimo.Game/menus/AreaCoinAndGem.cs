using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The coin and gem counters. A gain pops its text (scale 1.3 over 0.3 s and back), a loss dips it (down by 0.3 × its
/// height over 0.3 s and back); either refreshes the text at the peak, 0.15 s in. The four animations share one tween
/// and one delayed call: a new one replaces the running one, which is cut short with its text refreshed, so the counter
/// always ends showing the current count.
/// </summary>
public sealed class AreaCoinAndGem : Behaviour
{
    public const float AnimeSeconds = 0.3f;

    public Text textCoin = null!;
    public Text textGem = null!;

    public Vector2 initPosCoin;
    public Vector2 initPosGem;
    public int idTweenAni;
    public int idTweenDelay;
    private bool _isStarted;

    protected override void Start()
    {
        _isStarted = true;
        ReDraw();
        initPosCoin = textCoin.rectTransform.anchoredPosition;
        initPosGem = textGem.rectTransform.anchoredPosition;
    }

    protected override void OnDestroy() => KillRunning();

    /// <summary>Both counters refreshed from the player record.</summary>
    public void ReDraw()
    {
        if (DataManager.Instance is not { } data) return;
        if (Exists(textCoin)) textCoin.text = data.GetNumOfCoinsFormattedString();
        if (Exists(textGem)) textGem.text = data.GetNumOfGemsFormattedString();
    }

    public void PlusCoinWithAnime() => Gain(textCoin, initPosCoin);
    public void PlusGemWithAnime() => Gain(textGem, initPosGem);
    public void MinusCoinWithAnime() => Loss(textCoin, initPosCoin);
    public void MinusGemWithAnime() => Loss(textGem, initPosGem);

    private void Gain(Text text, Vector2 home)
    {
        Reset(text, home);
        var t = text.transform;
        idTweenAni = t.DOScale(1.3f, AnimeSeconds).SetLoops(2, LoopType.Yoyo).SetOwner(this).Id;
        idTweenDelay = Tweens.DelayedCall(AnimeSeconds / 2f, ReDraw).SetOwner(this).Id;
    }

    private void Loss(Text text, Vector2 home)
    {
        Reset(text, home);
        var rt = text.rectTransform;
        var down = new Vector2(home.X, -0.3f * rt.rect.height);
        idTweenAni = rt.DOAnchorPos(down, AnimeSeconds).SetLoops(2, LoopType.Yoyo).SetOwner(this).Id;
        idTweenDelay = Tweens.DelayedCall(AnimeSeconds / 2f, ReDraw).SetOwner(this).Id;
    }

    private void Reset(Text text, Vector2 home)
    {
        KillRunning();
        if (!_isStarted)
        {
            // Positions are remembered when the widget starts; before that the layout's own are the home.
            initPosCoin = textCoin.rectTransform.anchoredPosition;
            initPosGem = textGem.rectTransform.anchoredPosition;
            home = text == textCoin ? initPosCoin : initPosGem;
        }
        text.transform.localScale = Vector3.One;
        text.rectTransform.anchoredPosition = home;
    }

    private void KillRunning()
    {
        Tweens.Kill(idTweenAni);
        Tweens.Kill(idTweenDelay);
        if (!Exists(textCoin) || !Exists(textGem)) return;
        // The cut tween leaves its text where it was: both go home, showing the current counts.
        textCoin.transform.localScale = Vector3.One;
        textGem.transform.localScale = Vector3.One;
        if (_isStarted)
        {
            textCoin.rectTransform.anchoredPosition = initPosCoin;
            textGem.rectTransform.anchoredPosition = initPosGem;
        }
        ReDraw();
    }
}
