using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The cup ladder of the "ZimoCupSelect" dialog scene: the level list (page 0) and the stage map of the chosen level
/// (page 1). The title opens it on the list; the battle reopens it on the map after every cup battle. Choosing a level
/// draws one opponent per stage into <see cref="DataManager.listCupChars"/>.
/// </summary>
public partial class ZimoCupSelectController : Behaviour
{
    public const int NumOfLevels = 8;

    public readonly string[] levelNameEng = ["Very Easy", "Easy", "Normal", "Hard", "Very Hard", "Extreme", "Hell", "Impossible"];
    public readonly string[] levelNameJpn = ["超 かんたん", "かんたん", "ふつう", "むずかしい", "激ムズ", "超激ムズ", "地獄", "無理ゲー"];

    /// <summary>The candidate opponents of every stage of every level: "type-variation" entries joined by commas; an
    /// entry that stands twice is drawn with twice the weight.</summary>
    public readonly string[][] lvChars = CandidateTable;

    /// <summary>The candidate table every dialog starts with (never changed by the draw).</summary>
    public static readonly string[][] CandidateTable =
    [
        ["1-0", "0-1", "2-0"],
        ["0-0,0-1,1-0,1-1,3-0", "0-0,0-1,1-0,1-1,3-0", "2-0,2-1,3-0", "4-0"],
        ["0-0,0-1,1-0,1-1,2-0,2-1,4-0,5-0", "0-0,0-1,1-0,1-1,2-0,2-1,4-0,5-0", "0-0,0-1,1-0,1-1,2-0,2-1,4-0,5-0", "3-0,3-1,4-0,5-0", "6-0"],
        ["0-1,0-2,1-0,1-1,1-2", "2-0,2-1,3-0,3-1", "4-0,4-1,7-0", "5-0,5-1,7-0", "6-0,6-1,7-0", "8-0"],
        ["0-1,0-2,1-1,1-2,2-0,2-1,1-3,2-2", "3-0,3-1,4-0,4-1,1-3,2-2", "5-0,5-1,6-0,6-1,1-3,2-2", "7-0,7-1,1-3,2-2", "8-0,8-1,1-3,2-3", "9-0"],
        ["0-2,0-3,1-2,1-3,5-0,5-1,3-3,4-2", "2-1,2-2,3-1,3-2,3-3,4-2", "4-0,4-1,6-0,6-1,3-3,4-2", "7-0,7-1,3-3,4-2", "8-0,8-1,3-3,4-2",
            "9-0,9-1,3-3,4-2", "10-0"],
        ["0-3,3-2,3-3,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2", "1-3,4-1,4-2,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2", "2-2,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2",
            "6-0,6-1,7-0,7-1,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2", "8-0,8-1,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2", "9-0,9-1,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2",
            "10-0,0-4,2-3,5-2,5-3,6-2,7-2,8-2,9-2", "11-0"],
        ["0-3,1-3,1-3,4-2,5-3,7-2,10-1", "2-3,3-3,1-3,4-2,5-3,7-2,10-1", "4-1,5-2,1-3,4-2,5-3,7-2,10-1", "6-2,7-1,1-3,4-2,5-3,7-2,10-1",
            "8-2,1-3,4-2,5-3,7-2,10-1,2-2,8-1,9-1", "9-2,1-3,4-2,5-3,7-2,10-1,2-2,8-1,9-1", "0-4,10-0,1-3,4-2,5-3,7-2,10-1,2-2,8-1,9-1", "11-1"],
    ];

    // Scene parts.
    public CanvasGroup canvGpBG = null!;
    public RectTransform rectWindow = null!;
    public GraphicRaycaster graphicRaycaster = null!;
    public RectTransform levelButtonContainer = null!;
    public Func<Transform, ZimoCupLevelButton> levelButtonTemplate = null!;
    public RectTransform pageLevelList = null!;
    public RectTransform pageStageMap = null!;
    public ZimoCupStageMap[] stageMaps = Array.Empty<ZimoCupStageMap>();
    public CanvasGroup canvGpBattleStart = null!;
    public Button btnBattleStart = null!;
    public GameObject tfForTutorial = null!;
    public GameObject objTutoArrow = null!;
    public GameObject objBtnBack = null!;
    public AreaCoinAndGem areaCoinAndGem = null!;

