/*
 * Builds simple screens and dialogs by name and runs them. RegisterAll ties names to BuildScreen
 * and BuildDialog, which create the objects and attach a PlaceholderScreen or PlaceholderDialog.
 * On Start the screen sets the game phase, creates the opener for its dialogs and brings up a
 * stage behind itself; its buttons then move to other screens or open dialogs. A dialog is driven
 * by three callbacks from the opener: shown, start of hiding, and hidden. Only one dialog of a
 * screen's opener can be open at a time.
 */
using System.Collections;
using System.Numerics;
using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Scenes;

/// <summary>
/// Stand-in screens and dialogs until their own screens are built: each shows its name and buttons that move between
/// screens, open the dialog scenes through the opening protocol, and call the popups and the common dialog.
/// </summary>
public static class Placeholders
{
    /// <summary>
    /// Names listed here are registered as screens and those in Dialogs as dialogs; each needs a
    /// fitting case in PhaseOf or DialogPhaseOf unless the default phase suits it.
    /// </summary>
    public static readonly string[] Screens = { };
    public static readonly string[] Dialogs = { };

    /// <summary>A dialog the title opens once it has come up (a development start of that dialog); cleared when opened.</summary>
    public static string? StartDialog;

    /// <summary>
    /// A static value outlives an engine reset, so it is cleared by hand; otherwise a dialog
    /// requested in one run could open in the next.
    /// </summary>
    static Placeholders() => Platform.Timing.Engine.Resetting += () => StartDialog = null;

