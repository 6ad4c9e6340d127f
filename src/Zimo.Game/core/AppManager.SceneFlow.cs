using System.Collections;
using Zimo.Platform;
using Zimo.Platform.Audio;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;

namespace Zimo.Core;

/// <summary>Screen changes behind the fade overlay, the black-out between rounds, and the stage-scene look-ups.</summary>
public partial class AppManager
{
    /// <summary>The scene the running change unloads.</summary>
    public string oldSceneName = "";
    /// <summary>The running change's overlay has become opaque.</summary>
    public bool isEndFadeOutScene;
    /// <summary>The running change's callback for its end.</summary>
    public Action? callbackFadeInCanvas;

    private sealed class SceneMove(string newSceneName, string oldSceneName, bool useFadeOut, Action? callback)
    {
        public readonly string NewSceneName = newSceneName;
        public readonly string OldSceneName = oldSceneName;
        public readonly bool UseFadeOut = useFadeOut;
        public readonly Action? Callback = callback;
        public Scene Target = Scene.Invalid;
    }

    private SceneMove? _move;
    private readonly Queue<SceneMove> _queuedMoves = new();

    /// <summary>A scene change is running or queued.</summary>
    public bool IsMovingScene => _move is not null;

    private void AwakeSceneFlow() => BuildAppCanvas();

    private void DestroySceneFlow()
    {
        SceneManager.sceneLoaded -= OnMoveSceneLoaded;
        SceneManager.sceneUnloaded -= OnAnySceneUnloaded;
    }

    /// <summary>
    /// Changes screens: loads <paramref name="newSceneName"/> additively with its activation held, covers the screen
    /// (over 0.45 s with <paramref name="useFadeOut"/>, at once without), activates the new scene and makes it the
    /// active one, unloads the earliest other loaded copy of <paramref name="oldSceneName"/> ("" or a name no longer
    /// loaded unloads nothing), uncovers over 0.45 s and runs <paramref name="callbackEndFadeIn"/> once. A change asked
    /// for while another runs waits until that one has uncovered its screen.
    /// </summary>
    public void MoveScene(string newSceneName, string oldSceneName, bool useFadeOut, Action? callbackEndFadeIn)
    {
        if (!SceneRegistry.IsRegistered(newSceneName))
        {
            Debug.LogError($"MoveScene: no scene named \"{newSceneName}\".");
            return;
        }
        var move = new SceneMove(newSceneName, oldSceneName ?? "", useFadeOut, callbackEndFadeIn);
        if (_move is not null)
        {
            _queuedMoves.Enqueue(move);
            return;
        }
        StartMove(move);
    }

    private void StartMove(SceneMove move)
    {
        _move = move;
        var op = SceneManager.LoadSceneAsync(move.NewSceneName, LoadSceneMode.Additive);
        // Only the new scene's own activation completes this change.
        move.Target = op.scene;
        op.allowSceneActivation = false;
        SceneManager.sceneLoaded += OnMoveSceneLoaded;

        oldSceneName = move.OldSceneName;
        callbackFadeInCanvas = move.Callback;
        isEndFadeOutScene = false;
        SetFadeActive(true);
        if (move.UseFadeOut)
        {
            FadeAlpha = 0f;
            TweenFade(1f, GlobalDef.FadeInCanvasTime).OnComplete(() =>
            {
                isEndFadeOutScene = true;
                op.allowSceneActivation = true;
            });
        }
        else
        {
            FadeAlpha = 1f;
            isEndFadeOutScene = true;
            op.allowSceneActivation = true;
        }
    }

