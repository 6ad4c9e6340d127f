using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>Runs the "Battle" scene: one match of rounds between the player's fighter and an opponent, in every game
/// mode. Set-up (fighters, sides, HUD, stage, music), the round cycle (countdown, timer, knock-out, time-up,
/// judging, victory marks) and the seams the online links call. The scene builder sets every display field.</summary>
public partial class BattleController : Behaviour, IPlayInputOwner
{
    // ---- state ----
    public bool isBattleStarted;
    public double battleStartTime;
    public int playerWin, opponentWin;
    public float playerKOTime, opponentKOTime;
    public float playerHpRate, playerSPRate;
    public int playerCntShot;
    public float opponentHpRate, opponentSPRate;
    public int opponentCntShot;
    public bool isPlayerLeft;
    public bool isRoundReadyOK;
    public bool isNetMatched;
    public int errorType;
    public bool isLostMatch;
    public bool isPauseShown;
    public bool isBattleSceneLoaded;
    public string opponentPlayerName = "";
    public CharacterStatus? csPlayer, csOpponent;
    public CharacterBaseCtrl? charCtrlPlayer, charCtrlOpponent;
    public Scene prevWorldScene = Scene.Invalid;
    public Scene sceneZimoCupSelect = Scene.Invalid;
    public int idTweenSPEmpty, idTweenPlayerMark, idTweenMusic, idTweenNativeAd, idTweenSyncEnd;
    /// <summary>The peer's profile while it is an online battle.</summary>
    public PlayerInfo? opponentPlayerInfo;

    // ---- HUD, per screen side ----
    public Image imgLHPBar = null!, imgRHPBar = null!;
    public Image imgLSPBar = null!, imgRSPBar = null!;
    public SPMark spMarkL = null!, spMarkR = null!;
    public GameObject markEmptySPL = null!, markEmptySPR = null!;
    public Transform tfLVMarks = null!, tfRVMarks = null!;
    public Text textLTypeName = null!, textRTypeName = null!;
    public Text textLPlayerName = null!, textRPlayerName = null!;
    public Image imgThumbL = null!, imgThumbR = null!;
    public Text textLvL = null!, textLvR = null!;
    public PlayerMark playerMarkL = null!, playerMarkR = null!;

    // ---- banners, panels, buttons ----
    public Text textTimer = null!;
    public Text textRound = null!;
    public GameObject objFight = null!, objKO = null!, objTimeUp = null!, objYouWin = null!, objYouLose = null!;
    public GameObject objAreaEarnXPCoin = null!;
    public GameObject btnNext = null!, btnBack = null!;
    public GameObject objPausePanel = null!;
    public CommandInfoArea? commandInfoAreaPause;
    public GameObject objContentCommandMode = null!, objContentGestureMode = null!;
    public CommandInfoArea? commandInfoAreaTryout;
    public GameObject objTryoutTarget = null!, objTryoutControls = null!;
    public TutorialController? tutorialController;
    public GameObject objMatchingPanel = null!;
    public GameObject objTextMatching = null!, objTextOpponentFound = null!, objTextSyncing = null!;
    public Text textRoomPassword = null!;
    public GameObject objLatencyDialog = null!, objErrorPanel = null!;
    public Text textErrorMessage = null!;
    public GameObject btnExit = null!, btnReady = null!, btnRematch = null!, btnPause = null!, btnStartNow = null!;
    public GameObject objRematchMessage = null!, objStartNowHint = null!;
    public GameObject objNativeAdView = null!;
    /// <summary>Templates of a victory mark and of an empty mark (UI objects).</summary>
    public Func<GameObject> objVMarkTemplate = null!, objEmptyMarkTemplate = null!;
    /// <summary>The spawn points the player's and the opponent's fighters are created under.</summary>
    public Transform tfSpawnPlayer = null!, tfSpawnOpponent = null!;

    // ---- collaborators of the scene ----
    public InputManager? inputManager;
    public CPUAI? cpuAI;

    /// <summary>The online link of this battle, or null (set at scene start for the two online modes).</summary>
    public IBattleLink? Link =>
        DataManager.currentGameMode switch
        {
            DataManager.GameMode.MPlayGC => BattleLinks.GameCenter,
            DataManager.GameMode.MPlayPhoton => BattleLinks.RoomService,
            _ => null,
        };

    /// <summary>A CPU battle: the cup (<c>SPlay</c>) or the tutorial.</summary>
    public static bool IsCPUBattle => DataManager.currentGameMode is DataManager.GameMode.SPlay or DataManager.GameMode.Tuto;

    /// <summary>The battle clock: the room service's shared clock on that link, the level clock otherwise.</summary>
    public double GetBattleClock() =>
        DataManager.currentGameMode == DataManager.GameMode.MPlayPhoton && BattleLinks.RoomService is { } rs
            ? rs.GetBattleClock()
            : Time.timeSinceLevelLoad;

    private bool UsesSharedClock => DataManager.currentGameMode == DataManager.GameMode.MPlayPhoton && BattleLinks.RoomService is not null;

    /// <summary>A delayed call owned by the battle (scaled time unless <paramref name="unscaled"/>).</summary>
    private Tween After(float seconds, Action action, bool unscaled = false) =>
        Tweens.DelayedCall(seconds, action).SetOwner(this).SetUnscaled(unscaled);

    /// <summary>While rounds are announced and fought (from ROUND to the judgement of the match's last round, not
    /// paused), and throughout the try-out until Back, the arrows, the d-pad, the stick and the gamepad's face buttons
    /// are the fighter's, not the focus's; the result's buttons get them back.</summary>
    public bool TakesPlayInput =>
        AppManager.currentGamePhase == AppManager.GamePhase.Battle && !IsErrorShown
        && (DataManager.currentGameMode == DataManager.GameMode.Tryout
            ? _sidesMapped && !_isLeaving
            : !IsMatchEnd() && (isBattleStarted || IsRoundEnding || textRound.gameObject.activeSelf));

    protected override void OnEnable() => FocusNavigator.AddPlayInputOwner(this);

    protected override void OnDisable() => FocusNavigator.RemovePlayInputOwner(this);

    protected override void OnDestroy()
    {
        Tweens.Kill(idTweenSPEmpty);
        Tweens.Kill(idTweenPlayerMark);
        Tweens.Kill(idTweenMusic);
        Tweens.Kill(idTweenNativeAd);
        Tweens.Kill(idTweenSyncEnd);
        Tweens.KillOwnedBy(this);
        // Leaving during the knock-out's slow motion must not leave the game slowed.
        Time.timeScale = 1f;
    }
}
