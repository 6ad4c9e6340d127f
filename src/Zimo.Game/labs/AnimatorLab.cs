/*
 * Runs a stage for trying out fighter animation. AnimatorLabController.Open builds the camera,
 * light, floor and canvas once, then hands over to Show, which clears the previous view and builds
 * the fighter or one of two galleries from _type and _variation. In the fighter view, buttons and
 * keys act on _animator, LabEffects turns state events into LabFighter's dust and shots, and a
 * ContactLight on the fist and another on the target light up on touch. LateUpdate then writes the
 * resulting state to the texts. The fields for the current fighter are null in the galleries, so
 * code that uses them checks for null or runs only in fighter mode.
 */
using System.Globalization;
using System.Numerics;
using Zimo.Assets;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Animation;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;
using Zimo.Scenes;
using PuppetRig = Zimo.Platform.Rendering.Puppet;

namespace Zimo.Labs;

/// <summary>The development scene "AnimatorLab": one fighter puppet driven by buttons (or keys) for every trigger and
/// flag of the fighter vocabulary, its current state, normalized time and running transition, a fist collider and a
/// target that light up while they touch, the roll dust, the shot and the aura particles; and two galleries (every state
/// of one type, every type) of frozen puppets.</summary>
public static class AnimatorLab
{
    public const string SceneName = "AnimatorLab";

    /// <summary>How the lab starts (the app's --state option): a state name to play, "Name@t" to hold a state at
    /// normalized time t, "gallery" for every state of the type, "types" for every type; null for "Idle".</summary>
    public static string? StartState { get; set; }

    /// <summary>
    /// StartState is read once, here, so it must be set before the scene is built.
    /// </summary>
    public static void Build() => new GameObject("Animator Lab").AddComponent<AnimatorLabController>().Open(StartState);
}

/// <summary>Counts the trigger contacts of its collider and lights its shapes while there is one.</summary>
internal sealed class ContactLight : Behaviour
{
    /// <summary>
    /// A count rather than a flag, so that with two colliders inside, the light stays on when one
    /// of them leaves.
    /// </summary>
    private int _contacts;
    public ShapeRenderer[] Shapes = [];
    public Color Glow = new(0.9f, 0.7f, 0.1f);
    public bool Lit => _contacts > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        _contacts++;
        Refresh();
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The floor matters when an exit arrives after OnDisable has reset the count: at -1, the
        // next enter would only bring it back to 0 and the light would stay dark during a contact.
        _contacts = Math.Max(0, _contacts - 1);
        Refresh();
    }

    protected override void OnDisable()
    {
        _contacts = 0;
        Refresh();
    }

    private void Refresh()
    {
        // Exists skips shapes that are already destroyed, since OnDisable can call this while the
        // puppet around them is being torn down.
        foreach (var s in Shapes)
            if (Exists(s)) s.emission = Lit ? Glow : Color.black;
    }
}

/// <summary>The lab's state behaviour: fires a shot at 0.24 of a shot state and kicks up dust when a roll starts.</summary>
internal sealed class LabEffects : StateMachineBehaviour
{
    /// <summary>
    /// Limits a shot state to one shot per entry: updates keep coming after the firing moment, and
    /// only OnStateEnter clears this.
    /// </summary>
    private bool _fired;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _fired = false;
        if (stateInfo.IsName(FighterClips.Rolling) || stateInfo.IsName(FighterClips.RollingInAir))
            animator.GetComponent<LabFighter>()?.Dust.Play();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The test is a threshold, not an exact moment, because frames step over it: if normalized
        // time goes from 0.20 to 0.31, the shot leaves at 0.31.
        if (_fired || stateInfo.normalizedTime < 0.24f) return;
        if (!stateInfo.IsName(FighterClips.Shooting) && !stateInfo.IsName(FighterClips.ShootingInAir)) return;
        _fired = true;
        animator.GetComponent<LabFighter>()?.Fire();
    }
}

/// <summary>The lab's parts of a fighter: dust at the feet, the aura, and the shot.</summary>
internal sealed class LabFighter : Behaviour
{
    public ParticleSystem Dust = null!;
    public ParticleSystem Aura = null!;
    public PuppetRig Rig = null!;