    /// <summary>
    /// Has to run before a listed scene is loaded by name. It only stores the builders; nothing is
    /// built until the registry calls one.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var name in Screens)
        {
            var screen = name;
            SceneRegistry.Register(screen, () => BuildScreen(screen), isScreen: true);
        }
        foreach (var name in Dialogs)
        {
            var dialog = name;
            SceneRegistry.Register(dialog, () => BuildDialog(dialog));
        }
    }

    /// <summary>The phase a screen sets when it starts.</summary>
    public static AppManager.GamePhase PhaseOf(string screen) => screen switch
    {
        "Title" => AppManager.GamePhase.Title,
        "SelectCharacter" => AppManager.GamePhase.SelectChar,
        "Battle" => AppManager.GamePhase.Battle,
        _ => AppManager.GamePhase.Lobi,
    };

    /// <summary>The phase a dialog sets when it shows.</summary>
    public static AppManager.GamePhase DialogPhaseOf(string dialog) => dialog switch
    {
        "ZimoCupSelect" => AppManager.GamePhase.CupLevel,
        "LevelUp" => AppManager.GamePhase.LevelUp,
        "Shop" => AppManager.GamePhase.Shop,
        "Settings" => AppManager.GamePhase.Settings,
        _ => AppManager.GamePhase.Gift,
    };

    /// <summary>
    /// Creates camera, canvas, menu and, for some names, extra parts. The component's fields are
    /// set here, before its Start reads them.
    /// </summary>
    internal static void BuildScreen(string name)
    {
        ScreenParts.MainCamera(new Vector3(0, 2.6f, -13.8f), new Vector3(0, 2.0f, 0));

        var canvas = Ui.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var screen = canvas.gameObject.AddComponent<PlaceholderScreen>();
        screen.screenName = name;
        screen.keepAnyStage = name == "Title";

        var header = Ui.CreateText(canvas, "Header", name, 64, Color.white);
        header.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1400, 110));
        header.fontStyle = FontStyle.Bold;

        var panel = Ui.CreateImage(canvas, "Menu", "panel", new Color(0f, 0f, 0f, 0.45f));
        panel.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(560, 960));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var layout = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(30, 30, 30, 30);
        layout.spacing = 14;
        layout.childForceExpandHeight = false;
        // The layout only positions the buttons; their height stays the 70 that AddButton sets.
        layout.childControlHeight = false;
        screen.menu = panel.rectTransform;
        screen.overlayGroups.Add(group);

        // Reads the lazy list once, making the buttons in the order ScreenButtons yields them.
        foreach (var (caption, action) in ScreenButtons(name, screen)) AddButton(panel, caption, action);

        if (name == "Title")
        {
            var logo = Ui.CreateText(canvas, "Logo", "ZIMO", 220, Color.white);
            logo.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(120, -150), new Vector2(1000, 260));
            logo.fontStyle = FontStyle.Bold;
            // The logo takes the place of the header on the title.
            header.text = "";
            screen.overlayGroups.Add(logo.gameObject.AddComponent<CanvasGroup>());
        }
        // The grid needs the data manager for sprites and for saving the choice, so without one it
        // is left out.
        if (name == "SelectCharacter" && DataManager.Instance is { } owner) AddCharacterGrid(canvas, owner, screen);
        if (name is "Title" or "SelectCharacter" or "Battle")
        {
            var data = DataManager.Instance;
            // With no data manager there is no selected character to ask for, so character 0 in
            // variation 0 stands in.
            var model = data is not null
                ? data.GetCharacterBaseModel(null)
                : FighterModels.Create(0, 0, "Character 0");
            // In battle the two fighters stand at x -4 and 4, turned 90 and -90 degrees so they
            // face each other; elsewhere a single model stands at 1.5 and faces the camera.
            model.transform.position = new Vector3(name == "Battle" ? -4f : 1.5f, 0f, 0f);
            model.transform.rotation = Quaternion.Euler(0, name == "Battle" ? 90 : 180, 0);
            // A speed of 0 keeps the battle model still; on the other screens it turns once in 360
            // / 25 = 14.4 seconds.
            model.AddComponent<Turntable>().DegreesPerSecond = name == "Battle" ? 0 : 25;
            if (name == "Battle")
            {
                var opponent = FighterModels.Create(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation, "Opponent");
                opponent.transform.position = new Vector3(4f, 0f, 0f);
                opponent.transform.rotation = Quaternion.Euler(0, -90, 0);
            }
        }
    }

    // The selection list's thumbnails; a click selects the character (owned or not: purchase is the real screen's).
    private static void AddCharacterGrid(Canvas canvas, DataManager data, PlaceholderScreen screen)
    {
        var grid = Ui.CreateImage(canvas, "Characters", "panel", new Color(0f, 0f, 0f, 0.45f));
        grid.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40, -20), new Vector2(920, 860));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.padding = new RectOffset(20, 20, 20, 20);
        layout.cellSize = new Vector2(100, 100);
        layout.spacing = new Vector2(10, 10);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Eight columns take 8 x 100 + 7 x 10 + 40 of padding = 910, just inside the panel's width
        // of 920.
        layout.constraintCount = 8;
        screen.overlayGroups.Add(grid.gameObject.AddComponent<CanvasGroup>());
        // The two lists are read in parallel by index and the first sets the count, so the
        // variation list must be at least as long.
        for (var i = 0; i < CharacterValues.charTypesForList.Length; i++)
        {
            // Declared inside the loop, so each click handler keeps its own pair; captured
            // outside, every cell would select the last character.
            var (type, variation) = (CharacterValues.charTypesForList[i], CharacterValues.charVarisForList[i]);
            var cell = Ui.CreateImage(grid, CharacterThumbnails.SpriteName(type, variation));
            cell.sprite = data.GetCharThumbSprite(type, variation);
            var button = cell.gameObject.AddComponent<Button>();
            button.targetGraphic = cell;
            button.onClick.AddListener(() => data.SetAndSaveKeySelectedCharacter(type, variation));
        }
    }

    /// <summary>
    /// Yields the buttons for a screen: first those of its name, then three that every screen gets.
    /// The actions run on a click, long after the list was read.
    /// </summary>
    private static IEnumerable<(string Caption, Action Action)> ScreenButtons(string name, PlaceholderScreen s)
    {
        // A function rather than a value, so the manager is looked up at the click and may still
        // be missing while the screen is built.
        var app = () => AppManager.Instance;
        switch (name)
        {
            case "Title":
                // The consent answer is checked on each click, so the button starts working once
                // it arrives, without being rebuilt.
                yield return ("Select Character", () => { if (s.ConsentKnown) s.Move("SelectCharacter"); });
                yield return ("Cup", () => { if (s.ConsentKnown) s.OpenDialog("ZimoCupSelect"); });
                yield return ("Online", () => { if (s.ConsentKnown) s.Move("LobiPhoton"); });
                yield return ("Battle", () => s.Move("Battle"));
                yield return ("Level Up", () => s.OpenDialog("LevelUp"));
                yield return ("Shop", () => s.OpenShop(1));
                yield return ("Settings", () => s.OpenDialog("Settings"));
                yield return ("Gift", () => s.OpenDialog("Gift"));
                break;
            case "SelectCharacter":
                yield return ("Level Up", () => s.OpenDialog("LevelUp"));
                // Goes back to the remembered scene; a null or empty name leads to the title.
                yield return ("Back", () => s.Move(DataManager.sceneNameOfCharacterSelectBack is { Length: > 0 } back ? back : "Title"));
                break;
            case "Battle":
                yield return ("Cup Map", () => s.OpenDialog("ZimoCupSelect"));
                yield return ("Battle Again", () => s.Move("Battle"));
                yield return ("Title", () => s.Move("Title"));
                break;
            default:
                yield return ("Level Up", () => s.OpenDialog("LevelUp"));
                yield return ("Title", () => s.Move("Title"));
                break;
        }
        // Reached after every case, since each ends in break and not in yield break.
        yield return ("Message", () => app()?.ShowCommonMessageDialog($"This is the {name} screen.", false, name));
        yield return ("Confirm", () => app()?.ShowCommonConfirmDialog("Go back to the title?", 1, _ => s.Move("Title"), null));
        yield return ("Dialog", () => app()?.ShowCommonDialog(name, "A common dialog with a title, a message,\nan action and three buttons.",
            "Action", true, true, true, true, true, null, null, null, null, null, null, null, null));
    }

    /// <summary>
    /// The caption also becomes the object's name. The size of 500 x 70 is a default that a caller
    /// may replace, as BuildDialog does for its Close button.
    /// </summary>
    internal static RectTransform AddButton(Component parent, string caption, Action onClick)
    {
        var rt = Ui.CreateButton(parent, caption, caption, onClick, new Color(0.3f, 0.45f, 0.8f), 34).GetRectTransform()!;
        rt.sizeDelta = new Vector2(500, 70);
        return rt;
    }

    /// <summary>
    /// Builds a dialog whose window is a child of the background, so the background's CanvasGroup
    /// fades both. The window's size is fixed here and only its scale is animated later by
    /// PlaceholderDialog.
    /// </summary>
    internal static void BuildDialog(string name)
    {
        var canvas = Ui.CreateCanvas("DialogCanvas", 10);
        canvas.gameObject.AddComponent<CanvasScreenAutoFix>();
        var bg = Ui.CreateImage(canvas, "BG", "white", new Color(0f, 0f, 0f, 0.55f));
        bg.rectTransform.Stretch();
        var bgGroup = bg.gameObject.AddComponent<CanvasGroup>();
        var window = Ui.CreateImage(bg, "Window", "panel", new Color(0.96f, 0.95f, 0.9f));
        window.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 700));
        var title = Ui.CreateText(window, "DialogTitle", name, 60, new Color(0.15f, 0.2f, 0.35f));
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 100));
        title.fontStyle = FontStyle.Bold;
        var note = Ui.CreateText(window, "Note", "This dialog is a placeholder.", 36, new Color(0.3f, 0.3f, 0.3f));
        note.rectTransform.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(1000, 200));

        var dialog = canvas.gameObject.AddComponent<PlaceholderDialog>();
        dialog.dialogName = name;
        dialog.canvGpBG = bgGroup;
        dialog.rectWindow = window.rectTransform;
        var close = AddButton(window, "Close", dialog.Close);
        // Overrides the size from AddButton with 420 x 90 and pins the button 50 above the
        // window's bottom edge.
        close.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 90));
    }
}

