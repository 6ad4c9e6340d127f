using System.Globalization;
using Microsoft.Data.Sqlite;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>
/// The data singleton: saved preferences with their defaults, the player database, the battle set-up settings
/// and the run values. It loads everything when it is created ("BaseScene") and lives until exit. Each preference
/// setter writes its key at once; the store is on disk by the end of that frame.
/// </summary>
public partial class DataManager : Behaviour
{
    public const string KeyUserID = "KeyUserID";
    public const string KeyPlayCnt = "KeyPlayCnt";
    public const string KeySEVolume = "KeySEVolume";
    public const string KeyBGMVolume = "KeyBGMVolume";
    public const string KeyAdsRewardOn = "KeyAdsRewardOn";
    public const string KeyBannerCount = "KeyBannerCount";
    public const string KeyInsteCount = "KeyInsteCount";
    public const string KeyRewardChkCount = "KeyRewardChkCount";
    public const string KeyHasVideoReward = "KeyHasVideoReward";
    public const string KeyStoreReview = "KeyStoreReview";
    public const string KeyAdsHelp = "KeyAdsHelp";
    public const string KeyPlayerName = "KeyPlayerName";
    public const string KeyUseGCName = "KeyUseGCName";
    public const string KeyPDataWP = "KeyPDataWP";
    public const string KeySelectedChar = "KeySelectedChar";
    public const string KeySelectedCharVariation = "KeySelectedCharVariation";
    public const string KeySelectedWorld = "KeySelectedWorld";
    public const string KeySelectedRoundNum = "KeySelectedRoundNum";
    public const string KeySkipReadyHelp = "KeySkipReadyHelp";
    public const string KeyFrameRateFlag = "KeyFrameRateFlag";
    public const string KeyGestureInput = "KeyGestureInput";
    public const string KeyGestureLine = "KeyGestureLine";
    public const string KeyGestureAreaPos = "KeyGestureAreaPos";
    public const string KeyGestureAreaBG = "KeyGestureAreaBG";
    public const string KeyGesButtonOrder = "KeyGesButtonOrder";
    /// <summary>Spelled so, with the extra s.</summary>
    public const string KeyVesrsion = "KeyVesrsion";
    public const string CurrentVersionText = "1.2";

    public const int DefaultSelectedWorld = 3;
    public const int WorldCount = 8;

    public string UserID { get; private set; } = "";
    public int PlayCnt { get; private set; }
    public float SEVolume { get; private set; } = 0.5f;
    public float BGMVolume { get; private set; } = 0.5f;
    public bool AdsRewardOn { get; private set; } = true;
    public int BannerCount { get; private set; }
    public int InsteCount { get; private set; }
    public int RewardChkCount { get; private set; } = 1;
    public bool HasVideoRwd { get; private set; }
    /// <summary>Earliest day of the next store-review request, as year × 10000 + month × 100 + day.</summary>
    public int StoreReviewYMD { get; private set; }
    public bool AdsHelpShown { get; private set; }
    public string PlayerName { get; private set; } = "";
    public bool IsUseGameCenterName { get; private set; } = true;
    public int SelectedCharacter { get; private set; }
    public int SelectedCharVariation { get; private set; }
    /// <summary>The stage scene number, 0 to 7.</summary>
    public int SelectedWorld { get; private set; } = DefaultSelectedWorld;
    /// <summary>0 one round win, 1 two.</summary>
    public int SelectedRoundNumIndex { get; private set; }
    /// <summary>Battles left that show the ready help.</summary>
    public int SkipReadyHelp { get; private set; } = 5;
    /// <summary>0 for 60 frames per second, anything else 30.</summary>
    public int FrameRateFlag { get; private set; }
    public bool IsGestureInput { get; private set; } = true;
    public int GestureLineMode { get; private set; }
    public int GestureAreaPos { get; private set; } = 1;
    public int GestureAreaBG { get; private set; } = 1;
    public int GestureBtnOrder { get; private set; }

    /// <summary>The title shows its one-time update notice: a player with a user id starts this version for the first time.</summary>
    public bool isShowInfoV1_2;

    static DataManager() => Engine.Resetting += ResetStatics;

