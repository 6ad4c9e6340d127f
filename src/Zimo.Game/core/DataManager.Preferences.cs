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
        _passwordMadeAnew = PDataWP == "";
        if (_passwordMadeAnew)
        {
            PDataWP = Guid.NewGuid().ToString("N");
            Prefs.SetString(KeyPDataWP, PDataWP);
            // on disk before any row enciphered with it: a start killed later must not find rows without their password
            Prefs.Save();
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
        CheckStoredRows();
        if (_databaseBlocked)
        {
            playerData = CreateNewRecord();
            return;
        }
        StoreFaults.ArmFromEnvironment();
        // One connection for the whole run of start-up statements: opening the file is most of each one's cost.
        using (Sqlite.Batch(PDataPath, SqliteOpenMode.ReadWriteCreate)) LoadPlayerDatabaseAtStartUp();
    }

    /// <summary>Today (or any date) as year × 10000 + month × 100 + day.</summary>
    public static int DateToYMD(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    private static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    // Writes a preference's key and gives the value back for its property: every setter below is "Property = Saved(Key, value)".
    private static int Saved(string key, int value)
    {
        Prefs.SetInt(key, value);
        return value;
    }

    private static float Saved(string key, float value)
    {
        Prefs.SetFloat(key, value);
        return value;
    }

    private static string Saved(string key, string value)
    {
        Prefs.SetString(key, value);
        return value;
    }

    private static bool Saved(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        return value;
    }

    // A stored stage that names no stage scene would make every screen load a scene that does not exist.
    private static int ValidWorld(int world) => world is >= 0 and < WorldCount ? world : DefaultSelectedWorld;

    public void SetUserID(string userId) => UserID = Saved(KeyUserID, userId ?? "");

    public void AddPlayCnt() => PlayCnt = Saved(KeyPlayCnt, PlayCnt + 1);

    public void SetAndSaveSEVolume(float volume) => SEVolume = Saved(KeySEVolume, volume);

    public void SetAndSaveBGMVolume(float volume) => BGMVolume = Saved(KeyBGMVolume, volume);

    /// <summary>Stores the rewarded-ads setting, then tells the advertising service.</summary>
    public void SetAdsReward(bool isOn)
    {
        AdsRewardOn = Saved(KeyAdsRewardOn, isOn);
        if (AppManager.Instance?.ads is { } ads) ads.UpdateRewardAdsFlag(isOn);
    }

    public void CountUpBannerCount() => BannerCount = Saved(KeyBannerCount, BannerCount + 1);

    public void CountUpInterstitialCount() => InsteCount = Saved(KeyInsteCount, InsteCount + 1);

    public void CountUpRewardCheckCount() => RewardChkCount = Saved(KeyRewardChkCount, RewardChkCount + 1);

    public void CountDownRewardCheckCountForDobuleCount() => RewardChkCount = Saved(KeyRewardChkCount, RewardChkCount - 1);

    /// <summary>Marks that a rewarded video has loaded once; stored only the first time.</summary>
    public void SaveHasVideoRewardFlag()
    {
        if (!HasVideoRwd) HasVideoRwd = Saved(KeyHasVideoReward, true);
    }

    public void SetAndSaveKeyStoreReview(int ymd) => StoreReviewYMD = Saved(KeyStoreReview, ymd);

    public void SaveAdsHelpShown() => AdsHelpShown = Saved(KeyAdsHelp, true);

    public void SetAndSaveKeyPlayerName(string name, bool useGameCenterName)
    {
        PlayerName = Saved(KeyPlayerName, name ?? "");
        IsUseGameCenterName = Saved(KeyUseGCName, useGameCenterName);
    }

    public void SetAndSaveKeySelectedCharacter(int type, int variation)
    {
        SelectedCharacter = Saved(KeySelectedChar, type);
        SelectedCharVariation = Saved(KeySelectedCharVariation, variation);
    }

    /// <summary>Stores the stage scene number; a number that names no stage scene (outside 0 to 7) is refused and logged.</summary>
    public void SetAndSaveKeySelectedWorld(int world)
    {
        if (ValidWorld(world) != world)
        {
            Debug.LogError($"Stage {world} does not exist; the selected stage stays {SelectedWorld}.");
            return;
        }
        SelectedWorld = Saved(KeySelectedWorld, world);
    }

    public void SetAndSaveKeySelectedRoundNumIndex(int index) => SelectedRoundNumIndex = Saved(KeySelectedRoundNum, index);

    /// <summary>Counts the ready help down (to 0 at once with <paramref name="isEnd"/>); once at 0 nothing changes.</summary>
    public void SetAndSaveKeySkipReadyHelp(bool isEnd)
    {
        if (SkipReadyHelp != 0) SkipReadyHelp = Saved(KeySkipReadyHelp, isEnd ? 0 : SkipReadyHelp - 1);
    }

    /// <summary>Stores the flag and applies it: 30 frames per second with every second refresh for a non-zero flag, else 60 and every refresh.</summary>
    public void SetFrameRateFlag(int flag)
    {
        FrameRateFlag = Saved(KeyFrameRateFlag, flag);
        SetFrameRateAndVSync();
    }

    public void SetFrameRateAndVSync()
    {
        Application.targetFrameRate = FrameRateFlag != 0 ? 30 : 60;
        QualitySettings.vSyncCount = FrameRateFlag != 0 ? 2 : 1;
    }

    public void SetAndSaveKeyGestureInput(bool isOn) => IsGestureInput = Saved(KeyGestureInput, isOn);

    public void SetAndSaveKeyGestureLine(int value) => GestureLineMode = Saved(KeyGestureLine, value);

    public void SetAndSaveKeyGestureAreaPos(int value) => GestureAreaPos = Saved(KeyGestureAreaPos, value);

    public void SetAndSaveKeyGestureAreaBG(int value) => GestureAreaBG = Saved(KeyGestureAreaBG, value);

    public void SetAndSaveKeyGestureButtonOrder(int value) => GestureBtnOrder = Saved(KeyGesButtonOrder, value);

    /// <summary>"World" followed by the selected stage number.</summary>
    public string GetSelectedWorldSceneName() => SceneNames.World(SelectedWorld);
}