/// <summary>A stand-in screen: sets its phase, brings up its stage backdrop and opens dialogs through the protocol.</summary>
public sealed class PlaceholderScreen : Behaviour
{
    public string screenName = "";
    /// <summary>Keep whatever stage is loaded (the title); other screens want the selected stage by name.</summary>
    public bool keepAnyStage;
    public RectTransform? menu;
    /// <summary>
    /// Filled by BuildScreen with the menu, the logo and the character grid, then handed to the
    /// opener in Start; a new area that should give way to a dialog must be added here.
    /// </summary>
    public readonly List<CanvasGroup> overlayGroups = new();

    /// <summary>
    /// Null until Start has run; OpenDialog and OpenShop do nothing before that.
    /// </summary>
    private DialogSceneOpener? _opener;

    /// <summary>The title ignores its online, character-select and cup buttons until the consent answer is known.</summary>
    public bool ConsentKnown => AppManager.Instance?.flagEEA != 9;

    /// <summary>
    /// The opener must exist before a start dialog is opened, and the raycaster must sit on the
    /// same object, which is the canvas.
    /// </summary>
    protected override void Start()
    {
        AppManager.currentGamePhase = Placeholders.PhaseOf(screenName);
        _opener = new DialogSceneOpener(GetComponent<GraphicRaycaster>(), overlayGroups);
        StartCoroutine(StageBackdrop());
        if (screenName == "Title" && Placeholders.StartDialog is { } dialog)
        {
            // Cleared before opening, so returning to the title later does not open the dialog
            // again.
            Placeholders.StartDialog = null;
            StartCoroutine(OpenWhenShown(dialog));
        }
    }