    /// <summary>Becomes <see cref="Instance"/> and loads everything, or destroys its own object when there is one already.</summary>
    protected override void Awake()
    {
        if (Exists(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        LoadAtStartUp();
        Prefs.Save();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The start-up load, in the order the game expects (the database steps in the middle).</summary>
    internal void LoadAtStartUp()
    {
        UserID = Prefs.GetString(KeyUserID, "");
        PlayCnt = Prefs.GetInt(KeyPlayCnt, 0);
        AddPlayCnt();
        SEVolume = Prefs.GetFloat(KeySEVolume, 0.5f);
        BGMVolume = Prefs.GetFloat(KeyBGMVolume, 0.5f);
        AdsRewardOn = GetBool(KeyAdsRewardOn, true);

        BannerCount = Prefs.GetInt(KeyBannerCount, 0);
        InsteCount = Prefs.GetInt(KeyInsteCount, 0);
        RewardChkCount = Prefs.GetInt(KeyRewardChkCount, 1);
        HasVideoRwd = GetBool(KeyHasVideoReward, false);

        StoreReviewYMD = Prefs.GetInt(KeyStoreReview, 0);
        if (StoreReviewYMD == 0) SetAndSaveKeyStoreReview(DateToYMD(Device.Clock.Now));

        AdsHelpShown = GetBool(KeyAdsHelp, false);
        PlayerName = Prefs.GetString(KeyPlayerName, "");
        IsUseGameCenterName = GetBool(KeyUseGCName, true);

        PDataWP = Prefs.GetString(KeyPDataWP, "");
        if (PDataWP == "")
        {
            PDataWP = Guid.NewGuid().ToString("N");
            Prefs.SetString(KeyPDataWP, PDataWP);
        }

        LoadDatabase();

        SelectedCharacter = Prefs.GetInt(KeySelectedChar, 0);
        SelectedCharVariation = Prefs.GetInt(KeySelectedCharVariation, 0);
        SelectedWorld = ValidWorld(Prefs.GetInt(KeySelectedWorld, DefaultSelectedWorld));
        SelectedRoundNumIndex = Prefs.GetInt(KeySelectedRoundNum, 0);
        SkipReadyHelp = Prefs.GetInt(KeySkipReadyHelp, 5);

        Prefs.GetInt(KeyFrameRateFlag, 0);
        FrameRateFlag = 0;
        SetFrameRateAndVSync();

        IsGestureInput = GetBool(KeyGestureInput, true);
        GestureLineMode = Prefs.GetInt(KeyGestureLine, 0);
        GestureAreaPos = Prefs.GetInt(KeyGestureAreaPos, 1);
        GestureAreaBG = Prefs.GetInt(KeyGestureAreaBG, 1);
        GestureBtnOrder = Prefs.GetInt(KeyGesButtonOrder, 0);

        var version = Prefs.GetString(KeyVesrsion, "");
        if (UserID != "" && version == "") isShowInfoV1_2 = true;
        Prefs.SetString(KeyVesrsion, CurrentVersionText);
    }

    private void LoadDatabase()
    {
        if (WritableDataFolder == "") WritableDataFolder = PlatformServices.WritableDataFolder ?? "";
        if (WritableDataFolder == "")
        {
            Debug.LogError("No writable data folder: the player database is not opened and progress is not saved in this run.");
            playerData = CreateNewRecord();
            return;
        }
        if (charBaseStatusEditor is null && PlatformServices.ReadOnlyDataFolder is { } readOnly)
            charBaseStatusEditor = new CharBaseStatusEditor { dataFolder = readOnly };
        SetAsideDatabaseOfAnotherPassword();
        if (_databaseBlocked)
        {
            playerData = CreateNewRecord();
            return;
        }
        // One connection for the whole run of start-up statements: opening the file is most of each one's cost.
        using (Sqlite.Batch(PDataPath, SqliteOpenMode.ReadWriteCreate)) LoadPlayerDatabaseAtStartUp();
    }

    /// <summary>Today (or any date) as year × 10000 + month × 100 + day.</summary>
    public static int DateToYMD(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    private static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    private static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    // A stored stage that names no stage scene would make every screen load a scene that does not exist.
    private static int ValidWorld(int world) => world is >= 0 and < WorldCount ? world : DefaultSelectedWorld;

    public void SetUserID(string userId)
    {
        UserID = userId ?? "";
        Prefs.SetString(KeyUserID, UserID);
    }

    public void AddPlayCnt()
    {
        PlayCnt++;
        Prefs.SetInt(KeyPlayCnt, PlayCnt);
    }

    public void SetAndSaveSEVolume(float volume)
    {
        SEVolume = volume;
        Prefs.SetFloat(KeySEVolume, volume);
    }

    public void SetAndSaveBGMVolume(float volume)
    {
        BGMVolume = volume;
        Prefs.SetFloat(KeyBGMVolume, volume);
    }

    /// <summary>Stores the rewarded-ads setting, then tells the advertising service.</summary>
    public void SetAdsReward(bool isOn)
    {
        AdsRewardOn = isOn;
        SetBool(KeyAdsRewardOn, isOn);
        if (AppManager.Instance?.ads is { } ads) ads.UpdateRewardAdsFlag(isOn);
    }

    public void CountUpBannerCount()
    {
        BannerCount++;
        Prefs.SetInt(KeyBannerCount, BannerCount);
    }

    public void CountUpInterstitialCount()
    {
        InsteCount++;
        Prefs.SetInt(KeyInsteCount, InsteCount);
    }

    public void CountUpRewardCheckCount()
    {
        RewardChkCount++;
        Prefs.SetInt(KeyRewardChkCount, RewardChkCount);
    }

    public void CountDownRewardCheckCountForDobuleCount()
    {
        RewardChkCount--;
        Prefs.SetInt(KeyRewardChkCount, RewardChkCount);
    }

    /// <summary>Marks that a rewarded video has loaded once; stored only the first time.</summary>
    public void SaveHasVideoRewardFlag()
    {
        if (HasVideoRwd) return;
        HasVideoRwd = true;
        SetBool(KeyHasVideoReward, true);
    }

    public void SetAndSaveKeyStoreReview(int ymd)
    {
        StoreReviewYMD = ymd;
        Prefs.SetInt(KeyStoreReview, ymd);
    }

    public void SaveAdsHelpShown()
    {
        AdsHelpShown = true;
        SetBool(KeyAdsHelp, true);
    }

    public void SetAndSaveKeyPlayerName(string name, bool useGameCenterName)
    {
        IsUseGameCenterName = useGameCenterName;
        PlayerName = name ?? "";
        Prefs.SetString(KeyPlayerName, PlayerName);
        SetBool(KeyUseGCName, useGameCenterName);
    }

    public void SetAndSaveKeySelectedCharacter(int type, int variation)
    {
        SelectedCharacter = type;
        SelectedCharVariation = variation;
        Prefs.SetInt(KeySelectedChar, type);
        Prefs.SetInt(KeySelectedCharVariation, variation);
    }

    /// <summary>Stores the stage scene number; a number that names no stage scene (outside 0 to 7) is refused and logged.</summary>
    public void SetAndSaveKeySelectedWorld(int world)
    {
        if (ValidWorld(world) != world)
        {
            Debug.LogError($"Stage {world} does not exist; the selected stage stays {SelectedWorld}.");
            return;
        }
        SelectedWorld = world;
        Prefs.SetInt(KeySelectedWorld, world);
    }

    public void SetAndSaveKeySelectedRoundNumIndex(int index)
    {
        SelectedRoundNumIndex = index;
        Prefs.SetInt(KeySelectedRoundNum, index);
    }

    /// <summary>Counts the ready help down (to 0 at once with <paramref name="isEnd"/>); once at 0 nothing changes.</summary>
    public void SetAndSaveKeySkipReadyHelp(bool isEnd)
    {
        if (SkipReadyHelp == 0) return;
        SkipReadyHelp = isEnd ? 0 : SkipReadyHelp - 1;
        Prefs.SetInt(KeySkipReadyHelp, SkipReadyHelp);
    }

    /// <summary>Stores the flag and applies it: 30 frames per second with every second refresh for a non-zero flag, else 60 and every refresh.</summary>
    public void SetFrameRateFlag(int flag)
    {
        FrameRateFlag = flag;
        Prefs.SetInt(KeyFrameRateFlag, flag);
        SetFrameRateAndVSync();
    }

    public void SetFrameRateAndVSync()
    {
        Application.targetFrameRate = FrameRateFlag != 0 ? 30 : 60;
        QualitySettings.vSyncCount = FrameRateFlag != 0 ? 2 : 1;
    }

    public void SetAndSaveKeyGestureInput(bool isOn)
    {
        IsGestureInput = isOn;
        SetBool(KeyGestureInput, isOn);
    }

    public void SetAndSaveKeyGestureLine(int value)
    {
        GestureLineMode = value;
        Prefs.SetInt(KeyGestureLine, value);
    }

    public void SetAndSaveKeyGestureAreaPos(int value)
    {
        GestureAreaPos = value;
        Prefs.SetInt(KeyGestureAreaPos, value);
    }

    public void SetAndSaveKeyGestureAreaBG(int value)
    {
        GestureAreaBG = value;
        Prefs.SetInt(KeyGestureAreaBG, value);
    }

    public void SetAndSaveKeyGestureButtonOrder(int value)
    {
        GestureBtnOrder = value;
        Prefs.SetInt(KeyGesButtonOrder, value);
    }

    /// <summary>"World" followed by the selected stage number.</summary>
    public string GetSelectedWorldSceneName() => SceneNames.World(SelectedWorld);
}
