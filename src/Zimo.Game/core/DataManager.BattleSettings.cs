using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>The battle set-up settings (the blackboard between screens) and the values of the run; none is saved.</summary>
public partial class DataManager
{
    public static GameMode currentGameMode;
    /// <summary>Round time in seconds: 99, or 999 in the tutorial.</summary>
    public static int initialBattleTimeSec;
    /// <summary>Round wins that win the match: 1 or 2.</summary>
    public static int battleMatchPoint;
    /// <summary>Cup level 0 to 7; 100 in the tutorial.</summary>
    public static int singlePlayLevel;
    public static int cpuCharacterIndex;
    public static int cpuCharacterVariation;
    /// <summary>The CPU opponent's status kept from an earlier try of the same cup stage; null builds it anew.</summary>
    public static CharacterStatus? cpuCharStatus;
    public static bool isReadyVsCPUBattleStart;
    /// <summary>0 random match; 1 friend match or match-making screen; 2 accepted invitation; 3 rematch.</summary>
    public static int gameCenterMatchingMode;
    public static float countDownSecForNet = 2f;
    public static float countDownSecSinglePlay = 2f;
    public static int tryoutCharacterIndex;
    public static int tryoutCharacterVariation;
    /// <summary>The screen character select returns to: "Title", "LobiPhoton" or "LobiGameCenter".</summary>
    public static string sceneNameOfCharacterSelectBack = "";
    public static bool isTutorialBackSetting;
    /// <summary>0 draw a side at random, 1 player on the left, 2 on the right.</summary>
    public static int flagPlayerSide;
    public static int countVideoRewardContinue;

    /// <summary>The drawn opponent (x type, y variation) of every stage of the running cup level, in stage order.</summary>
    public List<Vector2Int> listCupChars = new();
    /// <summary>Stage index × 10, plus 5 while a won stage waits for its map animation.</summary>
    public int cupProgressStage;
    /// <summary>Online matches created in this run.</summary>
    public int pvpBattlesToday;
    public string roomPassword = "";
    /// <summary>The chosen room-service region for this run; "" is the service's default.</summary>
    public string regionCode = "";
    /// <summary>The last change of the online rating.</summary>
    public float rateIncDec;

    /// <summary>The thirteen region codes in display order.</summary>
    public static readonly string[] RegionCodes = { "asia", "au", "cae", "cn", "eu", "in", "jp", "ru", "rue", "sa", "kr", "us", "usw" };

    private static readonly string[] RegionNamesJP =
        { "アジア", "オーストラリア", "カナダ (東)", "中国本土", "ヨーロッパ", "インド", "日本", "ロシア", "ロシア (東)", "南米", "韓国", "アメリカ (東)", "アメリカ (西)" };

    private static readonly string[] RegionNamesEN =
        { "Asia", "Australia", "Canada, East", "Chinese Mainland", "Europe", "India", "Japan", "Russia", "Russia, East", "South America", "South Korea", "USA, East", "USA, West" };

    public OrderedDictionary<string, string> regionCodeMapJP = NewRegionMap(RegionNamesJP);
    public OrderedDictionary<string, string> regionCodeMapEN = NewRegionMap(RegionNamesEN);

    private static OrderedDictionary<string, string> NewRegionMap(string[] names)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < RegionCodes.Length; i++) map.Add(RegionCodes[i], names[i]);
        return map;
    }

    /// <summary>Every static back to its value at the start of a run (each engine reset starts a run).</summary>
    private static void ResetStatics()
    {
        Instance = null;
        currentGameMode = GameMode.SPlay;
        initialBattleTimeSec = 0;
        battleMatchPoint = 0;
        singlePlayLevel = 0;
        cpuCharacterIndex = 0;
        cpuCharacterVariation = 0;
        cpuCharStatus = null;
        isReadyVsCPUBattleStart = false;
        gameCenterMatchingMode = 0;
        countDownSecForNet = 2f;
        countDownSecSinglePlay = 2f;
        tryoutCharacterIndex = 0;
        tryoutCharacterVariation = 0;
        sceneNameOfCharacterSelectBack = "";
        isTutorialBackSetting = false;
        flagPlayerSide = 0;
        countVideoRewardContinue = 0;
    }
}
