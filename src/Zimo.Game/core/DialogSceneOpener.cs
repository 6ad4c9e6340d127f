using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Core;

/// <summary>
/// The opener's side of the dialog-scene protocol, the same for every screen: its input goes off, the dialog scene
/// loads over the screen, its controller (the first found among the scene's root objects and their children) is shown
/// with the three callbacks, and the screen's overlay groups fade out over 0.4 s. When the dialog starts hiding the
/// groups fade back in; when it has hidden, input comes back, the scene is unloaded by its handle and the game phase
/// is set back (when the opener gives one). A dialog scene without its controller gives the input back and is unloaded.
/// </summary>
public sealed class DialogSceneOpener
{
    public const float OverlayFadeSeconds = 0.4f;

    private readonly GraphicRaycaster? _raycaster;
    private readonly IReadOnlyList<CanvasGroup> _overlayGroups;

    public DialogSceneOpener(GraphicRaycaster? raycaster, IReadOnlyList<CanvasGroup>? overlayGroups = null)
    {
        _raycaster = raycaster;
        _overlayGroups = overlayGroups ?? Array.Empty<CanvasGroup>();
    }

    /// <summary>The dialog scene held open, or null.</summary>
    public Scene? DialogScene { get; private set; }

    /// <summary>
    /// Opens <paramref name="sceneName"/> and shows its <typeparamref name="TController"/> through <paramref name="show"/>
    /// (controller, shown, start-hidden, hidden). <paramref name="onStartHidden"/> and <paramref name="onHidden"/> run
    /// after the protocol's own steps; <paramref name="phaseBack"/>, when given, is set on hidden. Returns false (input
    /// left on) when no such scene exists.
    /// </summary>
    public bool Open<TController>(string sceneName, Action<TController, Action, Action, Action> show,
        Action? onStartHidden = null, Action? onHidden = null, AppManager.GamePhase? phaseBack = null) where TController : class
    {
        if (!SceneRegistry.IsRegistered(sceneName))
        {
            Debug.LogError($"Dialog scene \"{sceneName}\" does not exist.");
            return false;
        }
        SetInput(false);
        AppManager.LoadSceneAdditive(sceneName, scene =>
        {
            var controller = FindControllerOrRecover<TController>(scene, () => SetInput(true));
            if (controller is null) return;
            DialogScene = scene;
            var hidden = false;
            show(controller, () => { }, () =>
            {
                ShowOverlayGroups(true);
                onStartHidden?.Invoke();
            }, () =>
            {
                if (hidden) return;
                hidden = true;
                SetInput(true);
                if (DialogScene is { } s && s.isLoaded) SceneManager.UnloadSceneAsync(s);
                DialogScene = null;
                if (phaseBack is { } phase) AppManager.currentGamePhase = phase;
                onHidden?.Invoke();
            });
            ShowOverlayGroups(false);
        });
        return true;
    }

    /// <summary>
    /// The first <typeparamref name="TController"/> among the loaded dialog <paramref name="scene"/>'s root objects and
    /// their children. When there is none the dialog cannot show, and an opener left without input would be stuck: one
    /// line is logged, <paramref name="giveInputBack"/> runs and the scene is unloaded; the result is null.
    /// </summary>
    public static TController? FindControllerOrRecover<TController>(Scene scene, Action giveInputBack) where TController : class
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<TController>(true) is { } found) return found;
        Debug.LogError($"nulllllllllllllll: dialog scene \"{scene.name}\" has no {typeof(TController).Name}.");
        giveInputBack();
        if (scene.isLoaded) SceneManager.UnloadSceneAsync(scene);
        return null;
    }

    /// <summary>Switches the opener's input (its raycaster) on or off; a hook for the shop opener.</summary>
    public void SetInput(bool on)
    {
        if (Object.Exists(_raycaster)) _raycaster.enabled = on;
    }

    /// <summary>Fades the overlay groups in (switched on first) or out (switched off at the end) over 0.4 s; a hook for the shop opener.</summary>
    public void ShowOverlayGroups(bool show) => FadeOverlayGroups(_overlayGroups, show, null);

    /// <summary>Fades overlay groups in (each switched on first) or out (each switched off at the end) over 0.4 s; a
    /// fade still running on a group is replaced.</summary>
    public static void FadeOverlayGroups(IReadOnlyList<CanvasGroup> groups, bool show, Component? owner)
    {
        foreach (var g in groups)
        {
            if (!Object.Exists(g)) continue;
            Tweens.KillTarget(g);
            Tween fade;
            if (show)
            {
                g.gameObject.SetActive(true);
                fade = g.DOFade(1f, OverlayFadeSeconds);
            }
            else
            {
                var group = g;
                fade = g.DOFade(0f, OverlayFadeSeconds).OnComplete(() =>
                {
                    if (Object.Exists(group)) group.gameObject.SetActive(false);
                });
            }
            if (owner is not null) fade.SetOwner(owner);
        }
    }
}
