/*
 * Drives the opening and closing of the shop through AppManager's ShowShopDialog in a running app.
 * Each test starts at the title, passes hooks that append to one list, and compares that list
 * after each stage, so both the order and the moment of a hook are checked. Frames must be stepped
 * between stages, because the scene loads and unloads over time.
 */
using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Menus;

public sealed class ShopOpenerTests
{
    /// <summary>
    /// Counts by walking the scene list, since a lookup by name returns a single scene and would
    /// hide a second shop.
    /// </summary>
    private static int ShopScenes()
    {
        var n = 0;
        for (var i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == AppManager.ShopSceneName) n++;
        return n;
    }

    [Fact]
    public void The_opener_runs_the_callers_hooks_in_order_and_ignores_a_second_call_while_the_shop_is_up()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        var calls = new List<string>();
        app.App.ShowShopDialog(2, on => calls.Add($"input {on}"), on => calls.Add($"overlay {on}"), () => calls.Add("start-hidden"));
        app.App.ShowShopDialog(1, on => calls.Add($"second input {on}"), null, null);
        // No frame has run yet, so the input hook must fire inside the call itself, and the second
        // call must leave no entry.
        Assert.Equal(new[] { "input False" }, calls);
        app.Scenario.RunUntil(() => SceneManager.GetSceneByName("Shop").isLoaded, 10, "the shop loads");
        Assert.Equal(new[] { "input False", "overlay False" }, calls);
        Assert.Equal(1, ShopScenes());
        var shop = Platform.Objects.Object.FindObjectsOfType<ShopDialogController>().Single();
        Assert.Equal(2, shop.tabIndex);
        Assert.Equal(AppManager.GamePhase.Shop, AppManager.currentGamePhase);

        app.Step(40);
        app.App.ShowShopDialog(1, on => calls.Add($"third input {on}"), null, null);
        app.Step(2);
        Assert.Equal(1, ShopScenes());
        app.Scenario.ClickUi("Close");
        // The click brings the overlay back and runs the hidden hook at once; the input returns
        // only when the scene is unloaded.
        Assert.Equal(new[] { "input False", "overlay False", "overlay True", "start-hidden" }, calls);
        app.Scenario.RunUntil(() => ShopScenes() == 0, 60, "the shop is unloaded once hidden");
        Assert.Equal(new[] { "input False", "overlay False", "overlay True", "start-hidden", "input True" }, calls);
        Assert.False(app.App.IsShopDialogOpen);

        app.App.ShowShopDialog(1, null, null, null);
        app.Scenario.RunUntil(() => SceneManager.GetSceneByName("Shop").isLoaded, 10, "a shop opens again once the first has gone");
    }

    [Fact]
    public void A_shop_scene_without_its_controller_gives_the_input_back_is_unloaded_and_lets_a_shop_open_again()
    {
        using var app = new AppFixture();
        app.RunToTitle();
        // This builder replaces the shop's with a scene that holds one bare object, so the opener
        // finds no controller.
        SceneRegistry.Register(AppManager.ShopSceneName, () => _ = new GameObject("Nothing"));
        var calls = new List<string>();
        app.App.ShowShopDialog(2, on => calls.Add($"input {on}"), on => calls.Add($"overlay {on}"), () => calls.Add("start-hidden"));
        app.Step(5);
        Assert.Equal(new[] { "input False", "input True" }, calls);
        Assert.Equal(0, ShopScenes());
        Assert.False(app.App.IsShopDialogOpen);
        Assert.Single(Debug.Entries, e => e.Message.Contains("has no ShopDialogController"));

        SceneRegistry.Register(AppManager.ShopSceneName, ShopScene.Build);
        app.App.ShowShopDialog(1, null, null, null);
        app.Scenario.RunUntil(() => SceneManager.GetSceneByName("Shop").isLoaded, 10, "a shop opens once the scene holds its controller");
        Assert.Single(Platform.Objects.Object.FindObjectsOfType<ShopDialogController>());
    }
}