    public CharacterStatus? charStatus;
    public Action? callbackWindowShown;
    public Action? callbackWindowStartHidden;
    public Action? callbackWindowHidden;
    public int page;
    public int initPage;
    public bool isLost;
    public int selectedLevelIndex;
    /// <summary>Players who cleared each level, by level index, from the game server.</summary>
    public readonly Dictionary<int, int> dicLvCnt = new();
    public bool isLevelClicked;
    public bool isBatleStartClicked;
    public bool isRewardButtonClicked;
    public bool isVictoryDisped;
    public bool isStarted;

    private bool _isShowing;
    private bool _isHiding;
    private readonly List<ZimoCupLevelButton> _levelButtons = new();

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;
    private static void PlaySE(SoundManager.SEID id) => SoundManager.Instance?.PlaySE(id);

    /// <summary>The level's name in the device language.</summary>
    public string LevelName(int level) => (AppManager.IsJP ? levelNameJpn : levelNameEng)[level];

    protected override void Start()
    {
        isStarted = true;
        StartNativeAd();
        if (charStatus is not null) ShowWindow();
    }

    /// <summary>
    /// Stores the opener's values and shows the dialog (at once when started, else when it starts): page 0 the level
    /// list, page 1 the stage map after a cup battle, <paramref name="isLost"/> whether that battle was lost.
    /// </summary>
    public void ShowZimoCupSelectWindow(CharacterStatus cs, Action? callbackShown, Action? callbackStartHidden, Action? callbackHidden, int page, bool isLost)
    {
        charStatus = cs;
        callbackWindowShown = callbackShown;
        callbackWindowStartHidden = callbackStartHidden;
        callbackWindowHidden = callbackHidden;
        initPage = page;
        this.page = page;
        this.isLost = isLost;
        DataManager.isReadyVsCPUBattleStart = false;
        if (isStarted) ShowWindow();
    }

    private void ShowWindow()
    {
        if (_isShowing) return;
        _isShowing = true;
        graphicRaycaster.enabled = false;
        canvGpBG.alpha = 0f;
        rectWindow.localScale = new Vector3(0f, 0f, 1f);
        canvGpBG.gameObject.SetActive(true);
        rectWindow.gameObject.SetActive(true);
        HideMapParts();
        rectNativeAd.gameObject.SetActive(false);
        objBtnBack.SetActive(true);
        if (Data is { } data) segRounds.SetSelectedItem(data.SelectedRoundNumIndex);
        segRounds.SetCallbackOnClickSegmentItem(CallbackSegRoundSelected);

        canvGpBG.DOFade(1f, 0.3f).SetOwner(this);
        ScaleWindow(1f, 0.4f).SetDelay(0.2f).OnComplete(() =>
        {
            graphicRaycaster.enabled = true;
            callbackWindowShown?.Invoke();
            Sound?.PlayBGMZimoCup();
            OfferNativeAd();
        });

        if (initPage != 0) OpenOnStageMap();
        else
        {
            pageLevelList.gameObject.SetActive(true);
            pageStageMap.gameObject.SetActive(false);
            canvGpBattleStart.gameObject.SetActive(false);
            DrawLevelList();
        }
        App?.webRequest.GetCupClearedCnt(CallbackGetCupClearedCnt);
    }

    // The parts of the map page that only show when their moment comes.
    private void HideMapParts()
    {
        tfForTutorial.SetActive(false);
        areaCoinAndGem.gameObject.SetActive(false);
        objBtnContinue.SetActive(false);
        objBtnContinueVideo.SetActive(false);
        objTutoArrow.SetActive(false);
        objBtn3XPrize.SetActive(false);
        textRewardedCoin.gameObject.SetActive(false);
        canvGpRounds.gameObject.SetActive(false);
        objEarnedCoinArea.SetActive(false);
    }