    /// <summary>
    /// Builds the shot as an object of its own, without a parent, so the fighter's later movement
    /// does not drag it along. It is not listed in _built; its own timer removes it after 1.6 s,
    /// about 6.4 units of flight at speed 4.
    /// </summary>
    public void Fire()
    {
        var ball = new GameObject("Shot");
        ball.transform.position = Rig.shotPoint.position;
        ball.transform.localScale = new Vector3(0.22f);
        var r = ball.AddComponent<ShapeRenderer>();
        r.kind = ShapeKind.Sphere;
        r.color = new Color(0.5f, 0.9f, 1f);
        r.emission = new Color(0.3f, 0.6f, 0.9f);
        var trail = ball.AddComponent<ParticleSystem>();
        trail.main.startLifetime = 0.35f;
        trail.main.startSpeed = 0.3f;
        trail.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.22f);
        trail.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.2f, 0.6f, 1f, 0.8f), new Color(0.8f, 1f, 1f, 0.8f));
        trail.main.simulationSpace = ParticleSystemSimulationSpace.World;
        trail.main.scalingMode = ParticleSystemScalingMode.Shape; // sizes in world units, not the small shot's
        trail.emission.rateOverTime = 60f;
        trail.shape.shapeType = ParticleSystemShapeType.Sphere;
        trail.shape.radius = 0.05f;
        // The sign of the world scale gives the facing: a fighter mirrored with X scale -0.8
        // shoots at -4 units per second, one with 0.8 at +4.
        ball.AddComponent<Flight>().Velocity = new Vector3(MathF.Sign(transform.lossyScale.X) * 4f, 0, 0);
        Destroy(ball, 1.6f);
    }

    private sealed class Flight : Behaviour
    {
        public Vector3 Velocity;
        protected override void Update() => transform.position += Velocity * Time.deltaTime;
    }
}

internal sealed class AnimatorLabController : Behaviour
{
    private enum Mode { Fighter, States, Types }

    private const float Row = 50f;
    private static readonly Color ButtonOff = new(0.2f, 0.24f, 0.32f, 0.9f), ButtonOn = new(0.85f, 0.55f, 0.15f, 0.95f);

    /// <summary>
    /// The scene objects of the current view, which Clear destroys; gallery puppets are listed here
    /// too, so Clear takes only the labels from _gallery.
    /// </summary>
    private readonly List<GameObject> _built = new();
    private readonly List<(GameObject Go, Text Label)> _gallery = new();
    /// <summary>
    /// Each button's image with the test that decides whether it is lit; LateUpdate runs the tests
    /// every frame, so a button also follows changes made by key or by the animator itself.
    /// </summary>
    private readonly List<(Image Image, Func<bool> On)> _buttons = new();
    private Camera _camera = null!;
    private Canvas _canvas = null!;
    private RectTransform _fighterPanel = null!, _galleryPanel = null!;
    private Text _title = null!, _stateText = null!, _transitionText = null!, _contactText = null!;
    private Mode _mode;
    private int _type, _variation;
    /// <summary>
    /// A state requested at start-up, empty for none; the first fighter view uses it up.
    /// </summary>
    private string _hold = "";
    /// <summary>
    /// Normalized time at which to freeze _hold; below 0 means the state is played instead.
    /// </summary>
    private float _holdTime = -1f;
    private bool _paused;
    private Animator? _animator;
    private LabFighter? _fighter;
    private ContactLight? _fistLight;

    /// <summary>Builds the stage, the panel and the first view; called by the scene builder.</summary>
    public void Open(string? start)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.fieldOfView = 40f;
        _camera.backgroundColor = new Color(0.12f, 0.14f, 0.2f);
        var sun = new GameObject("Light");
        sun.transform.rotation = Quaternion.Euler(40, -30, 0);
        sun.AddComponent<Light>().color = new Color(1f, 0.97f, 0.92f);
        RenderSettings.ambientLight = new Color(0.38f, 0.4f, 0.48f);
        SceneShapes.Shape(null, "Floor", ShapeKind.Plane, new Vector3(0, 0, 2), new Vector3(3, 1, 2), new Color(0.3f, 0.33f, 0.38f));
        // Fifteen lines, one unit apart, raised by half their thickness so that they are not
        // buried in the floor.
        for (var i = -7; i <= 7; i++)
            SceneShapes.Shape(null, "Line", ShapeKind.Box, new Vector3(i, 0.002f, 2), new Vector3(0.02f, 0.004f, 20), new Color(0.36f, 0.4f, 0.46f));
        BuildCanvas();