    private void OnMoveSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var move = _move;
        if (move is null || scene != move.Target) return;
        SceneManager.sceneLoaded -= OnMoveSceneLoaded;
        SceneManager.SetActiveScene(scene);
        StartCoroutine(FinishMove(move));
    }

    private IEnumerator FinishMove(SceneMove move)
    {
        yield return null;
        while (!isEndFadeOutScene) yield return null;
        if (move.OldSceneName != "" && FindOlderLoadedScene(move.OldSceneName, move.Target) is { } old)
            SceneManager.UnloadSceneAsync(old);
        SetFadeActive(true);
        FadeAlpha = 1f;
        TweenFade(0f, GlobalDef.FadeOutCanvasTime).OnComplete(() => EndMove(move));
    }

    private void EndMove(SceneMove move)
    {
        SetFadeActive(false);
        try
        {
            move.Callback?.Invoke();
        }
        finally
        {
            // Changes asked for by the callback queue behind the ones already waiting.
            _move = null;
            callbackFadeInCanvas = null;
            if (_queuedMoves.TryDequeue(out var next)) StartMove(next);
        }
    }

    /// <summary>The earliest loaded scene of that name other than <paramref name="except"/>, or null.</summary>
    private static Scene? FindOlderLoadedScene(string name, Scene except)
    {
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s != except && s.isLoaded && s.name == name) return s;
        }
        return null;
    }

    /// <summary>
    /// Blacks out and back without a scene change: to opaque over <paramref name="duaring"/> × 0.45 s from the current
    /// alpha, opaque for <paramref name="duaring"/> × 0.1 s, clear over <paramref name="duaring"/> × 0.45 s; then the
    /// loading mark is back on, the overlay off and <paramref name="callback"/> runs.
    /// </summary>
    public void FadeInOut(float duaring, bool withLoading, Action? callback)
    {
        SetFadeActive(true);
        SetLoadingActive(withLoading);
        TweenFade(1f, duaring * 0.45f).OnComplete(() =>
            Tweens.DelayedCall(duaring * 0.1f, () =>
                TweenFade(0f, duaring * 0.45f).OnComplete(() =>
                {
                    SetLoadingActive(true);
                    SetFadeActive(false);
                    callback?.Invoke();
                })).SetOwner(this));
    }

    private Tween TweenFade(float to, float seconds) =>
        Tweens.To(() => FadeAlpha, a => FadeAlpha = a, to, seconds).SetOwner(this);

    private DataManager? Data => DataManager.Instance;

    /// <summary>Some listed scene (loaded or still loading) is named as the selected stage's scene.</summary>
    public bool IsWorldSceneExist()
    {
        if (Data is not { } data) return false;
        var name = data.GetSelectedWorldSceneName();
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) return true;
        return false;
    }

    /// <summary>Makes the loaded scene of the selected stage the active scene.</summary>
    public void SetActiveWorldScene()
    {
        if (Data is not { } data) return;
        var name = data.GetSelectedWorldSceneName();
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && s.name == name)
            {
                SceneManager.SetActiveScene(s);
                return;
            }
        }
    }

    /// <summary>Some loaded scene's name contains "World".</summary>
    public bool IsWorldSceneLoaded() => FirstLoadedWorldScene() is not null;

    /// <summary>Makes the first loaded stage scene the active scene.</summary>
    public void SetActiveWorldSceneSearchWorld()
    {
        if (FirstLoadedWorldScene() is { } s) SceneManager.SetActiveScene(s);
    }

    /// <summary>The first loaded stage scene, else the active scene.</summary>
    public Scene GetLoadedWorldScene() => FirstLoadedWorldScene() ?? SceneManager.GetActiveScene();

    /// <summary>The stage music: the audio source on the first root object (in order) of <see cref="GetLoadedWorldScene"/> that has one; null when none has.</summary>
    public AudioSource? GetWorldAudioSource()
    {
        foreach (var root in GetLoadedWorldScene().GetRootGameObjects())
            if (root.GetComponent<AudioSource>() is { } source) return source;
        return null;
    }

    private static Scene? FirstLoadedWorldScene()
    {
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && s.name.Contains("World", StringComparison.Ordinal)) return s;
        }
        return null;
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> additively and runs <paramref name="onLoaded"/> with it when that very scene
    /// has activated (other loads finishing meanwhile are not mistaken for it). Returns the load's operation.
    /// </summary>
    public static AsyncOperation LoadSceneAdditive(string sceneName, Action<Scene> onLoaded)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        var target = op.scene;
        void Handler(Scene scene, LoadSceneMode mode)
        {
            if (scene != target) return;
            SceneManager.sceneLoaded -= Handler;
            onLoaded(scene);
        }
        SceneManager.sceneLoaded += Handler;
        return op;
    }
}
