/*
 * Runs a keyboard-driven test arena in which two fighters can be swapped, restyled, reset and put
 * through their actions while a text panel reports their state. Build lays out the camera, canvas,
 * spawn points and panel, then Start fills both sides and requests the first stage. After that
 * Update drives everything: it applies the selection keys, passes action keys to the fighter on
 * the selected side through Act, and redraws the panel with ShowInfo. The two-element arrays share
 * one index, 0 for left and 1 for right, so `1 - side` is the opponent. Stages are separate scenes
 * loaded additively, which leaves the fighters in place when the stage changes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.UI;
using Zimo.Scenes;

namespace Zimo.Labs;

/// <summary>The development scene "BattleLab": two fighters on a stage, any character and variation on either side,
/// every request made by key, with each fighter's animator state, normalized time and flags shown.
/// Keys: Tab selects the side; Up/Down the character type, Left/Right the variation; J jump, C crouch on/off, R roll,
/// P punch, K kick, S shot, B big shot, U U shot (in a jump's air window the air forms), F fast, X SP mode (SP filled
/// first), D damage, O down, H a normal ball's hit, Enter both fighters back to a fresh round; 1 to 8 the stage.</summary>
public sealed class BattleLab : Behaviour
{
    public const string SceneName = "BattleLab";

    /// <summary>
    /// The wanted character of each side. Spawn reads it, so a new choice has to be stored here
    /// before Spawn is called.
    /// </summary>
    private readonly (int Type, int Variation)[] _chars = [(0, 0), (7, 1)];
    /// <summary>
    /// An entry is null until Spawn has filled that side, so readers check for null first.
    /// </summary>
    private readonly CharacterBaseCtrl?[] _fighters = new CharacterBaseCtrl?[2];
    private Transform[] _spawns = [];
    private Text _info = null!;
    private int _side;
    private int _stage = DataManager.DefaultSelectedWorld;
    /// <summary>
    /// Set only when a load completes, so during a change it still refers to the stage being
    /// replaced.
    /// </summary>
    private Scene? _stageScene;
    private readonly StringBuilder _sb = new();

    /// <summary>The fighter on a side (0 left, 1 right).</summary>
    public CharacterBaseCtrl? FighterOn(int side) => _fighters[side];

    public int SelectedSide => _side;

    /// <summary>Puts a character on a side (0 left, 1 right), as the keys do.</summary>
    public void Show(int side, int type, int variation)
    {
        _chars[side] = (type, variation);
        Spawn(side);
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        ArenaLayout.PlaceBattleCamera(camera);
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.2f);
        var canvas = Ui.CreateCanvas("LabCanvas");
        var lab = canvas.gameObject.AddComponent<BattleLab>();
        // The spawn points and the text are assigned after AddComponent, so they must be in place
        // before Start runs: Spawn indexes the array straight away.
        lab._spawns = [new GameObject("SpawnL").transform, new GameObject("SpawnR").transform];
        lab._spawns[0].position = ArenaLayout.StartPosition(true);
        lab._spawns[1].position = ArenaLayout.StartPosition(false);
        foreach (var spawn in lab._spawns) BattleScene.AddAvoidZone(spawn);
        var panel = Ui.CreateImage(canvas, "InfoPanel", "panel", new Color(0, 0, 0, 0.55f));
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(1888, 330));
        lab._info = Ui.CreateText(panel, "Info", "", 24, Color.white, TextAnchor.UpperLeft);
        lab._info.rectTransform.Stretch(14);
        // Rich text is off so that the panel's ">" and "->" markers are shown as plain characters.
        lab._info.supportRichText = false;
    }

    protected override void Start()
    {
        for (var side = 0; side < 2; side++) Spawn(side);
        LoadStage(_stage);
    }

    /// <summary>
    /// Replaces the fighter on one side with a new one built from _chars, parented to that side's
    /// spawn point. The status is set before the opponents are linked, because the linking reads
    /// charStatus, and the round is started last, on a fully configured fighter.
    /// </summary>
    private void Spawn(int side)
    {
        if (_fighters[side] is { } old) Destroy(old.gameObject);
        var (type, variation) = _chars[side];
        var go = Instantiate(() => FighterTemplates.Create(type), _spawns[side]);
        var f = go.GetComponent<CharacterBaseCtrl>()!;
        f.tfCharBase = _spawns[side];
        f.playerNumber = side + 1;
        f.ChangeVariation(variation);
        var data = DataManager.Instance;
        // With no DataManager instance, or no status returned by it, a bare status holding just
        // type and variation is used, so the lab still gets a fighter.
        f.SetCharacterStatus(data?.GetCharacterStatus(type, variation, false) ?? new CharacterStatus(type, variation, null, null), null);
        f.SetPlayerPosition(side == 0);
        _fighters[side] = f;
        // Both directions are linked, since a respawn gives the other fighter a new opponent too.
        // At start-up side 0 finds no opponent and skips this; spawning side 1 then links the
        // pair.
        var other = _fighters[1 - side];
        if (other?.charStatus is { } os) f.SetOpponentCharacterStatus(os);
        if (f.charStatus is { } fs) other?.SetOpponentCharacterStatus(fs);
        NewRound(f);
    }

    /// <summary>
    /// Used by Spawn and by the Enter key. It resets the existing fighter without rebuilding it, so
    /// type and variation stay as chosen.
    /// </summary>
    private static void NewRound(CharacterBaseCtrl f)
    {
        f.ClearAllBalls();
        f.InitBeforeBattleStart();
        f.SetStartBattle();
        f.OnOffColliders(true);
    }

    private void LoadStage(int stage)
    {
        // Stored at once, before the load finishes, so pressing the same stage's key again
        // meanwhile is ignored by the check in Update.
        _stage = stage;
        // Captured before the request because the callback overwrites the field. The old stage is
        // unloaded only after the new one has loaded; on the first load there is nothing to
        // unload.
        var previous = _stageScene;
        var op = SceneManager.LoadSceneAsync(SceneNames.World(stage), LoadSceneMode.Additive);
        op.completed += done =>
        {
            _stageScene = done.scene;
            if (previous is { isLoaded: true }) SceneManager.UnloadSceneAsync(previous);
        };
    }

    /// <summary>
    /// Selection keys come before actions, so an action pressed in the same frame goes to the newly
    /// selected or newly spawned fighter. The panel is written last and reads the state after those
    /// requests.
    /// </summary>
    protected override void Update()
    {
        var input = Platform.Timing.Engine.Input;
        bool P(Key k) => input.KeysPressed.Contains(k);
        if (P(Key.Tab)) _side = 1 - _side;
        // Key 1 is stage 0. Adding i to Alpha1 relies on the digit keys having consecutive enum
        // values.
        for (var i = 0; i < WorldScenes.Count; i++)
            if (P(Key.Alpha1 + i) && i != _stage) LoadStage(i);
        var (type, variation) = _chars[_side];
        if (P(Key.Up) || P(Key.Down))
        {
            // Adding TypeCount - 1 steps back by one without going negative: from type 0, Down
            // gives the last type. The variation restarts at 0, because the old number may not
            // exist for the new type.
            type = (type + (P(Key.Up) ? 1 : CharacterValues.TypeCount - 1)) % CharacterValues.TypeCount;
            _chars[_side] = (type, 0);
            Spawn(_side);
        }
        else if (P(Key.Right) || P(Key.Left))
        {
            var n = FighterModels.VariationCount(type);
            // The same wrap as for types: with n = 4, Left from variation 0 gives (0 + 3) % 4 = 3.
            // The living fighter is changed in place instead of being respawned.
            _chars[_side] = (type, (variation + (P(Key.Right) ? 1 : n - 1)) % n);
            _fighters[_side]?.ChangeVariation(_chars[_side].Variation);
        }
        if (P(Key.Enter))
            foreach (var f in _fighters)
                if (f is not null) NewRound(f);
        if (_fighters[_side] is { } me) Act(me, P);
        ShowInfo();
    }

    /// <summary>
    /// Turns the pressed keys into requests on one fighter. The checks are independent, so several
    /// keys in one frame are all passed on, in this order.
    /// </summary>
    private static void Act(CharacterBaseCtrl f, Func<Key, bool> p)
    {
        // Read once before any request, so pressing J and S together still chooses the shot by the
        // state before the jump.
        var air = f.CanJumpingShotAndRoll();
        if (p(Key.J)) f.Jump();
        if (p(Key.C))
        {
            if (f.IsCrouching()) f.CrouchOff();
            else f.Crouch();
        }
        if (p(Key.R))
        {
            if (air) f.JumpingRoll();
            else f.Roll();
        }
        if (p(Key.P)) f.SetPunchTrigger();
        if (p(Key.K)) f.SetKickTrigger();
        if (p(Key.S))
        {
            if (air) f.JumpingShot();
            else f.Shot();
        }
        if (p(Key.B))
        {
            if (air) f.JumpingBigShot();
            else f.BigShot();
        }
        if (p(Key.U))
        {
            if (air) f.JumpingUShot();
            else f.UShot();
        }
        if (p(Key.F)) f.SetFastShot();
        if (p(Key.X))
        {
            if (f.IsInSPMode()) f.SetSPMode(false);
            else
            {
                f.currentSP = 100;
                f.SetSPMode(true);
            }
        }
        if (p(Key.D)) f.MoveDamageAnimeState(1);
        if (p(Key.O)) f.MoveDownAnimeState();
        if (p(Key.H)) f.OnHitBall(1, 1, null);
    }

    private static readonly string[] StateNames = FighterClips.States;

    /// <summary>
    /// Rebuilds the whole panel text each frame in the shared buffer: a key line, then two lines
    /// per fighter. A side without a fighter is left out.
    /// </summary>
    private void ShowInfo()
    {
        _sb.Clear();
        _sb.Append("BattleLab   Tab side  Up/Down type  Left/Right variation  J jump  C crouch  R roll  P punch  K kick  S/B/U shots  F fast  X SP  D damage  O down  H hit  Enter reset  1-8 stage\n");
        for (var side = 0; side < 2; side++)
        {
            if (_fighters[side] is not { } f) continue;
            var a = f.animeCtrl;
            var info = a.GetCurrentAnimatorStateInfo(0);
            var next = a.GetNextAnimatorStateInfo(0);
            _sb.Append(side == _side ? "> " : "  ").Append(side == 0 ? "L " : "R ")
                .Append(CharacterValues.GetCharacterTypeName((int)f.charType)).Append(' ')
                .Append(CharacterValues.GetCharVariationName((int)f.charType, f.charVariation))
                .Append("   state ").Append(Name(info.shortNameHash)).Append(" t ").Append(info.normalizedTime.ToString("0.000", CultureInfo.InvariantCulture));
            // A next-state hash of 0 is taken as no transition under way. Otherwise the line reads
            // like "state A t 0.950 -> B t 0.100". The invariant culture keeps the decimal point
            // the same on any system.
            if (next.shortNameHash != 0) _sb.Append(" -> ").Append(Name(next.shortNameHash)).Append(" t ").Append(next.normalizedTime.ToString("0.000", CultureInfo.InvariantCulture));
            _sb.Append("   HP ").Append(f.currentHP.ToString("0", CultureInfo.InvariantCulture))
                .Append("  SP ").Append(f.currentSP.ToString("0.0", CultureInfo.InvariantCulture)).Append('\n');
            _sb.Append("      ");
            Flag("jumping", f.IsJumping());
            Flag("air window", f.CanJumpingShotAndRoll());
            Flag("shooting", f.IsShooting());
            Flag("in-air shot", f.IsShootingInAir());
            Flag("rolling", f.IsRolling());
            Flag("crouching", f.IsCrouching());
            Flag("punching", f.IsStatePunching());
            Flag("kicking", f.IsStateKicking());
            Flag("damage", f.IsDamageState());
            Flag("down", f.IsDown());
            Flag("kip-up", f.IsKipUp());
            Flag("SP mode", f.IsInSPMode());
            Flag("colliders", f.IsColiderOn());
            _sb.Append(" body y ").Append(f.tfCharactorBase.localPosition.Y.ToString("0.00", CultureInfo.InvariantCulture))
                .Append("  balls ").Append(f.dicBalls.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        var text = _sb.ToString();
        // Assigned only on a change, so a frame with identical values leaves the Text component
        // alone.
        if (text != _info.text) _info.text = text;
    }

    /// <summary>
    /// Appends the name in brackets only when the flag is on, so the line lists just the active
    /// flags.
    /// </summary>
    private void Flag(string name, bool on)
    {
        if (on) _sb.Append('[').Append(name).Append("] ");
    }

    /// <summary>
    /// A hash can't be turned back into a name, so the known state names are hashed and compared in
    /// turn. A state missing from the list shows as "?".
    /// </summary>
    private static string Name(int hash)
    {
        foreach (var s in StateNames)
            if (Platform.Animation.Animator.StringToHash(s) == hash) return s;
        return "?";
    }
}