        var s = (start ?? "").Trim();
        switch (s.ToLowerInvariant())
        {
            case "gallery":
                Show(Mode.States);
                return;
            case "types":
                Show(Mode.Types);
                return;
        }
        var at = s.IndexOf('@');
        if (at >= 0)
        {
            _hold = s[..at];
            _holdTime = float.TryParse(s[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : FighterClips.KeyMoment(_hold);
        }
        else _hold = s;
        // State names must match exactly, including case, unlike "gallery" and "types" above. An
        // unknown name clears both fields, so the lab opens as if no state had been requested.
        if (_hold.Length > 0 && Array.IndexOf(FighterClips.States, _hold) < 0)
        {
            Debug.LogWarning($"AnimatorLab: unknown state \"{_hold}\"; the states are {string.Join(", ", FighterClips.States)}.");
            _hold = "";
            _holdTime = -1f;
        }
        Show(Mode.Fighter);
    }

    private void BuildCanvas()
    {
        _canvas = Ui.CreateCanvas("Lab UI", 10);
        _title = Ui.CreateText(_canvas, "Title", "", 32, Color.white, TextAnchor.UpperLeft);
        _title.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -20), new Vector2(1400, 44));

        _fighterPanel = Ui.CreateRect("Fighter Panel", _canvas).Stretch();
        _stateText = Info("State", 0, new Color(1f, 0.9f, 0.5f));
        _transitionText = Info("Transition", 1, new Color(0.6f, 0.9f, 1f));
        _contactText = Info("Contact", 2, new Color(0.7f, 0.75f, 0.8f));
        var y = -20f;
        for (var i = 0; i < FighterAnimator.Triggers.Length; i++)
        {
            // Copied inside the loop because the lambdas run later: had they captured i, every
            // trigger button would read the index after the last one. They also look up _animator
            // when run, so they follow the puppet that Show has rebuilt.
            var t = FighterAnimator.Triggers[i];
            Button(_fighterPanel, $"{i + 1}  {t}", y, () => _animator?.SetTrigger(t), () => _animator?.GetBool(t) == true);
            y -= Row;
        }
        y -= 12;
        // Key hints matched by index to FighterAnimator.Flags: the order must agree with it, and a
        // sixth flag would need a sixth entry or the lookup goes out of range.
        string[] flagKeys = ["", "", "", "X  ", "C  "];
        for (var i = 0; i < FighterAnimator.Flags.Length; i++)
        {
            var f = FighterAnimator.Flags[i];
            Button(_fighterPanel, flagKeys[i] + f, y, () => Toggle(f), () => _animator?.GetBool(f) == true);
            y -= Row;
        }
        y -= 12;
        Button(_fighterPanel, "D  Damage (cross-fade)", y, Damage, () => false);
        Button(_fighterPanel, "N  Down (cross-fade)", y - Row, Down, () => false);
        Button(_fighterPanel, "A  Aura", y - 2 * Row, Aura, () => _fighter?.Aura.isPlaying == true);
        Button(_fighterPanel, "Space  Pause", y - 3 * Row, Pause, () => _paused);