    /// <summary>
    /// Checks once a frame until the scene move has ended, then opens the dialog. A missing manager
    /// does not match the pattern and ends the wait at once. The shop takes its own route because
    /// it needs a tab.
    /// </summary>
    private IEnumerator OpenWhenShown(string dialog)
    {
        while (AppManager.Instance is { IsMovingScene: true }) yield return null;
        if (dialog == AppManager.ShopSceneName) OpenShop(1);
        else OpenDialog(dialog);
    }

    /// <summary>
    /// Does nothing without a manager or while a move is running, so a second click during the
    /// transition has no effect.
    /// </summary>
    public void Move(string next)
    {
        if (AppManager.Instance is not { } app || app.IsMovingScene) return;
        app.MoveScene(next, screenName, true, null);
    }

    /// <summary>Opens a dialog scene over this screen; after the cup dialog the title moves to the battle once one is set up.</summary>
    public void OpenDialog(string dialog)
    {
        // Guards against opening before Start and against a second dialog over an open one.
        if (_opener is null || _opener.DialogScene is not null) return;
        AppManager.Instance?.ads.HideAdAll();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
        // Handed to the opener as phaseBack in every branch below. Only the title and the
        // character selection name a phase; other screens pass null.
        var phase = screenName switch
        {
            "Title" => AppManager.GamePhase.Title,
            "SelectCharacter" => AppManager.GamePhase.SelectChar,
            _ => (AppManager.GamePhase?)null,
        };
        if (dialog == LevelUpController.SceneName)
        {
            if (DataManager.Instance is not { } data) return;
            var status = data.GetSelectedCharStatus();
            // The opener supplies the three callbacks and the lambda passes them on to the
            // dialog's own show method. The status is read before opening, so the dialog works
            // with the character selected at the click.
            _opener.Open<LevelUpController>(dialog, (d, shown, startHidden, hidden) => d.ShowLevelUpWindow(status, shown, startHidden, hidden), phaseBack: phase);
            return;
        }
        if (dialog == "Gift")
        {
            _opener.Open<Menus.GiftDialogController>(dialog, (d, shown, startHidden, hidden) => d.ShowGiftWindow(shown, startHidden, hidden), phaseBack: phase);
            return;
        }
        if (dialog == "Settings")
        {
            _opener.Open<Menus.SettingDialogController>(dialog, (d, shown, startHidden, hidden) => d.ShowSettingWindow(shown, startHidden, hidden), phaseBack: phase);
            return;
        }
        if (dialog == SceneNames.ZimoCupSelect)
        {
            if (DataManager.Instance is not { } owner) return;
            var status = owner.GetSelectedCharStatus();
            // The cup window gets page 1 when opened from the battle and page 0 from elsewhere.
            var page = screenName == "Battle" ? 1 : 0;
            _opener.Open<Menus.ZimoCupSelectController>(dialog, (d, shown, startHidden, hidden) => d.ShowZimoCupSelectWindow(status, shown, startHidden, hidden, page, false),
                onHidden: () =>
                {
                    // Waits for the window to be fully hidden and moves only if a battle was set
                    // up in it; closing it without one leaves the screen as it is.
                    if (DataManager.isReadyVsCPUBattleStart) Move("Battle");
                },
                phaseBack: phase);
            return;
        }
        // Every remaining name is expected to carry a PlaceholderDialog, the component that
        // BuildDialog attaches.
        _opener.Open<PlaceholderDialog>(dialog, (d, shown, startHidden, hidden) => d.ShowWindow(shown, startHidden, hidden),
            onHidden: () =>
            {
                if (dialog == "ZimoCupSelect" && DataManager.isReadyVsCPUBattleStart && screenName != "Battle") Move("Battle");
            },
            phaseBack: phase);
    }

