/*
 * Sets up a battle when the scene starts and builds the online opponent once a peer's profile
 * arrives. Start resets the HUD, builds the local fighter and begins loading the stage, then
 * splits by game mode: online modes start matching and return without an opponent, the try-out
 * runs without one, and the others build a CPU fighter at once. All paths lead to
 * SetPlayerIsLeftOrRight, which reads the fighters' positions and statuses, so the fighters must
 * be built and placed first. Offline that happens inside Start; online the links call it later,
 * after SetOpponentCharacterByNet has filled the opponent fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.Platform.Timing;
using Random = Zimo.Platform.Random;

namespace Zimo.Battle;

/// <summary>Scene start: the fighters and their statuses, the sides, the HUD binding, the stage and the music; and the
/// online opponent built from the peer's profile.</summary>
public partial class BattleController
{
    /// <summary>Rich-text size of the variation name in a type name.</summary>
    public const int VariationNameSize = 30;

    /// <summary>
    /// Set once _hudPlayer and _hudOpponent have been assigned, so it tells whether those two can
    /// be used yet.
    /// </summary>
    private bool _sidesMapped;

    protected override void Awake()
    {
        // This link gets the controller already in Awake, while the room service gets it in Start.
        if (DataManager.currentGameMode == DataManager.GameMode.MPlayGC) BattleLinks.GameCenter?.SetBattleController(this);
    }

    protected override void Start()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.Battle;
        // A battle opened without a set-up (a development start) fights a cup battle of the usual length.
        if (DataManager.initialBattleTimeSec <= 0) DataManager.initialBattleTimeSec = 99;
        // Must come before the ResetMarkRow calls, which create one empty mark per match point; an
        // unset value of 0 would leave both rows empty, whereas the fallback gives two marks each.
        if (DataManager.battleMatchPoint <= 0) DataManager.battleMatchPoint = 2;
        var mode = DataManager.currentGameMode;
        if (mode == DataManager.GameMode.MPlayPhoton) BattleLinks.RoomService?.SetBattleController(this);

        imgLSPBar.fillAmount = 0;
        imgRSPBar.fillAmount = 0;
        textLTypeName.text = textRTypeName.text = textLPlayerName.text = textRPlayerName.text = "";
        ResetMarkRow(tfLVMarks);
        ResetMarkRow(tfRVMarks);
        markEmptySPL.SetActive(false);
        markEmptySPR.SetActive(false);
        playerMarkL.gameObject.SetActive(false);
        playerMarkR.gameObject.SetActive(false);
        textTimer.text = DataManager.initialBattleTimeSec.ToString(CultureInfo.InvariantCulture);
        imgLHPBar.fillAmount = imgRHPBar.fillAmount = 1;

        // Comes before the mode branches because they rely on its results: the try-out reads
        // charCtrlPlayer, and BuildCPUOpponent needs csPlayer to be set.
        BuildPlayerFighter();
        ChangeWorld();

        // Everything optional is switched off first, so each mode branch below has to turn on just
        // what it uses. A panel added to the scene should join this list if it must start hidden.
        foreach (var go in new[] { objMatchingPanel, objLatencyDialog, objErrorPanel, textRound.gameObject, objFight, objKO, objYouWin,
                     objYouLose, objTimeUp, btnBack, btnNext, objAreaEarnXPCoin, btnRematch, objRematchMessage, objPausePanel,
                     objNativeAdView, textRoomPassword.gameObject, objTryoutTarget, objTryoutControls })
            go.SetActive(false);

        var link = Link;
        // Online, Start ends inside this block: the opponent, the sides and the first round wait
        // until the link has found a peer. The battle music is not scheduled on this path either.
        if (mode is DataManager.GameMode.MPlayGC or DataManager.GameMode.MPlayPhoton)
        {
            tutorialController?.gameObject.SetActive(false);
            inputManager?.SetNetMultiPlayMode(true);
            // Matching mode 0 searches for an opponent in both online modes. Modes 1 and 2 differ
            // by service: here they mean the native UI and an invite, while the room service
            // treats both as a friend match with a password. Mode 3 matches none of these branches
            // and is handled further down as a rematch.
            var matching = DataManager.gameCenterMatchingMode;
            if (mode == DataManager.GameMode.MPlayGC)
            {
                if (matching == 0) link?.StartFindMatch();
                else if (matching == 1) link?.StartFindMatchWithNativeUI();
                else if (matching == 2) link?.StartMatchWithInvite();
            }
            else if (matching == 0) link?.StartFindMatch();
            else if (matching is 1 or 2)
            {
                // The password is shown so that the player can pass it on to the friend who is to
                // join; without a DataManager it is empty and just the label appears.
                var password = DataManager.Instance?.roomPassword ?? "";
                textRoomPassword.text = (AppManager.IsJP ? "合言葉:\n" : "Room Password:\n") + password;
                textRoomPassword.gameObject.SetActive(true);
                link?.StartFriendMatch();
            }
            ShowMatchingPanel();
            if (matching == 3) link?.StartReMatch();
            PrepareNativeAd();
            return;
        }

        ScheduleBattleMusic();
        btnExit.SetActive(false);
        btnPause.SetActive(true);
        if (mode == DataManager.GameMode.Tryout)
        {
            tutorialController?.gameObject.SetActive(false);
            btnStartNow.SetActive(false);
            objTryoutTarget.SetActive(true);
            objTryoutControls.SetActive(true);
            if (charCtrlPlayer is not null) commandInfoAreaTryout?.SetValues(charCtrlPlayer);
            btnBack.SetActive(true);
            btnPause.SetActive(false);
            // The try-out forces the left side. With no opponent built, SetPlayerIsLeftOrRight
            // finds no opponent status and blanks that half of the HUD.
            SetLeftOrRightSinglePlay(1);
            return;
        }
        // Must run before the sides are set, because SetLeftOrRightSinglePlay places both fighters
        // and then draws the opponent's name, picture and level from the status stored here.
        BuildCPUOpponent();
        int side;
        if (mode == DataManager.GameMode.Tuto)
        {
            tutorialController?.gameObject.SetActive(true);
            btnStartNow.SetActive(false);
            side = 1;
        }
        else
        {
            tutorialController?.gameObject.SetActive(false);
            btnStartNow.SetActive(true);
            objStartNowHint.SetActive((DataManager.Instance?.SkipReadyHelp ?? 0) > 0);
            // 0 or less leads to a random draw; 1 or 2 keeps that side. SetLeftOrRightSinglePlay
            // writes its result back to this static, so a later battle repeats the side unless the
            // value is reset in between.
            side = DataManager.flagPlayerSide;
        }
        SetLeftOrRightSinglePlay(side);
        // The AI is wired up after the sides are chosen because SetCPULeft depends on
        // isPlayerLeft, which SetLeftOrRightSinglePlay has just refreshed. It is told to wait, so
        // it does not act before the battle starts.
        if (cpuAI is not null && charCtrlOpponent is not null && charCtrlPlayer is not null)
        {
            cpuAI.SetCharControllerAndBattleCtrl(charCtrlOpponent, charCtrlPlayer, this);
            cpuAI.SetWaitingBattleStart(true);
            cpuAI.SetCPULeft(!isPlayerLeft);
        }
    }

    private void ShowMatchingPanel()
    {
        objMatchingPanel.SetActive(true);
        btnExit.SetActive(true);
        objTextMatching.SetActive(true);
        objTextOpponentFound.SetActive(false);
        objTextSyncing.SetActive(false);
        btnPause.SetActive(false);
        btnStartNow.SetActive(false);
        // The opponent will be a remote player, so the CPU AI must not drive a fighter.
        if (cpuAI is not null) cpuAI.enabled = false;
    }

    /// <summary>
    /// Replaces the row's children with as many empty marks as there are match points, so a match
    /// point of 3 gives three.
    /// </summary>
    private void ResetMarkRow(Transform row)
    {
        foreach (var child in row) DestroyImmediate(child.gameObject);
        for (var i = 0; i < DataManager.battleMatchPoint; i++) Instantiate(objEmptyMarkTemplate, row);
    }

    /// <summary>Creates a fighter model of <paramref name="type"/> under <paramref name="spawn"/>.</summary>
    private static CharacterBaseCtrl CreateFighter(int type, Transform spawn)
    {
        // Without a DataManager, as when the scene is opened on its own, the model comes straight
        // from the fighter templates. Either way it must carry a CharacterBaseCtrl; a model
        // without one throws here instead of failing later as a null fighter.
        var go = DataManager.Instance is { } data ? data.GetCharacterBaseModel(type, spawn) : Instantiate(() => Assets.FighterTemplates.Create(type), spawn);
        return go.GetComponent<CharacterBaseCtrl>() ?? throw new InvalidOperationException($"The model of type {type} has no fighter.");
    }

    /// <summary>
    /// Picks type, variation and status by mode, then stores the fighter in charCtrlPlayer and its
    /// status in csPlayer. The tutorial fixes type 0, variation 0, whatever the player has
    /// selected.
    /// </summary>
    private void BuildPlayerFighter()
    {
        var data = DataManager.Instance;
        int type, variation;
        CharacterStatus status;
        switch (DataManager.currentGameMode)
        {
            case DataManager.GameMode.Tryout:
                type = DataManager.tryoutCharacterIndex;
                variation = DataManager.tryoutCharacterVariation;
                // Ownership is passed along because the try-out can also show a character the
                // player does not own.
                status = data?.GetCharacterStatus(type, variation, data.IsOwnedCharacter(type, variation)) ?? new CharacterStatus(type, variation, null, null);
                break;
            case DataManager.GameMode.Tuto:
                type = 0;
                variation = 0;
                status = data?.GetCharacterStatus(0, 0, false) ?? new CharacterStatus(0, 0, null, null);
                break;
            default:
                type = data?.SelectedCharacter ?? 0;
                variation = data?.SelectedCharVariation ?? 0;
                status = data?.GetSelectedCharStatus() ?? new CharacterStatus(type, variation, null, null);
                break;
        }
        var f = CreateFighter(type, tfSpawnPlayer);
        f.ChangeVariation(variation);
        csPlayer = status;
        f.SetCharacterStatus(status, this);
        f.tfCharBase = tfSpawnPlayer;
        charCtrlPlayer = f;
        inputManager?.SetCharController(f);
        if (DataManager.currentGameMode is DataManager.GameMode.MPlayGC or DataManager.GameMode.MPlayPhoton) Link?.SetCharacterBaseCtrl(f, true);
        // The side is not known yet, so the player is drawn on the left for now and the right half
        // is cleared. SetPlayerIsLeftOrRight redraws both halves later.
        DrawFighterInfo(textLTypeName, imgThumbL, textLvL, status);
        imgThumbR.gameObject.SetActive(false);
        textRTypeName.text = "";
        textLvR.text = "";
    }

    private void BuildCPUOpponent()
    {
        // Takes the first source that yields a status: one set beforehand, the CPU data for the
        // current level, the character's ordinary status, or a bare one. The model below is built
        // from cpuCharacterIndex and not from the status, so a status set beforehand must describe
        // that same character.
        var status = DataManager.cpuCharStatus ??
                     CPUData.Instance?.GetCharacterStatusCPU(DataManager.singlePlayLevel, DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation) ??
                     DataManager.Instance?.GetCharacterStatus(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation, false) ??
                     new CharacterStatus(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation, null, null);
        // Stored so that later reads get this same status; the next battle reuses it too, unless
        // it is cleared or replaced first.
        DataManager.cpuCharStatus = status;
        var f = CreateFighter(DataManager.cpuCharacterIndex, tfSpawnOpponent);
        f.playerNumber = 2;
        f.ChangeVariation(DataManager.cpuCharacterVariation);
        csOpponent = status;
        f.SetCharacterStatus(status, this);
        f.tfCharBase = tfSpawnOpponent;
        charCtrlOpponent = f;
        textRTypeName.text = GetFormattedCharTypeName(status.CharType, status.CharVariation);
        // Each fighter is given the other's status. The null-forgiving mark relies on
        // BuildPlayerFighter having run earlier in Start.
        f.SetOpponentCharacterStatus(csPlayer!);
        charCtrlPlayer?.SetOpponentCharacterStatus(status);
    }

    /// <summary>"{type}  &lt;size=30&gt;{variation}&lt;/size&gt;": the type name with its variation name drawn smaller.</summary>
    public static string GetFormattedCharTypeName(int type, int variation) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}<size={2}>{3}</size>",
            CharacterValues.GetCharacterTypeName(type), "  ", VariationNameSize, CharacterValues.GetCharVariationName(type, variation));

    /// <summary>"Lv " and the total of the seven stat levels; empty for a total of 0 or less.</summary>
    public static string GetLevelText(CharacterStatus status)
    {
        var total = status.GetTotalLv();
        return total > 0 ? "Lv " + total.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Fills one half of the HUD. Without a DataManager the picture keeps the sprite it had but is
    /// still shown.
    /// </summary>
    private static void DrawFighterInfo(Text typeName, Image thumb, Text level, CharacterStatus status)
    {
        typeName.text = GetFormattedCharTypeName(status.CharType, status.CharVariation);
        if (DataManager.Instance is { } data) thumb.sprite = data.GetCharThumbSprite(status.CharType, status.CharVariation);
        thumb.gameObject.SetActive(true);
        level.text = GetLevelText(status);
    }

    /// <summary>Chooses the side (0 or less draws: 50 to 99 puts the player on the right), stores it, places the
    /// fighters and maps the HUD.</summary>
    public void SetLeftOrRightSinglePlay(int forcedSide)
    {
        // A forced side of 1 means left and any larger value means right. With 0, a draw of 49
        // gives left and a draw of 50 gives right.
        var left = forcedSide <= 0 ? IsDrawnLeft(Random.Range(0, 100)) : forcedSide == 1;
        DataManager.flagPlayerSide = left ? 1 : 2;
        // Both fighters are placed before the HUD is mapped, because the mapping asks the player's
        // fighter which side it stands on instead of taking the side as an argument.
        charCtrlPlayer?.SetPlayerPosition(left);
        charCtrlOpponent?.SetPlayerPosition(!left);
        SetPlayerIsLeftOrRight();
    }

    /// <summary>A side draw from 0 to 99: below 50 puts the player on the left.</summary>
    public static bool IsDrawnLeft(int draw) => draw < 50;

    /// <summary>Maps the HUD sides to the player and the opponent once both fighters are placed (also called by the
    /// online links), then prepares the first round.</summary>
    public void SetPlayerIsLeftOrRight()
    {
        // Cleared before any stage change further down, so that the flag turns true again when
        // ChangeWorldRoutine finishes and not because of an earlier stage.
        isBattleSceneLoaded = false;
        isPlayerLeft = charCtrlPlayer?.IsPlayerLeft() ?? true;
        _hudPlayer = isPlayerLeft ? HudL : HudR;
        _hudOpponent = isPlayerLeft ? HudR : HudL;
        _sidesMapped = true;
        _hudPlayer.PlayerMark.gameObject.SetActive(true);
        _hudOpponent.PlayerMark.gameObject.SetActive(false);
        // BuildPlayerFighter hid the right picture. It is turned back on here, and the branch for
        // a missing opponent hides the opponent's picture again.
        imgThumbR.gameObject.SetActive(true);
        if (DataManager.currentGameMode == DataManager.GameMode.Tuto) _hudOpponent.SPMark.isNoSoundSPFUll = true;
        if (csPlayer is not null) DrawFighterInfo(_hudPlayer.TypeName, _hudPlayer.Thumb, _hudPlayer.Level, csPlayer);
        if (csOpponent is not null) DrawFighterInfo(_hudOpponent.TypeName, _hudOpponent.Thumb, _hudOpponent.Level, csOpponent);
        else
        {
            _hudOpponent.TypeName.text = "";
            _hudOpponent.Level.text = "";
            _hudOpponent.Thumb.gameObject.SetActive(false);
        }
        if (Link is { } link && DataManager.Instance is { } data)
        {
            // Invitation matches are unranked, so both records stay empty and SideName returns the
            // bare names.
            var ranked = !link.isInvitationMatch;
            var name = DataManager.PlayerNameSub(data.PlayerName);
            var opponentName = opponentPlayerName;
            var own = ranked ? data.GetFormatedPlayerRecord() : "";
            var theirs = ranked && opponentPlayerInfo is not null ? data.GetFormatedRecord(opponentPlayerInfo) : "";
            _hudPlayer.PlayerName.text = SideName(isPlayerLeft, name, own, ranked);
            _hudOpponent.PlayerName.text = SideName(!isPlayerLeft, opponentName, theirs, ranked);
            // When the player stands on the left, the opponent's stage is adopted and also saved
            // as the player's own selection, which is where ChangeWorld takes the scene name from.
            // The range test keeps an unknown index out of the saved selection.
            if (isPlayerLeft && opponentPlayerInfo is { worldIndex: >= 0 and < DataManager.WorldCount } info)
            {
                data.SetAndSaveKeySelectedWorld(info.worldIndex);
                ChangeWorld();
            }
        }
        // The try-out leaves here, so neither the round-ready flag nor the delayed battle start
        // below is set. The fighter is released after a short delay and looked up again then, as
        // it may be gone by that time.
        if (DataManager.currentGameMode == DataManager.GameMode.Tryout)
        {
            playerMarkL.gameObject.SetActive(false);
            playerMarkR.gameObject.SetActive(false);
            After(0.01f, () =>
            {
                if (charCtrlPlayer is not { } f) return;
                f.InitBeforeBattleStart();
                f.SetStartBattle();
                f.OnOffColliders(true);
                // No round starts in the try-out: the controls are released here, for good.
                inputManager?.SetWaitingBattleStart(false);
            });
            return;
        }
        isRoundReadyOK = true;
        charCtrlPlayer?.InitBeforeBattleStart();
        // Shows the player's marker for 3 s, or 4 s in the tutorial, then starts the battle if it
        // is against the CPU. The id is kept so that the pending delay can be cancelled.
        idTweenPlayerMark = After(DataManager.currentGameMode == DataManager.GameMode.Tuto ? 4f : 3f, () =>
        {
            playerMarkL.gameObject.SetActive(false);
            playerMarkR.gameObject.SetActive(false);
            if (IsCPUBattle) SetBattleStartTimeSinglePlay();
        }).Id;
    }

    private static string SideName(bool left, string name, string record, bool ranked)
    {
        if (!ranked) return name;
        // The two sides mirror each other: the left reads name then record, the right reads record
        // then name, so the records face the middle.
        return left ? name + "  " + record : record + "  " + name;
    }

    /// <summary>Puts the selected stage behind the battle, replacing the stage loaded before.</summary>
    public void ChangeWorld()
    {
        // Noted before the coroutine starts, while the old stage is still the loaded one, so the
        // routine knows what to unload.
        prevWorldScene = AppManager.Instance?.GetLoadedWorldScene() ?? Scene.Invalid;
        StartCoroutine(ChangeWorldRoutine());
    }

    private IEnumerator ChangeWorldRoutine()
    {
        // The one-frame wait matters offline: Start calls ChangeWorld first and clears
        // isBattleSceneLoaded afterwards, in the same frame. Without the wait, a stage that is
        // already loaded would set the flag too early and have it wiped.
        yield return null;
        var name = DataManager.Instance?.GetSelectedWorldSceneName() ?? "World" + DataManager.DefaultSelectedWorld.ToString(CultureInfo.InvariantCulture);
        var loaded = SceneManager.GetSceneByName(name);
        // Covers choosing the stage that is already showing: it is made active again, with nothing
        // loaded or unloaded.
        if (loaded.isLoaded)
        {
            SceneManager.SetActiveScene(loaded);
            isBattleSceneLoaded = true;
            yield break;
        }
        if (!SceneRegistry.IsRegistered(name)) yield break;
        // Copied to a local because another ChangeWorld call could overwrite prevWorldScene before
        // this load completes.
        var remembered = prevWorldScene;
        AppManager.LoadSceneAdditive(name, scene =>
        {
            // The new stage becomes active before the old one is unloaded, so the active scene is
            // never the one being removed.
            SceneManager.SetActiveScene(scene);
            // Only a stage replaces a stage: with none loaded before, the remembered scene is the battle itself.
            if (remembered != scene && remembered.IsValid() && remembered.isLoaded && scene.name.Contains(SceneNames.WorldPrefix, StringComparison.Ordinal) &&
                remembered.name.StartsWith(SceneNames.WorldPrefix, StringComparison.Ordinal))
                SceneManager.UnloadSceneAsync(remembered);
            isBattleSceneLoaded = true;
        });
    }

    /// <summary>The battle music 1 s from now (unless already playing).</summary>
    public void ScheduleBattleMusic()
    {
        // Dropping the pending delay first means that repeated calls restart the 1 s wait instead
        // of queueing several starts.
        Platform.Tweening.Tweens.Kill(idTweenMusic);
        idTweenMusic = After(1f, () => SoundManager.Instance?.PlayBattleBGM()).Id;
    }

    /// <summary>True once the opponent's status is set.</summary>
    public bool IsOpponentDecided() => csOpponent is not null;

    /// <summary>Builds the online opponent from the peer's profile. A type, variation or level out of range builds a
    /// stand-in (type 0, variation 0, base numbers) marked as cheating, so the countdown takes the illegal-data path; a
    /// stage out of range keeps ours; a long name is cut.</summary>
    public void SetOpponentCharacterByNet(PlayerInfo pi)
    {
        // Must run after BuildPlayerFighter, whose fighter and status are used below, and before
        // SetPlayerIsLeftOrRight, which draws the opponent from the fields set here.
        ArgumentNullException.ThrowIfNull(pi);
        var data = DataManager.Instance;
        var legal = IsLegalProfile(pi);
        var type = legal ? pi.charType : 0;
        var variation = legal ? pi.charVariation : 0;
        // Changes the caller's profile object itself. The same object is kept as
        // opponentPlayerInfo, so SetPlayerIsLeftOrRight later sees the corrected index and the
        // left-hand player reloads their own stage.
        if (pi.worldIndex is < 0 or >= DataManager.WorldCount) pi.worldIndex = data?.SelectedWorld ?? DataManager.DefaultSelectedWorld;
        var f = CreateFighter(type, tfSpawnOpponent);
        f.playerNumber = 2;
        f.tfCharBase = tfSpawnOpponent;
        f.ChangeVariation(variation);
        var status = data?.GetCharacterStatus(type, variation, false) ?? new CharacterStatus(type, variation, null, null);
        // The status starts from the character's ordinary numbers, and the peer's values are
        // copied over them after the range check has passed. Levels from a failed profile
        // therefore never reach the fighter.
        if (legal) status.SetValuesByPlayerInfo(pi);
        else status.IsCheat = true;
        csOpponent = status;
        opponentPlayerInfo = pi;
        opponentPlayerName = DataManager.PlayerNameSub(pi.playerName ?? "");
        f.SetCharacterStatus(status, this);
        charCtrlOpponent = f;
        // The flag tells the link whose fighter this is: false for the opponent, true for the
        // local one in BuildPlayerFighter.
        Link?.SetCharacterBaseCtrl(f, false);
        f.SetAudioClipBlastOpponet(charCtrlPlayer?.GetAudioClipBlast());
        charCtrlPlayer?.SetOpponentCharacterStatus(status);
        f.SetOpponentCharacterStatus(csPlayer ?? status);
    }

    /// <summary>The whole check a received profile goes through (an opponent whose profile fails it is flagged
    /// <see cref="CharacterStatus.IsCheat"/>).</summary>
    public static bool PassesProfileCheck(PlayerInfo pi) => IsLegalProfile(pi) && CharacterStatus.IsPlausible(pi);

    /// <summary>A profile whose character exists and whose levels are within the stats' maxima (the rest of the
    /// plausibility check is the status's own).</summary>
    public static bool IsLegalProfile(PlayerInfo pi)
    {
        // The type is checked first because the next line uses it as an index into the variation
        // names; swapping the two would throw on a bad type instead of returning false.
        if (pi.charType is < 0 or >= CharacterValues.TypeCount) return false;
        // The limit depends on the type: with three variation names, 0 to 2 pass and 3 fails.
        if (pi.charVariation < 0 || pi.charVariation >= CharacterValues.charVariationNames[pi.charType].Length) return false;
        static bool In(int v, int max) => v >= 0 && v <= max;
        // Both bounds are inclusive, so level 0 and the maximum itself pass, and a single level
        // outside its range rejects the whole profile. The two attack levels share one maximum, as
        // do the two speed levels.
        return In(pi.lvHp, CharacterStatus.MaxLvHp) && In(pi.lvSAtk, CharacterStatus.MaxLvAtk) && In(pi.lvLAtk, CharacterStatus.MaxLvAtk) &&
               In(pi.lvSSpd, CharacterStatus.MaxLvSpd) && In(pi.lvLSpd, CharacterStatus.MaxLvSpd) && In(pi.lvDef, CharacterStatus.MaxLvDef) &&
               In(pi.lvSPInc, CharacterStatus.MaxLvSPInc);
    }
}
