using System.Globalization;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;
using Zimo.Scenes;

namespace Zimo.Menus;

/// <summary>
/// One level of the cup's level list: its name, its lock (0 open, 1 unlock to animate, 2 locked), its clear badge
/// (0 none, 1 to animate, 2 shown) and the number of players who cleared it. An animation raises the level's flag
/// only when it completes, so a list drawn again before that animates again.
/// </summary>
public sealed class ZimoCupLevelButton : Behaviour
{
    public Text textCaption = null!;
    public Image imgBadge = null!;
    public Image imgLock = null!;
    public CanvasGroup canvGp = null!;
    public Button button = null!;
    public Text textNumOfClear = null!;
    /// <summary>Optional: the level's coloured stripe and its number.</summary>
    public Image? imgStripe;
    public Text? textNumber;

    public int levelIndex;
    public string sCaption = "";
    public Action<int>? callbackOnClick;
    public int flagLock;
    public int flagBadge;
    public int numOfClear;
    public bool isStarted;
    public int idDelayLock;
    public int idDelayStar;

    protected override void Start()
    {
        isStarted = true;
        button.onClick.AddListener(OnClick);
        if (callbackOnClick is not null) Draw();
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(idDelayLock);
        Tweens.Kill(idDelayStar);
    }

    /// <summary>Stores the level's values; draws them when started.</summary>
    public void Init(int levelIndex, string sCaption, int flagBadge, int flagLock, Action<int>? callbackOnClick)
    {
        this.levelIndex = levelIndex;
        this.sCaption = sCaption;
        this.flagBadge = flagBadge;
        this.flagLock = flagLock;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    /// <summary>Stores the cleared count; draws it when started.</summary>
    public void SetNumOfClearAndDraw(int num)
    {
        numOfClear = num;
        if (isStarted) DrawNumOfClear();
    }

    public void OnClick() => callbackOnClick?.Invoke(levelIndex);

    private void Draw()
    {
        textCaption.text = sCaption;
        if (imgStripe is not null) imgStripe.color = ZimoCupSelectScene.LevelColor(levelIndex);
        if (textNumber is not null) textNumber.text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var data = DataManager.Instance;
        if (flagLock == 0)
        {
            imgLock.gameObject.SetActive(false);
            SetOpen(true);
        }
        else
        {
            imgLock.gameObject.SetActive(true);
            imgLock.color = Color.white;
            SetOpen(false);
            if (flagLock == 1)
            {
                imgLock.DOFade(0f, 0.5f).SetDelay(1.5f).SetOwner(this).OnComplete(() =>
                {
                    imgLock.gameObject.SetActive(false);
                    SetOpen(true);
                    data?.UnlockLevel(levelIndex);
                    data?.SavePlayerData();
                });
                idDelayLock = Tweens.DelayedCall(1.5f, () => SoundManager.Instance?.PlaySE(SoundManager.SEID.UnlockLv)).Id;
            }
        }

        imgBadge.gameObject.SetActive(flagBadge != 0);
        if (flagBadge == 1)
        {
            imgBadge.color = new Color(1f, 1f, 1f, 0f);
            imgBadge.DOFade(1f, 0.2f).SetDelay(0.5f).SetOwner(this);
            imgBadge.transform.localScale = new System.Numerics.Vector3(3f);
            imgBadge.transform.DOScale(1f, 0.5f).SetDelay(0.6f).SetEase(Ease.OutBounce).SetOwner(this).OnComplete(() =>
            {
                // The server hears of the clear once it is stored; a clear that cannot be stored stays pending, so
                // that a later opening stores and reports it.
                if (data is null) return;
                var flags = data.GetListClearFlagCup();
                var pending = levelIndex >= 0 && levelIndex < flags.Count ? flags[levelIndex] : (int?)null;
                var stored = data.StoreTogether("cup level clear", () =>
                {
                    data.ClearLevel(levelIndex);
                    data.SavePlayerData();
                });
                if (!stored && pending is { } flag) flags[levelIndex] = flag;
            });
            idDelayStar = Tweens.DelayedCall(0.5f, () => SoundManager.Instance?.PlaySE(SoundManager.SEID.DispStar)).Id;
        }
        DrawNumOfClear();
    }

    private void SetOpen(bool open)
    {
        canvGp.alpha = open ? 1f : 0.5f;
        button.interactable = open;
    }

    private void DrawNumOfClear()
    {
        if (numOfClear <= 0)
        {
            textNumOfClear.text = "";
            return;
        }
        var count = numOfClear.ToString("#,0", CultureInfo.InvariantCulture);
        textNumOfClear.text = AppManager.IsJP ? "クリア人数 : " + count : count + " people cleared";
    }
}
