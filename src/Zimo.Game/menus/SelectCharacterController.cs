/*
 * Runs the character-select screen around one pair on view, selectedCharType and selectedCharVari.
 * Start takes the saved choice as that pair, draws it and scrolls the list to it; a click on a
 * list entry then sets a new pair and calls ChangeView, which rereads ownership, rebuilds list and
 * model and redraws the information. The buttons act on the pair and do nothing while Busy.
 * Selecting, going back and trying out leave through MoveScene, while level-up opens a dialog
 * scene and redraws when it starts to hide.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// Character select ("SelectCharacter"): the lock table's characters in list order; the one looked at is shown with its
/// model, move list, status and XP, and can be bought (coins or gems), chosen, tried out or levelled up. Buying needs a
/// character neither owned nor locked; choosing and the level-up need an owned one.
/// </summary>
public sealed partial class SelectCharacterController : Behaviour
{
    public const string SceneName = "SelectCharacter";
    /// <summary>
    /// Caps the wait for the list's layout, about two seconds at 60 frames a second.
    /// </summary>
    public const int FirstScrollMaxFrames = 120;
    public const float FirstScrollMinWidth = 500f;

    public GraphicRaycaster graphicRaycaster = null!;
    /// <summary>
    /// The opener gets this same list instance in Start, and the shop hook fades the same groups.
    /// </summary>
    public readonly List<CanvasGroup> canvGpsHideAtUIOverlay = new();
    public Transform tfCharBase = null!;
    public Transform tfCharactersContent = null!;
    public Func<GameObject> listButtonTemplate = null!;
    public CommandInfoArea commandInfoArea = null!;
    public CharacterInfoArea charInfoArea = null!;
    public SelectOrBuyButton selectOrBuyButton = null!;
    public XPArea xpAreaMax = null!;
    public XPArea xpAreaAllotment = null!;
    public AreaCoinAndGem areaCoinAndGem = null!;
    public GameObject objUnidentified = null!;
    public readonly List<GameObject> hideNoViewObjs = new();
    /// <summary>The level-up button; shown only for an owned character.</summary>
    public GameObject? objLevelUpButton;

    /// <summary>
    /// Holds strings in the form made by Key. ReadOwned replaces the whole set at each ChangeView,
    /// so a kept reference goes stale.
    /// </summary>
    public HashSet<string> hashsetOwnedChars = new(StringComparer.Ordinal);
    public int selectedCharType;
    public int selectedCharVari;
    /// <summary>
    /// Set again at each list rebuild, and null when the pair on view has no row.
    /// </summary>
    public RectTransform? rectSelectedCharTypeItemOnInit;
    public int notEnoughPriceFlag;
    /// <summary>
    /// Null before Start has made the opener; a non-null scene makes the screen Busy.
    /// </summary>
    public Scene? sceneLevelUp => _opener?.DialogScene;

    private DialogSceneOpener _opener = null!;
    /// <summary>
    /// Lock state given to the latest ChangeView; buying also checks the lock table itself.
    /// </summary>
    private bool _selectedLocked;

    private static DataManager? Data => DataManager.Instance;
    private static AppManager? App => AppManager.Instance;
    private static SoundManager? Sound => SoundManager.Instance;

    /// <summary>The looked-at pair is owned.</summary>
    public bool IsSelectedOwned => hashsetOwnedChars.Contains(Key(selectedCharType, selectedCharVari));

    /// <summary>
    /// Type 3, variation 1 gives "3-1". The dash keeps pairs such as 1, 12 and 11, 2 apart.
    /// </summary>
    public static string Key(int type, int variation) => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", type, variation);

    protected override void Start()
    {
        AppManager.currentGamePhase = AppManager.GamePhase.SelectChar;
        _opener = new DialogSceneOpener(graphicRaycaster, canvGpsHideAtUIOverlay);
        // The move list draws the gesture patterns from the same library as the gesture controls.
        CommandInfoArea.PatternLookup ??= GesturePatternLibrary.Get;
        App?.SetActiveWorldSceneSearchWorld();
        if (Data is { } data)
        {
            selectedCharType = data.SelectedCharacter;
            selectedCharVari = data.SelectedCharVariation;
        }
        // Must precede FirstScroll, because rebuilding the list finds the entry to scroll to. The
        // saved choice is taken as already met and unlocked.
        ChangeView(true, false);
        StartCoroutine(FirstScroll());
        Sound?.PlayBGMTitle();
    }

    /// <summary>The owned set from the player database; an unreadable one reads as empty.</summary>
    private void ReadOwned() => hashsetOwnedChars = Data?.GetHashSetOwnedCharacters() ?? new HashSet<string>(StringComparer.Ordinal);

    private void RebuildList()
    {
        MenuModels.DestroyChildren(tfCharactersContent);
        // Cleared first so that it cannot keep pointing at an entry just destroyed.
        rectSelectedCharTypeItemOnInit = null;
        if (Data is not { } data) return;
        var rows = data.GetCharacterList() ?? new List<LockTableRowData>();
        foreach (var row in rows)
        {
            var go = Instantiate(listButtonTemplate, tfCharactersContent);
            var button = go.GetComponent<CharTypeSelectButton>()!;
            var selected = row.ct == selectedCharType && row.cv == selectedCharVari;
            if (selected) rectSelectedCharTypeItemOnInit = go.GetComponent<RectTransform>();
            // The third argument marks the pair on view, the fourth the saved choice; they differ
            // once the player browses.
            button.SetValues(row.ct, row.cv, selected, row.ct == data.SelectedCharacter && row.cv == data.SelectedCharVariation,
                row.v != 0, row.f != 0, hashsetOwnedChars.Contains(Key(row.ct, row.cv)), data.GetCharThumbSprite(row.ct, row.cv),
                OnClickListButton);
        }
    }

    /// <summary>Shows the looked-at pair: its model, move list and information when it has been met, the unidentified
    /// mark otherwise.</summary>
    public void ChangeView(bool shown, bool locked)
    {
        // The lock state and the owned set come first, since the list and the information below
        // are drawn from them.
        _selectedLocked = locked;
        ReadOwned();
        RebuildList();
        MenuModels.DestroyChildren(tfCharBase);
        if (!shown)
        {
            foreach (var o in hideNoViewObjs) o.SetActive(false);
            objUnidentified.SetActive(true);
            objLevelUpButton?.SetActive(false);
            // Shown explicitly, as DrawInformation may have hidden it for an owned character
            // viewed before.
            areaCoinAndGem.gameObject.SetActive(true);
            return;
        }
        foreach (var o in hideNoViewObjs) o.SetActive(true);
        objUnidentified.SetActive(false);
        var model = MenuModels.Create(selectedCharType, selectedCharVari, tfCharBase);
        if (model.GetComponent<CharacterBaseCtrl>() is { } fighter) commandInfoArea.SetValues(fighter);
        DrawInformation(locked);
    }

    private void DrawInformation(bool locked)
    {
        if (Data is not { } data) return;
        var status = data.GetCharacterStatus(selectedCharType, selectedCharVari, true);
        charInfoArea.SetCharacterInfo(status);
        var used = selectedCharType == data.SelectedCharacter && selectedCharVari == data.SelectedCharVariation;
        var owned = IsSelectedOwned;
        selectOrBuyButton.SetValues(status.GetCharBaseStatusData(), owned, used, locked);
        // Exactly one XP area shows, chosen by ownership, and only that one receives the numbers.
        // The balance shows only while the pair is still unowned.
        xpAreaMax.gameObject.SetActive(!owned);
        xpAreaAllotment.gameObject.SetActive(owned);
        (owned ? xpAreaAllotment : xpAreaMax).SetValues(status.GetRemainingXP(), status.TotalExp, status.GetMaxXP());
        areaCoinAndGem.gameObject.SetActive(!owned);
        objLevelUpButton?.SetActive(owned);
    }

    private void OnClickListButton(int type, int variation, bool shown, bool locked)
    {
        // The pair is set before ChangeView, which reads these fields.
        selectedCharType = type;
        selectedCharVari = variation;
        ChangeView(shown, locked);
        Sound?.PlaySE(SoundManager.SEID.Ti);
    }

    /// <summary>
    /// A missing AppManager also counts as busy, which is why the handlers can use App! after this
    /// test.
    /// </summary>
    private bool Busy => App is not { } app || app.IsMovingScene || sceneLevelUp is not null || !graphicRaycaster.enabled;

    /// <summary>
    /// A null or empty back scene falls back to the title.
    /// </summary>
    private string BackScene => DataManager.sceneNameOfCharacterSelectBack is { Length: > 0 } back ? back : TitleController.SceneName;

    /// <summary>Makes the looked-at pair the chosen fighter (owned only) and goes back.</summary>
    public void OnClickSelect()
    {
        if (Busy || Data is not { } data || !IsSelectedOwned) return;
        // The choice is saved before the scene change starts.
        data.SetAndSaveKeySelectedCharacter(selectedCharType, selectedCharVari);
        Prefs.Save();
        App!.MoveScene(BackScene, SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.Decision);
    }

    public void OnClickBack()
    {
        if (Busy) return;
        // Leaves without saving, so a pair merely browsed does not replace the saved choice.
        App!.MoveScene(BackScene, SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.NoNo);
    }

    /// <summary>A practice battle with the looked-at pair on stage 0 (owned or not).</summary>
    public void OnClickTryout()
    {
        if (Busy || Data is not { } data) return;
        Debug.Log($"OnClickTryout {selectedCharType}-{selectedCharVari}");
        // These static values carry the set-up into the battle scene, so they are written before
        // MoveScene. The pair goes into separate try-out fields, leaving the saved fighter alone;
        // world 0, however, is saved as the selected world.
        DataManager.initialBattleTimeSec = 99;
        DataManager.battleMatchPoint = 1;
        DataManager.tryoutCharacterIndex = selectedCharType;
        DataManager.tryoutCharacterVariation = selectedCharVari;
        DataManager.currentGameMode = DataManager.GameMode.Tryout;
        data.SetAndSaveKeySelectedWorld(0);
        App!.MoveScene("Battle", SceneName, true, null);
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        Sound?.StopBGMTitle();
    }

    /// <summary>Opens the level-up dialog for the looked-at pair (owned only).</summary>
    public void OnClickLevelUp()
    {
        if (Busy || Data is not { } data || !IsSelectedOwned) return;
        Sound?.PlaySE(SoundManager.SEID.ButtonOn);
        var status = data.GetCharacterStatus(selectedCharType, selectedCharVari, true);
        // Redraws XP and buttons as the dialog starts to hide, since levelling may have changed
        // them. Passing false fits because only an owned pair gets this far.
        _opener.Open<LevelUpController>(LevelUpController.SceneName,
            (c, shown, startHidden, hidden) => c.ShowLevelUpWindow(status, shown, startHidden, hidden),
            onStartHidden: () => DrawInformation(false),
            phaseBack: AppManager.GamePhase.SelectChar);
    }

    private IEnumerator FirstScroll()
    {
        yield return null;
        var content = tfCharactersContent.GetComponent<RectTransform>();
        if (content is null) yield break;
        for (var frame = 0; frame < FirstScrollMaxFrames; frame++)
        {
            var width = content.rect.width;
            // A width above -1 and below 500 is taken as not laid out yet. After the last frame
            // the scroll goes ahead with whatever width there is.
            if (width <= -1f || width >= FirstScrollMinWidth) break;
            yield return null;
        }
        // Read after the wait, so a click that rebuilt the list meanwhile gives the current entry.
        if (rectSelectedCharTypeItemOnInit is not { } item || !Exists(item)) yield break;
        // With a width of 200, an entry at 1000 gives 700 - 1000 = -300 and the content moves left
        // by 300. One at 500 gives 200, which is not applied, so the list stays at its start.
        var x = FirstScrollX(item.rect.width, item.anchoredPosition.X);
        if (x < 0f) content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
    }

    /// <summary>Where the list moves so the looked-at entry shows: 3.5 entries in, when that is left of the start.</summary>
    public static float FirstScrollX(float buttonWidth, float buttonX) => buttonWidth * 3.5f - buttonX;
}