    private Tween ScaleWindow(float to, float seconds) =>
        Tweens.To(() => rectWindow.localScale.X, v => rectWindow.localScale = new Vector3(v, v, 1f), to, seconds).SetOwner(this);

    // The level list.

    /// <summary>Draws the eight level buttons from the cup level flags.</summary>
    public void DrawLevelList()
    {
        isLevelClicked = false;
        DataManager.cpuCharStatus = null;
        AppManager.currentGamePhase = AppManager.GamePhase.CupLevel;
        var container = levelButtonContainer.transform;
        for (var i = container.childCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i);
            if (child.gameObject.GetComponent<LayoutElement>() is null) Destroy(child.gameObject);
        }
        _levelButtons.Clear();
        var flags = Data?.GetListClearFlagCup();
        for (var i = 0; i < NumOfLevels; i++)
        {
            var f = flags is not null && i < flags.Count ? flags[i] : 0;
            var button = levelButtonTemplate(container);
            var flagLock = f == 0 ? 2 : f == 1 ? 1 : 0;
            var flagBadge = f < 3 ? 0 : f == 4 ? 2 : 1;
            button.Init(i, LevelName(i), flagBadge, flagLock, OnClickLevel);
            _levelButtons.Add(button);
        }
        if (Data?.IsShowTutorial() == true)
        {
            var first = _levelButtons[0];
            Tweens.DelayedCall(0.5f, () =>
            {
                if (!Exists(first) || page != 0) return;
                objTutoArrow.SetActive(true);
                var arrow = objTutoArrow.GetRectTransform()!;
                var at = first.GetRectTransform()!;
                arrow.anchorMin = at.anchorMin;
                arrow.anchorMax = at.anchorMax;
                arrow.anchoredPosition = at.anchoredPosition;
                objTutoArrow.transform.SetSiblingIndex(8);
            }).SetOwner(this);
        }
        ApplyClearedCounts();
    }

    private void ApplyClearedCounts()
    {
        foreach (var button in _levelButtons)
            if (Exists(button) && dicLvCnt.TryGetValue(button.levelIndex, out var count)) button.SetNumOfClearAndDraw(count);
    }

    /// <summary>A level button: draws the opponents, starts a run of that level and changes to its map.</summary>
    public void OnClickLevel(int levelIndex)
    {
        if (isLevelClicked || Data is not { } data) return;
        isLevelClicked = true;
        selectedLevelIndex = levelIndex;
        DecideCPUChars();
        data.cupProgressStage = 0;
        DataManager.countVideoRewardContinue = 0;
        DataManager.flagPlayerSide = 0;
        isLost = false;
        objTutoArrow.SetActive(false);
        ChangeToStageMap();
        PlaySE(SoundManager.SEID.ButtonOn);
    }

    /// <summary>The back button: closes the dialog on the list, steps back from the map (see the map page).</summary>
    public void OnClickBack()
    {
        if (_isHiding) return;
        if (page == 1)
        {
            OnClickBackOnStageMap();
            return;
        }
        HideZimoCupSelectWindow();
        PlaySE(SoundManager.SEID.NoNo);
    }

    // The opponent draw.

    /// <summary>Draws one opponent per stage of the selected level into <see cref="DataManager.listCupChars"/>; no
    /// character type is met twice in one run, and the player's own pair is met in a neighbouring variation.</summary>
    public void DecideCPUChars()
    {
        if (Data is not { } data) return;
        DecideCPUChars(lvChars[selectedLevelIndex], data.SelectedCharacter, data.SelectedCharVariation, data.listCupChars);
    }

    /// <summary>The draw over <paramref name="stages"/> (one candidate text per stage) into <paramref name="result"/>.</summary>
    public static void DecideCPUChars(string[] stages, int playerType, int playerVariation, List<Vector2Int> result)
    {
        result.Clear();
        var drawnTypes = new HashSet<int>();
        foreach (var stage in stages)
        {
            var candidates = stage.Split(',');
            for (var attempt = 0; attempt < candidates.Length; attempt++)
            {
                var pair = GetRandomCharInCandidate(candidates, out var index);
                if (drawnTypes.Add(pair.x))
                {
                    result.Add(CheckSameYours(pair, playerType, playerVariation));
                    break;
                }
                if (index >= 0) candidates[index] = "";
            }
        }
    }

    /// <summary>Shuffles <paramref name="candidates"/> in place and takes the first non-empty entry as (type, variation);
    /// <paramref name="index"/> is its position, -1 when all are empty.</summary>
    public static Vector2Int GetRandomCharInCandidate(string[] candidates, out int index)
    {
        DataManager.ShuffleArray(candidates);
        index = Array.FindIndex(candidates, c => c.Length > 0);
        if (index < 0)
        {
            Debug.LogError("Error Data 1");
            return new Vector2Int(0, 0);
        }
        var parts = candidates[index].Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
                              || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var variation))
        {
            Debug.LogError("Error Data 2");
            return new Vector2Int(0, 0);
        }
        return new Vector2Int(type, variation);
    }

    /// <summary>The player's own pair becomes its neighbouring variation (0 or less up by one, else down by one).</summary>
    public static Vector2Int CheckSameYours(Vector2Int pair, int playerType, int playerVariation)
    {
        if (pair.x != playerType || pair.y != playerVariation) return pair;
        return new Vector2Int(pair.x, pair.y <= 0 ? pair.y + 1 : pair.y - 1);
    }

    // The cleared counts.

    /// <summary>The reply of the cleared-count request: {"errcd":0,"list_lv":[..],"list_cnt":[..]}. A failed,
    /// refused or malformed reply leaves the counts as they were.</summary>
    public void CallbackGetCupClearedCnt(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var counts = new Dictionary<int, int>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("errcd", out var errcd) || errcd.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("list_lv", out var lv) || lv.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("list_cnt", out var cnt) || cnt.ValueKind != JsonValueKind.Array)
            {
                Debug.Log("Cup cleared counts: unexpected reply");
                return;
            }
            if (errcd.GetDouble() != 0 || lv.GetArrayLength() != cnt.GetArrayLength()) return;
            for (var k = 0; k < lv.GetArrayLength(); k++)
            {
                if (lv[k].ValueKind != JsonValueKind.Number || cnt[k].ValueKind != JsonValueKind.Number)
                {
                    Debug.Log("Cup cleared counts: unexpected reply");
                    return;
                }
                counts[(int)Math.Truncate(lv[k].GetDouble())] = (int)Math.Clamp(Math.Truncate(cnt[k].GetDouble()), int.MinValue, int.MaxValue);
            }
        }
        catch (JsonException)
        {
            Debug.Log("Cup cleared counts: unexpected reply");
            return;
        }
        if (!Exists(this)) return;
        dicLvCnt.Clear();
        foreach (var (level, count) in counts) dicLvCnt[level] = count;
        ApplyClearedCounts();
    }

    // Closing.

    /// <summary>Closes the dialog; with a battle set up the background stays up for the opener's move.</summary>
    public void HideZimoCupSelectWindow()
    {
        if (_isHiding) return;
        _isHiding = true;
        graphicRaycaster.enabled = false;
        callbackWindowStartHidden?.Invoke();
        if (DataManager.isReadyVsCPUBattleStart)
        {
            ScaleWindow(0f, 0.3f);
            Tweens.DelayedCall(0.1f, () => callbackWindowHidden?.Invoke()).SetOwner(this);
        }
        else
        {
            ScaleWindow(0f, 0.3f);
            canvGpBG.DOFade(0f, 0.3f).SetDelay(0.21f).SetOwner(this).OnComplete(() =>
            {
                rectWindow.gameObject.SetActive(false);
                canvGpBG.gameObject.SetActive(false);
                callbackWindowHidden?.Invoke();
            });
        }
        HideNativeAd();
        Sound?.StopBGMZimoCup();
    }
}
