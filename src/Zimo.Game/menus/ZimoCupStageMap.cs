using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The map of one cup level: one point per stage. Its entry animation (on the scaled clock, from the call) advances
/// the run after a won stage: the beaten point's defeat at 0.1 s, at 2.4 s the progress rises by 5 to the next stage,
/// whose point blinks, and the end 1.6 s later; after the final stage the victory image instead, ending at 4.2 s.
/// </summary>
public sealed class ZimoCupStageMap : Behaviour
{
    public ZimoCupStagePoint[] stagePoints = Array.Empty<ZimoCupStagePoint>();
    public Image imgVictory = null!;
    public Text textLevelName = null!;
    /// <summary>0 puts the player on the left for this map's battles; any other value leaves the side to chance.</summary>
    public int lvStage;

    public Sprite?[]? charThumbs;
    public string sTextLevelName = "";
    public int currentStageIdx;
    public bool isNextStageAnime;
    /// <summary>The stage scene drawn for the coming battle; 0 or -1 keep the selected one.</summary>
    public int decidedWorldIndex = -1;
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        if (charThumbs is not null) Draw();
    }

    private static DataManager? Data => DataManager.Instance;

    /// <summary>Stores the opponents' thumbnails and the level name and takes the stage from the run's progress.</summary>
    public void Init(Sprite?[] charThumbs, string sTextLevelName)
    {
        this.charThumbs = charThumbs;
        this.sTextLevelName = sTextLevelName;
        var progress = Data?.cupProgressStage ?? 0;
        currentStageIdx = progress / 10;
        isNextStageAnime = progress % 10 != 0;
        if (isStarted) Draw();
    }

    /// <summary>The final stage was just won (its victory waits for the entry animation).</summary>
    public bool IsVictoryCheckBeforeStageMapEntryAnimation() => isNextStageAnime && currentStageIdx + 1 >= stagePoints.Length;

    private void Draw()
    {
        textLevelName.text = sTextLevelName;
        var thumbs = charThumbs ?? Array.Empty<Sprite?>();
        for (var i = 0; i < thumbs.Length && i < stagePoints.Length; i++)
        {
            var point = stagePoints[i];
            point.stageIndex = i;
            point.spriteChar = thumbs[i];
            point.isFinal = i == thumbs.Length - 1;
            point.Draw();
        }
        imgVictory.gameObject.SetActive(false);
    }

    private static int SideOf(int lvStage) => lvStage == 0 ? 1 : 0;

    /// <summary>Runs the entry animation; <paramref name="callbackOnEnd"/> gets whether the cup was won.</summary>
    public void DoStageMapEntryAnimation(Action<bool> callbackOnEnd, bool isLostGame)
    {
        if (isNextStageAnime)
        {
            DataManager.flagPlayerSide = SideOf(lvStage);
            var won = currentStageIdx;
            Tweens.DelayedCall(0.1f, () =>
            {
                if (won < stagePoints.Length) stagePoints[won].FadeOutSelection();
            }).SetOwner(this);
            Tweens.DelayedCall(2.4f, () =>
            {
                if (won + 1 < stagePoints.Length)
                {
                    if (Data is { } data) data.cupProgressStage += 5;
                    var next = stagePoints[won + 1];
                    next.SetSelectionBlink();
                    decidedWorldIndex = next.GetWorldIndex();
                    Tweens.DelayedCall(1.6f, () => callbackOnEnd(false)).SetOwner(this);
                }
                else
                {
                    imgVictory.gameObject.SetActive(true);
                    imgVictory.transform.localScale = new Vector3(5f);
                    imgVictory.transform.DOScale(1f, 1.4f).SetEase(Ease.OutBack).SetOwner(this);
                    SoundManager.Instance?.StopBGMZimoCupForVictory();
                    SoundManager.Instance?.PlaySE(SoundManager.SEID.Victory);
                    Tweens.DelayedCall(1.8f, () => callbackOnEnd(true)).SetOwner(this);
                }
            }).SetOwner(this);
            return;
        }
        Tweens.DelayedCall(0.1f, () =>
        {
            if (currentStageIdx < stagePoints.Length)
            {
                var point = stagePoints[currentStageIdx];
                point.SetSelectionBlink();
                if (!isLostGame)
                {
                    decidedWorldIndex = point.GetWorldIndex();
                    DataManager.flagPlayerSide = SideOf(lvStage);
                }
            }
            Tweens.DelayedCall(1.6f, () => callbackOnEnd(false)).SetOwner(this);
        }).SetOwner(this);
    }
}
