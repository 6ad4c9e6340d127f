using System.Numerics;
using Zimo.Assets;
using Zimo.Platform.Animation;
using Zimo.Platform.Audio;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;
using Zimo.Scenes;

namespace Zimo.Labs;

/// <summary>Development scene for the stages: "StageLab" opens stage 0, "StageLab3" stage 3 and so on. Two fighters
/// stand at the start points facing each other, one idling on the floor and one held mid-jump, and the stage's music plays. Keys: Right/N next stage,
/// Left/P previous, J swaps which side jumps, C cycles the camera (battle, close title-like, wide), M music on or off;
/// F1 to F10, Q (F11 is the window's fullscreen key), F12 and 1 to 0 play the 22 interface effects in
/// id order.</summary>
public sealed class StageLab : Behaviour
{
    public const string SceneName = "StageLab";

    /// <summary>The views C cycles through: position, target, vertical field of view.</summary>
    internal static readonly (Vector3 Position, Vector3 Target, float Fov)[] Views =
    [
        (ArenaLayout.CameraPosition, ArenaLayout.CameraTarget, ArenaLayout.CameraFieldOfView),
        (new Vector3(0, 1.8f, -5.2f), new Vector3(0, 1.4f, 0), 50f),
        (new Vector3(0, 4f, -16f), new Vector3(0, 3f, 0), 62f),
    ];

    /// <summary>The two fighters shown: character type and variation, left then right.</summary>
    internal static readonly (int Type, int Variation) LeftFighter = (4, 2), RightFighter = (6, 0);

    private Camera _camera = null!;
    private Transform _left = null!, _right = null!;
    private TitleText _label = null!;
    private Scene? _stageScene;
    private AsyncOperation? _loading;

    public int Stage { get; private set; }
    public bool MusicOn { get; private set; } = true;
    public int View { get; private set; }
    public bool LeftJumps { get; private set; }

    /// <summary>The key of each interface effect, in effect id order.</summary>
    internal static readonly Key[] EffectKeys =
    [
        Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.Q, Key.F12,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0,
    ];

    private AudioSource _effects = null!;

    /// <summary>Name of the effect played last, or null.</summary>
    public string? LastEffect { get; private set; }

    internal static void Build(int stage)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.black;

        var left = FighterModels.Create(LeftFighter.Type, LeftFighter.Variation, "Left Fighter");
        var right = FighterModels.Create(RightFighter.Type, RightFighter.Variation, "Right Fighter");

        var label = new GameObject("Label").AddComponent<TitleText>();
        label.HeightShare = 0.045f;

        var lab = new GameObject("Stage Lab").AddComponent<StageLab>();
        lab._camera = camera;
        lab._left = left.transform;
        lab._right = right.transform;
        lab._label = label;
        lab._effects = lab.gameObject.AddComponent<AudioSource>();
        lab._effects.playOnAwake = false;
        lab.Stage = stage;
        lab.ApplyView();
        lab.PlaceFighters();
    }

    protected override void Start() => LoadStage(Stage);

    protected override void Update()
    {
        var keys = Engine.Input.KeysPressed;
        if (keys.Contains(Key.Right) || keys.Contains(Key.N)) LoadStage((Stage + 1) % WorldScenes.Count);
        else if (keys.Contains(Key.Left) || keys.Contains(Key.P)) LoadStage((Stage + WorldScenes.Count - 1) % WorldScenes.Count);
        if (keys.Contains(Key.J))
        {
            LeftJumps = !LeftJumps;
            PlaceFighters();
        }
        if (keys.Contains(Key.C))
        {
            View = (View + 1) % Views.Length;
            ApplyView();
        }
        if (keys.Contains(Key.M))
        {
            MusicOn = !MusicOn;
            PlayMusic();
        }
        for (var id = 0; id < EffectKeys.Length && id < SoundEffects.Names.Count; id++)
        {
            if (!keys.Contains(EffectKeys[id])) continue;
            LastEffect = SoundEffects.Names[id];
            _effects.PlayOneShot(SoundEffects.Get(id), 1f);
            _label.Text = $"{Stage}: {StagePalettes.Get(Stage).Place}  ({LastEffect})";
        }
    }

    private void LoadStage(int stage)
    {
        if (_loading is { isDone: false }) return;
        Stage = stage;
        _label.Text = $"{stage}: {StagePalettes.Get(stage).Place}";
        var previous = _stageScene;
        var name = WorldScenes.SceneName(stage);
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        _loading = op;
        op.completed += done =>
        {
            if (done.scene.isLoaded)
            {
                _stageScene = done.scene;
                SceneManager.SetActiveScene(done.scene);
            }
            if (previous is not null && previous.isLoaded) SceneManager.UnloadSceneAsync(previous);
            PlayMusic();
        };
    }

    /// <summary>The music source of the loaded stage: the first root object that has one on itself.</summary>
    public AudioSource? Music =>
        _stageScene?.GetRootGameObjects().Select(r => r.GetComponent<AudioSource>()).FirstOrDefault(a => a is not null);

    private void PlayMusic()
    {
        if (Music is not { } music) return;
        if (MusicOn && !music.isPlaying) music.Play();
        else if (!MusicOn) music.Stop();
    }

    private void ApplyView()
    {
        var (position, target, fov) = Views[View];
        _camera.transform.position = position;
        _camera.transform.LookAt(target);
        _camera.fieldOfView = fov;
    }

    /// <summary>Both on their start points facing each other (the right one mirrored, as the battle places it); one
    /// stands idling, the other is held at the top of a jump.</summary>
    private void PlaceFighters()
    {
        _left.position = ArenaLayout.StartPosition(true);
        _right.position = ArenaLayout.StartPosition(false);
        _right.localScale = new Vector3(-1, 1, 1);
        Pose(_left, LeftJumps);
        Pose(_right, !LeftJumps);
    }

    private static void Pose(Transform fighter, bool jumping)
    {
        var animator = fighter.GetComponent<Animator>()!;
        if (jumping)
        {
            animator.Play(FighterClips.Jumping, 0, FighterClips.KeyMoment(FighterClips.Jumping));
            animator.speed = 0;
        }
        else
        {
            animator.Play(FighterClips.Idle, 0, 0);
            animator.speed = 1;
        }
    }
}
