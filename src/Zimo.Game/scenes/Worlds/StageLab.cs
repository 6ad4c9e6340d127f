/*
 * Registers a scene name per stage plus a plain one for stage 0, all built by the same method with
 * a different stage number. Build wires up the camera, fighters and label, and Start then loads
 * the stage additively beside them, so they survive a change of stage. After that, Update turns
 * key presses into new values of Stage, View, LeftJumps or MusicOn, and a matching method applies
 * each one.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Platform.Audio;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.Scenes;

/// <summary>Development scene for the stages: "StageLab" opens stage 0, "StageLab3" stage 3 and so on. Two fighters
/// stand at the start points, one on the floor and one mid-jump, and the stage's music plays. Keys: Right/N next stage,
/// Left/P previous, J swaps which side jumps, C cycles the camera (battle, close title-like, wide), M music on or off.</summary>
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

    public const float JumpHeight = 1.6f;

    private Camera _camera = null!;
    private Transform _left = null!, _right = null!;
    private TitleText _label = null!;
    /// <summary>
    /// Null until the first load completes. During a later load it still refers to the old stage,
    /// while Stage already holds the new number.
    /// </summary>
    private Scene? _stageScene;
    private AsyncOperation? _loading;

    public int Stage { get; private set; }
    public bool MusicOn { get; private set; } = true;
    public int View { get; private set; }
    public bool LeftJumps { get; private set; }

    public static void Register()
    {
        SceneRegistry.Register(SceneName, () => Build(0), isScreen: true);
        for (var i = 0; i < WorldScenes.Count; i++)
        {
            // The lambda runs long after the loop, so it needs its own copy; capturing i would
            // make each name build stage Count.
            var stage = i;
            SceneRegistry.Register(SceneName + stage, () => Build(stage), isScreen: true);
        }
    }

    private static void Build(int stage)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.black;

        var left = Puppet.Build(new Color(0.85f, 0.2f, 0.2f), new Color(0.15f, 0.2f, 0.45f));
        left.name = "Left Fighter";
        var right = Puppet.Build(new Color(0.2f, 0.55f, 0.95f), new Color(0.25f, 0.25f, 0.28f));
        right.name = "Right Fighter";

        var label = new GameObject("Label").AddComponent<TitleText>();
        label.HeightShare = 0.045f;

        var lab = new GameObject("Stage Lab").AddComponent<StageLab>();
        lab._camera = camera;
        lab._left = left.transform;
        lab._right = right.transform;
        lab._label = label;
        // Stage and the references must be set before Start runs, since Start loads this stage and
        // writes to the label.
        lab.Stage = stage;
        lab.ApplyView();
        lab.PlaceFighters();
    }

    protected override void Start() => LoadStage(Stage);

    protected override void Update()
    {
        var keys = Engine.Input.KeysPressed;
        // Both directions wrap around. With 5 stages, going on from 4 gives 5 % 5 = 0, and going
        // back from 0 gives 4 % 5 = 4; adding Count - 1 avoids a negative remainder. If both
        // directions are pressed at once, next wins.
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
    }

    private void LoadStage(int stage)
    {
        // A request made during a load is dropped, not queued. Returning before Stage changes
        // keeps the number and label in step with the stage being loaded.
        if (_loading is { isDone: false }) return;
        Stage = stage;
        _label.Text = $"{stage}: {StagePalettes.Get(stage).Place}";
        // Remembered now because the callback overwrites _stageScene before it unloads the old
        // stage.
        var previous = _stageScene;
        var name = WorldScenes.SceneName(stage);
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        _loading = op;
        op.completed += _ =>
        {
            // Searches from the end so that, if two loaded scenes share the name, the later one is
            // taken and not the one about to be unloaded.
            for (var i = SceneManager.sceneCount - 1; i >= 0; i--)
            {
                var s = SceneManager.GetSceneAt(i);
                if (s.name != name || !s.isLoaded) continue;
                _stageScene = s;
                // Makes the new stage active while the old one is still loaded, so the scene being
                // unloaded is no longer the active one.
                SceneManager.SetActiveScene(s);
                break;
            }
            if (previous is not null && previous.isLoaded) SceneManager.UnloadSceneAsync(previous);
            // Must follow the update of _stageScene, because Music looks for its source there.
            PlayMusic();
        };
    }

    /// <summary>The music source of the loaded stage: the first root object that has one on itself.</summary>
    public AudioSource? Music =>
        _stageScene?.GetRootGameObjects().Select(r => r.GetComponent<AudioSource>()).FirstOrDefault(a => a is not null);

    private void PlayMusic()
    {
        // Without a loaded stage or a source there is nothing to switch, but MusicOn keeps its
        // value and is applied when the next load completes.
        if (Music is not { } music) return;
        // The isPlaying check keeps a running tune from being started over.
        if (MusicOn && !music.isPlaying) music.Play();
        else if (!MusicOn) music.Stop();
    }

    private void ApplyView()
    {
        var (position, target, fov) = Views[View];
        _camera.transform.position = position;
        // LookAt works from the current position, so the camera has to be moved first.
        _camera.transform.LookAt(target);
        _camera.fieldOfView = fov;
    }

    private void PlaceFighters()
    {
        // Positions are computed afresh from the start points, so repeated swaps never add up.
        // With LeftJumps set, the left fighter is at (-4, 1.6, 0) and the right one at (4, 0, 0).
        _left.position = ArenaLayout.StartPosition(true) + (LeftJumps ? new Vector3(0, JumpHeight, 0) : Vector3.Zero);
        _right.position = ArenaLayout.StartPosition(false) + (LeftJumps ? Vector3.Zero : new Vector3(0, JumpHeight, 0));
        // The figures face -Z; turn each three-quarters towards the other.
        _left.localRotation = Quaternion.Euler(0, -60, 0);
        _right.localRotation = Quaternion.Euler(0, 60, 0);
    }
}