    /// <summary>Opens the shop over this screen on <paramref name="tab"/>.</summary>
    public void OpenShop(int tab)
    {
        if (_opener is null || _opener.DialogScene is not null || AppManager.Instance is not { } app) return;
        app.ads.HideAdAll();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
        // The shop is shown by the manager and not by the opener, so the phase at the click is
        // kept here and put back by the last callback. The opener only lends its input and overlay
        // switches.
        var phase = AppManager.currentGamePhase;
        app.ShowShopDialog(tab, _opener.SetInput, _opener.ShowOverlayGroups, () => AppManager.currentGamePhase = phase);
    }

    /// <summary>
    /// Makes sure a stage is loaded and active behind the screen. It runs one frame after Start and
    /// ends early when a manager is missing or a suitable stage is already there.
    /// </summary>
    private IEnumerator StageBackdrop()
    {
        yield return null;
        if (AppManager.Instance is not { } app || DataManager.Instance is not { } data) yield break;
        // The title is content with any loaded stage, while other screens ask for the selected
        // one; if it is found, it is only made active.
        if (keepAnyStage ? app.IsWorldSceneLoaded() : app.IsWorldSceneExist())
        {
            if (keepAnyStage) app.SetActiveWorldSceneSearchWorld();
            else app.SetActiveWorldScene();
            yield break;
        }
        // Read before the load, while the lookup can still only find the old stage.
        var remembered = app.GetLoadedWorldScene();
        // The old stage is unloaded only after the new one is loaded and active, so the screen is
        // not left without a backdrop in between.
        AppManager.LoadSceneAdditive(data.GetSelectedWorldSceneName(), scene =>
        {
            SceneManager.SetActiveScene(scene);
            // Only a stage replaces a stage: the screen itself is never taken for one.
            if (!keepAnyStage && remembered != scene && remembered.isLoaded && remembered.name.Contains("World", StringComparison.Ordinal))
                SceneManager.UnloadSceneAsync(remembered);
        });
    }
}

/// <summary>A stand-in dialog controller: background 0.3 s, window scale from 0 over 0.4 s after 0.15 s; closing scale to 0 over 0.3 s.</summary>
public sealed class PlaceholderDialog : Behaviour
{
    public string dialogName = "";
    public CanvasGroup canvGpBG = null!;
    public RectTransform rectWindow = null!;

    /// <summary>
    /// Kept from ShowWindow, because Close needs the last two long after that call has returned.
    /// </summary>
    private Action? _shown, _startHidden, _hidden;
    /// <summary>
    /// True only from the end of the opening animation to the start of closing; Close is ignored
    /// outside that span.
    /// </summary>
    private bool _isShown;

    /// <summary>Shows the window; the three callbacks of the opening protocol run at its points.</summary>
    public void ShowWindow(Action? shown, Action? startHidden, Action? hidden)
    {
        _shown = shown;
        _startHidden = startHidden;
        _hidden = hidden;
        AppManager.currentGamePhase = Placeholders.DialogPhaseOf(dialogName);
        // Both start values are set before the tweens, so the window is not seen at full size
        // during the scale's delay.
        canvGpBG.alpha = 0f;
        rectWindow.localScale = new Vector3(0f, 0f, 1f);
        canvGpBG.DOFade(1f, 0.3f).SetOwner(this);
        // The scale starts 0.15 s after the fade and takes 0.4 s, so the shown callback comes 0.55
        // s after the call, well after the fade ended at 0.3 s.
        Tweens.To(() => rectWindow.localScale.X, v => rectWindow.localScale = new Vector3(v, v, 1f), 1f, 0.4f).SetDelay(0.15f).SetOwner(this)
            .OnComplete(() =>
            {
                // Set before the callback, so a Close called from within it is already accepted.
                _isShown = true;
                _shown?.Invoke();
            });
    }

    /// <summary>
    /// Closes in the order the protocol expects: start of hiding at once, then fade and scale
    /// together, and hidden when the scale ends 0.3 s later.
    /// </summary>
    public void Close()
    {
        if (!_isShown) return;
        // Cleared first, so a second press during the animation cannot run the callbacks twice.
        _isShown = false;
        _startHidden?.Invoke();
        canvGpBG.DOFade(0f, 0.3f).SetOwner(this);
        Tweens.To(() => rectWindow.localScale.X, v => rectWindow.localScale = new Vector3(v, v, 1f), 0f, 0.3f).SetOwner(this)
            .OnComplete(() => _hidden?.Invoke());
    }
}
