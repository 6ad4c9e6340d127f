using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using Random = Zimo.Platform.Random;

namespace Zimo.Menus;

/// <summary>
/// One stage of a cup map: its number ("Final" on the last), the opponent's thumbnail (a silhouette until reached,
/// crossed out once beaten), a blinking selection while it is the coming stage, and the stage scenes its battle is
/// drawn among.
/// </summary>
public sealed class ZimoCupStagePoint : Behaviour
{
    public int stageIndex = -1;
    public Sprite? spriteChar;
    public bool isFinal;
    /// <summary>Stage scene numbers ("World" + number) the battle of this stage is drawn among.</summary>
    public int[] worldIndexs = Array.Empty<int>();

    public Text textNum = null!;
    public Image imgBG = null!;
    public Sprite? spriteBGNormal;
    public Sprite? spriteBGSelected;
    public Image imgThumb = null!;
    public Image imgDefeated = null!;
    public Image imgSelection = null!;

    public bool isStarted;
    public int idTween;

    protected override void Start()
    {
        isStarted = true;
        if (stageIndex >= 0) Draw();
    }

    protected override void OnDestroy() => Tweens.Kill(idTween);

    private static int Progress => DataManager.Instance is { } data ? data.cupProgressStage / 10 : 0;

    /// <summary>Number, thumbnail (black above the run's stage), defeated mark (below it), normal background.</summary>
    public void Draw()
    {
        textNum.text = isFinal ? (AppManager.IsJP ? "決勝" : "Final") : (stageIndex + 1).ToString(CultureInfo.InvariantCulture);
        imgThumb.sprite = spriteChar;
        var p = Progress;
        if (stageIndex > p)
        {
            imgThumb.color = Color.black;
            imgDefeated.gameObject.SetActive(false);
        }
        else
        {
            imgThumb.color = Color.white;
            imgDefeated.gameObject.SetActive(stageIndex < p);
        }
        imgBG.sprite = spriteBGNormal;
        imgSelection.gameObject.SetActive(false);
    }

    /// <summary>Normal background and a black thumbnail.</summary>
    public void DrawSilhouette()
    {
        imgBG.sprite = spriteBGNormal;
        imgThumb.color = Color.black;
    }

    /// <summary>Normal background, white thumbnail, no defeated mark.</summary>
    public void DrawPlain()
    {
        imgBG.sprite = spriteBGNormal;
        imgThumb.color = Color.white;
        imgDefeated.gameObject.SetActive(false);
    }

    /// <summary>The coming stage: the selection blinks once over 0.8 s and then fades in to stay.</summary>
    public void SetSelectionBlink()
    {
        Tweens.Kill(idTween);
        imgThumb.color = Color.white;
        imgSelection.gameObject.SetActive(true);
        imgSelection.color = new Color(1f, 1f, 1f, 0f);
        idTween = imgSelection.DOFade(1f, 0.4f).SetLoops(2, LoopType.Yoyo).SetOwner(this)
            .OnComplete(() => idTween = imgSelection.DOFade(1f, 0.4f).SetOwner(this).Id).Id;
        imgBG.sprite = spriteBGSelected;
        Tweens.DelayedCall(0.1f, () => SoundManager.Instance?.PlaySE(SoundManager.SEID.DispOpponent)).SetOwner(this);
    }

    /// <summary>The stage just won: the selection fades out after 0.7 s, then the defeated mark drops in.</summary>
    public void FadeOutSelection()
    {
        Tweens.Kill(idTween);
        imgBG.sprite = spriteBGSelected;
        imgSelection.gameObject.SetActive(true);
        imgSelection.color = Color.white;
        idTween = imgSelection.DOFade(0f, 0.4f).SetDelay(0.7f).SetOwner(this).OnComplete(() =>
        {
            SoundManager.Instance?.PlaySE(SoundManager.SEID.Killed);
            imgBG.sprite = spriteBGNormal;
            Tweens.DelayedCall(0.2f, () =>
            {
                imgDefeated.gameObject.SetActive(true);
                imgDefeated.transform.localScale = new Vector3(2f);
                imgDefeated.transform.DOScale(1f, 0.4f).SetOwner(this);
            }).SetOwner(this);
        }).Id;
    }

    /// <summary>A stage scene drawn uniformly from <see cref="worldIndexs"/>; 0 (keep the selected one) when empty.</summary>
    public int GetWorldIndex() => worldIndexs is { Length: > 0 } ? worldIndexs[Random.Range(0, worldIndexs.Length)] : 0;
}
