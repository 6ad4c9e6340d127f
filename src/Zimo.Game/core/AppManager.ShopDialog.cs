using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Scenes;

namespace Zimo.Core;

/// <summary>The shop opener: the "Shop" dialog scene over whichever screen asks for it.</summary>
public partial class AppManager
{
    public const string ShopSceneName = "Shop";

    /// <summary>The tab the shop opens on (1 boosters, 2 exchange).</summary>
    public int tabIndexShopDialog = 1;
    /// <summary>The caller's input switch (its raycaster), off while the shop is open.</summary>
    public Action<bool>? callUIRaycasterOnOffForShopDialog;
    /// <summary>The caller's overlay objects, hidden while the shop is shown.</summary>
    public Action<bool>? callShowOrHideObjectsAtUIOverlayForShopDialog;
    /// <summary>The caller's start-hidden hook (it sets its game phase back).</summary>
    public Action? callShopWindowStartHidden;

    private Scene? _shopScene;
    private bool _isLoadingShopDialog;

    /// <summary>The shop is loading or open.</summary>
    public bool IsShopDialogOpen => _isLoadingShopDialog || _shopScene is { isLoaded: true };

    /// <summary>
    /// Opens the shop on <paramref name="tabIndex"/> over the calling screen: the input hook is called with false, the
    /// scene loads, the shop shows and the overlay hook is called with false. When the shop starts hiding the overlay
    /// hook gets true and then <paramref name="startHidden"/> runs; once hidden the input hook gets true and the scene
    /// is unloaded. Ignored while a shop is loading or open (one shop at a time). A "Shop" scene without its
    /// controller gives the input back and is unloaded, so a later call can open a shop.
    /// </summary>
    public void ShowShopDialog(int tabIndex, Action<bool>? uiRaycasterOnOff, Action<bool>? showOrHideOverlay, Action? startHidden)
    {
        if (IsShopDialogOpen) return;
        if (!SceneRegistry.IsRegistered(ShopSceneName))
        {
            Debug.LogError($"Dialog scene \"{ShopSceneName}\" does not exist.");
            return;
        }
        tabIndexShopDialog = tabIndex;
        callUIRaycasterOnOffForShopDialog = uiRaycasterOnOff;
        callShowOrHideObjectsAtUIOverlayForShopDialog = showOrHideOverlay;
        callShopWindowStartHidden = startHidden;
        _isLoadingShopDialog = true;
        callUIRaycasterOnOffForShopDialog?.Invoke(false);
        LoadSceneAdditive(ShopSceneName, OnShopSceneLoaded);
    }

    /// <summary>Asks the game server whether it is alive; <paramref name="callback"/> gets the reply text ("" on failure).</summary>
    public void CheckAliveServer(Action<string>? callback) => webRequest.CheckAlive(callback);

    private void OnShopSceneLoaded(Scene scene)
    {
        _isLoadingShopDialog = false;
        var shop = DialogSceneOpener.FindControllerOrRecover<ShopDialogController>(scene, () => callUIRaycasterOnOffForShopDialog?.Invoke(true));
        if (shop is null) return;
        _shopScene = scene;
        shop.ShowShopWindow(tabIndexShopDialog, CallbackShopWindowShown, CallbackShopWindowStartHidden, CallbackShopWindowHidden);
        callShowOrHideObjectsAtUIOverlayForShopDialog?.Invoke(false);
    }

    private void CallbackShopWindowShown()
    {
    }

    private void CallbackShopWindowStartHidden()
    {
        callShowOrHideObjectsAtUIOverlayForShopDialog?.Invoke(true);
        callShopWindowStartHidden?.Invoke();
    }

    private void CallbackShopWindowHidden()
    {
        callUIRaycasterOnOffForShopDialog?.Invoke(true);
        if (_shopScene is { } s && s.isLoaded) SceneManager.UnloadSceneAsync(s);
        _shopScene = null;
    }
}