        _galleryPanel = Ui.CreateRect("Gallery Panel", _canvas).Stretch();
        var bottom = Ui.CreateRect("Bottom", _canvas).Stretch();
        // These offsets count up from the bottom of a canvas 1080 units high: 4 rows up gives
        // -856, then -906, -956 and -1006. The parent is not one of the panels Show switches off,
        // so these four stay in every mode.
        Button(bottom, "T  Next type", -1080 + 24 + 4 * Row, NextType, () => false);
        Button(bottom, "V  Next variation", -1080 + 24 + 3 * Row, NextVariation, () => false);
        Button(bottom, "G  States gallery", -1080 + 24 + 2 * Row, () => Show(_mode == Mode.States ? Mode.Fighter : Mode.States), () => _mode == Mode.States);
        Button(bottom, "H  Types gallery", -1080 + 24 + Row, () => Show(_mode == Mode.Types ? Mode.Fighter : Mode.Types), () => _mode == Mode.Types);
        var help = Ui.CreateText(bottom, "Keys", "Keys: 1-5 triggers, C crouch, X dead, D damage, N down, A aura, Space pause, T type, V variation, G states, H types",
            24, new Color(0.65f, 0.7f, 0.78f), TextAnchor.LowerLeft);
        help.rectTransform.Place(Vector2.Zero, new Vector2(24, 16), new Vector2(1500, 34));
    }

    private Text Info(string name, int line, Color color)
    {
        var t = Ui.CreateText(_fighterPanel, name, "", 28, color, TextAnchor.UpperLeft);
        t.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -72 - line * 40), new Vector2(1400, 40));
        return t;
    }

    /// <summary>A button in the right-hand column, <paramref name="y"/> canvas units from the top (negative down).</summary>
    private void Button(RectTransform parent, string label, float y, Action click, Func<bool> on)
    {
        var button = Ui.CreateButton(parent, label, label, click, ButtonOff, 26);
        var img = (Image)button.targetGraphic!;
        img.rectTransform.Place(new Vector2(1, 1), new Vector2(-24, y), new Vector2(350, 44));
        var caption = button.GetComponentInChildren<Text>()!;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.rectTransform.Stretch(14);
        _buttons.Add((img, on));
    }

    private Text GalleryLabel(string text)
    {
        var t = Ui.CreateText(_galleryPanel, text, text, 26, new Color(1f, 0.9f, 0.55f), TextAnchor.UpperCenter);
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(260, 36));
        // With the anchor at the bottom left and the pivot at the top centre, a screen point
        // divided by the canvas scale can be used directly as the position, and the label hangs
        // centred below it.
        t.rectTransform.pivot = new Vector2(0.5f, 1f);
        return t;
    }

    private void Clear()
    {
        // Destroyed at once rather than at the end of the frame, because Show builds the next view
        // right after this and the old puppets and colliders must not overlap it.
        foreach (var go in _built) DestroyImmediate(go);
        _built.Clear();
        foreach (var (_, label) in _gallery) DestroyImmediate(label.gameObject);
        _gallery.Clear();
        _animator = null;
        _fighter = null;
        _fistLight = null;
    }

    /// <summary>
    /// The one way to change the view, also used to rebuild the current mode after _type or
    /// _variation changes. Clearing comes first, since the builders add to the lists that Clear
    /// empties.
    /// </summary>
    private void Show(Mode mode)
    {
        Clear();
        _mode = mode;
        _fighterPanel.gameObject.SetActive(mode == Mode.Fighter);
        var name = $"{CharacterValues.GetCharacterTypeName(_type)} {CharacterValues.GetCharVariationName(_type, _variation)}";
        _title.text = mode switch
        {
            Mode.Fighter => $"Zimo animator lab   {name}",
            Mode.States => $"Every state of {name}, at its key moment",
            _ => "Every character type",
        };
        switch (mode)
        {
            case Mode.Fighter:
                BuildFighter();
                Aim(new Vector3(0.2f, 1.7f, -6.4f), new Vector3(0.2f, 1.45f, 0));
                break;
            case Mode.States:
                for (var i = 0; i < FighterClips.States.Length; i++)
                {
                    var state = FighterClips.States[i];
                    _gallery.Add((Frozen(_type, _variation, state, FighterClips.KeyMoment(state), i), GalleryLabel(state)));
                }
                Aim(new Vector3(0, 2.3f, -12.5f), new Vector3(0, 2.05f, 0));
                break;
            case Mode.Types:
                for (var t = 0; t < CharacterValues.TypeCount; t++)
                    _gallery.Add((Frozen(t, 0, FighterClips.Idle, 0.25f, t), GalleryLabel(CharacterValues.GetCharacterTypeName(t))));
                Aim(new Vector3(0, 2.3f, -12.5f), new Vector3(0, 2.05f, 0));
                break;
        }
        // Comes after Aim because the labels are projected through the camera; placing them now
        // avoids waiting for the next LateUpdate.
        PlaceGalleryLabels();
    }

    private void Aim(Vector3 position, Vector3 target)
    {
        _camera.transform.position = position;
        _camera.transform.LookAt(target);
    }

    /// <summary>A puppet held at one moment of a state, in a 6 × 2 grid.</summary>
    private GameObject Frozen(int type, int variation, string state, float time, int slot)
    {
        var go = FighterModels.Create(type, variation, state);
        // Slots 0 to 5 fill the upper row and later ones the lower: slot 7 is column 1, so x =
        // -4.5 + 1.8 = -2.7 and y = 0. There is room for twelve; slot 12 would land on slot 6.
        go.transform.position = new Vector3(-4.5f + 1.8f * (slot % 6), slot < 6 ? 2.8f : 0f, 0);
        var animator = go.GetComponent<Animator>()!;
        animator.Play(state, 0, time);
        // Play picks the moment and zero speed keeps it there, so the puppet shows a still pose.
        animator.speed = 0f;
        _built.Add(go);
        if (slot < 6)
            _built.Add(SceneShapes.Shape(null, "Shelf", ShapeKind.Box, go.transform.position + new Vector3(0, -0.05f, 0.2f), new Vector3(1.5f, 0.1f, 1.2f), new Color(0.3f, 0.33f, 0.38f)));
        return go;
    }

    private void BuildFighter()
    {
        _paused = false;
        // Only this puppet gets LabEffects on its states; the frozen gallery puppets are created
        // without it, so they never shoot or raise dust.
        var go = FighterModels.Create(_type, _variation, "Fighter", c =>
        {
            foreach (var s in c.states) s.AddStateMachineBehaviour<LabEffects>();
        });
        go.transform.position = new Vector3(-0.9f, 0, 0);
        _built.Add(go);
        _animator = go.GetComponent<Animator>()!;
        var rig = go.GetComponent<PuppetRig>()!;
        _fighter = go.AddComponent<LabFighter>();
        _fighter.Rig = rig;
        _fighter.Dust = Particles(go.transform, "Dust", p =>
        {
            p.main.loop = false;
            p.main.duration = 0.4f;
            p.main.playOnAwake = false;
            p.main.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.8f);
            p.main.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 1.4f);
            p.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.28f);
            p.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.7f, 0.62f, 0.5f, 0.7f), new Color(0.9f, 0.85f, 0.75f, 0.7f));
            p.main.gravityModifier = 0.15f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.rateOverTime = 0f;
            // With the steady rate at 0, dust comes only from these bursts: 24 particles at the
            // start and 12 more 0.2 s later, 36 for a full run.
            p.emission.SetBursts([new(0f, 24), new(0.2f, 12)]);
            p.shape.shapeType = ParticleSystemShapeType.Hemisphere;
            p.shape.radius = 0.3f;
            p.additive = false;
            p.transform.localRotation = Quaternion.Euler(-90, 0, 0);
            p.transform.localPosition = new Vector3(0, 0.05f, 0);
        });
        _fighter.Aura = Particles(go.transform, "Aura", p =>
        {
            p.main.playOnAwake = false;
            p.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.9f);
            p.main.startSpeed = new ParticleSystem.MinMaxCurve(0.4f, 1.0f);
            p.main.startSize = new ParticleSystem.MinMaxCurve(0.18f, 0.34f);
            p.main.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.35f, 0.05f, 0.6f), new Color(1f, 0.9f, 0.2f, 0.6f));
            p.main.gravityModifier = -0.2f;
            p.emission.rateOverTime = 70f;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.shape.radius = 0.55f;
            p.transform.localPosition = new Vector3(0, 0.95f, 0);
        });

        // The fist collider, and a target where the extended punch reaches.
        var fist = new GameObject("FistHit");
        // As a child of the hand, the collider follows the animation. Its offset and radius grow
        // with the puppet's hand: a HandSize of 0.2 gives 0.08 and 0.12.
        fist.transform.SetParent(rig.handR, false);
        fist.transform.localPosition = new Vector3(0, -rig.proportions.HandSize * 0.4f, 0);
        fist.AddComponent<SphereCollider>().radius = rig.proportions.HandSize * 0.6f;
        _fistLight = fist.AddComponent<ContactLight>();
        _fistLight.Shapes = [rig.handR.GetComponentInChildren<ShapeRenderer>()!];
        _fistLight.Glow = new Color(1f, 0.3f, 0.2f);

        // Puts the puppet into the full punch for a moment to measure where this type's fist ends
        // up, then returns it to idle. The target therefore fits each body's reach without a table
        // of distances.
        rig.ApplyPose(FighterClips.PoseAt(FighterClips.Punching, FighterClips.KeyMoment(FighterClips.Punching), rig.proportions));
        var reach = fist.transform.position;
        rig.ApplyPose(FighterClips.PoseAt(FighterClips.Idle, 0, rig.proportions));
        var target = new GameObject("Target");
        // The pad is 0.12 thick and its centre lies 0.05 past the fist, so its near face is 0.01
        // short of the fist's centre and a full punch overlaps it. With reach.X at 0.60, the
        // centre is at 0.65 and the face at 0.59.
        target.transform.position = new Vector3(reach.X + 0.05f, reach.Y, reach.Z);
        _built.Add(target);
        var pad = SceneShapes.Shape(target.transform, "Pad", ShapeKind.Box, Vector3.Zero, new Vector3(0.12f, 0.45f, 0.45f), new Color(0.8f, 0.2f, 0.25f));
        // Half the reach height below the pad is halfway to the floor, which centres the pole
        // between the two for any body height.
        SceneShapes.Shape(target.transform, "Pole", ShapeKind.Cylinder, new Vector3(0.12f, -reach.Y * 0.5f, 0), new Vector3(0.06f, reach.Y * 0.5f, 0.06f), new Color(0.5f, 0.5f, 0.55f));
        target.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.45f, 0.45f);
        target.AddComponent<ContactLight>().Shapes = [pad.GetComponent<ShapeRenderer>()!];

        // Only a pending start request gets past here. _hold is emptied at the end, so later
        // rebuilds start normally; _holdTime can keep its value because it is read only when _hold
        // is set.
        if (_hold.Length == 0) return;
        if (_holdTime >= 0)
        {
            _animator.Play(_hold, 0, _holdTime);
            _animator.speed = 0f;
            _paused = true;
        }
        else _animator.CrossFadeInFixedTime(_hold, 0.1f);
        _hold = "";
    }

    private static ParticleSystem Particles(Transform parent, string name, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        ParticleSystem ps;
        using (Engine.Batch())
        {
            ps = go.AddComponent<ParticleSystem>();
            setup(ps);
        }
        return ps;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (Pressed(input, Key.G)) Show(_mode == Mode.States ? Mode.Fighter : Mode.States);
        if (Pressed(input, Key.H)) Show(_mode == Mode.Types ? Mode.Fighter : Mode.Types);
        if (Pressed(input, Key.T)) NextType();
        if (Pressed(input, Key.V)) NextVariation();
        // Tested after the view keys, since Show may just have left fighter mode and set _animator
        // to null, which FighterInput does not check for.
        if (_mode == Mode.Fighter) FighterInput(input);
    }

    protected override void LateUpdate()
    {
        foreach (var (img, on) in _buttons) img.color = on() ? ButtonOn : ButtonOff;
        if (_mode != Mode.Fighter)
        {
            // Repeated each frame so that the labels stay under their puppets when the canvas
            // scale changes.
            PlaceGalleryLabels();
            return;
        }
        // Fighter mode is set only by Show, which builds the fighter in the same call, so the
        // fields marked with ! here are filled.
        var a = _animator!;
        var cur = a.GetCurrentAnimatorStateInfo(0);
        _stateText.text = $"State   {Name(cur.shortNameHash)}   t = {cur.normalizedTime:0.000}   length {cur.length:0.00} s   speed {cur.speed:0.##}";
        if (a.IsInTransition(0))
        {
            var next = a.GetNextAnimatorStateInfo(0);
            var tr = a.GetAnimatorTransitionInfo(0);
            // The blend is a fraction, followed by the full duration: "blend 0.50 of 0.10 s" means
            // halfway, 0.05 s in.
            _transitionText.text = $"Transition -> {Name(next.shortNameHash)}   t = {next.normalizedTime:0.000}   blend {tr.normalizedTime:0.00} of {tr.duration:0.00} s";
        }
        else _transitionText.text = "Transition  none";
        var lit = _fistLight!.Lit;
        _contactText.text = $"Contact  {(lit ? "fist on target" : "none")}   particles {_fighter!.Dust.particleCount + _fighter.Aura.particleCount}{(_paused ? "   PAUSED" : "")}";
        _contactText.color = lit ? new Color(1f, 0.5f, 0.3f) : new Color(0.7f, 0.75f, 0.8f);
    }

    private void NextType()
    {
        _type = (_type + 1) % CharacterValues.TypeCount;
        // Types can differ in their number of variations, so the old index might not exist for the
        // new type.
        _variation = 0;
        Show(_mode);
    }

    private void NextVariation()
    {
        // Wraps to 0 after the last variation; VariationCount must be at least 1, or the remainder
        // throws.
        _variation = (_variation + 1) % FighterModels.VariationCount(_type);
        Show(_mode);
    }

    private static bool Pressed(DeviceSnapshot input, Key key) => input.KeysPressed.Contains(key);

    private void FighterInput(DeviceSnapshot input)
    {
        // Key 1 fires trigger 0, key 2 trigger 1 and so on, which relies on the digit keys having
        // consecutive values in Key.
        for (var i = 0; i < FighterAnimator.Triggers.Length; i++)
            if (Pressed(input, Key.Alpha1 + i)) _animator!.SetTrigger(FighterAnimator.Triggers[i]);
        if (Pressed(input, Key.C)) Toggle(FighterAnimator.CrouchFlag);
        if (Pressed(input, Key.X)) Toggle(FighterAnimator.DeadFlag);
        if (Pressed(input, Key.D)) Damage();
        if (Pressed(input, Key.N)) Down();
        if (Pressed(input, Key.A)) Aura();
        if (Pressed(input, Key.Space)) Pause();
    }

    private void PlaceGalleryLabels()
    {
        // A scale of 0 would make the division below fail to give a usable position, so 1 stands
        // in for it. At scale 0.5, a screen x of 480 becomes 960 canvas units.
        var scale = _canvas.scaleFactor > 0 ? _canvas.scaleFactor : 1f;
        foreach (var (go, label) in _gallery)
        {
            var p = _camera.WorldToScreenPoint(go.transform.position + new Vector3(0, -0.12f, 0));
            label.rectTransform.anchoredPosition = new Vector2(p.X, p.Y) / scale;
        }
    }

    private static string Name(int hash)
    {
        // A hash cannot be turned back into a name, so each known state is hashed and compared; a
        // state missing from the list shows as "-".
        foreach (var s in FighterClips.States)
            if (Animator.StringToHash(s) == hash) return s;
        return "-";
    }

    private void Toggle(string flag)
    {
        // The animator holds the only copy of the flag, so button and key cannot disagree, and a
        // rebuilt puppet starts from its own defaults.
        if (_animator is { } a) a.SetBool(flag, !a.GetBool(flag));
    }

    /// <summary>
    /// Goes to the state by name instead of setting a trigger, so it does not depend on a
    /// transition leading there from the current state. It fades over 0.1 s and enters the clip
    /// 0.1167 s in; Down works the same way with a shorter fade.
    /// </summary>
    private void Damage() => _animator?.CrossFadeInFixedTime(FighterClips.Damage, 0.1f, 0, 0.1167f);

    private void Down() => _animator?.CrossFadeInFixedTime(FighterClips.Down, 0.02f, 0, 0.25f);

    private void Aura()
    {
        if (_fighter?.Aura is not { } aura) return;
        if (aura.isPlaying) aura.Stop();
        else aura.Play();
    }

    private void Pause()
    {
        if (_animator is null) return;
        // A state held from the start has already set _paused, so the first press there resumes
        // it.
        _paused = !_paused;
        _animator.speed = _paused ? 0f : 1f;
    }
}
