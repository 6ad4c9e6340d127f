/*
 * Boots the whole game without a window and checks which scenes come up, from the normal first
 * scene and from a development start. GameStartup.Boot begins with BaseScene, and the scenario
 * then steps frames until the wanted scenes are loaded. Web traffic goes to a FakeWeb, which has
 * to be installed before Boot because start-up sends requests by itself.
 */
using System.Numerics;
using Zimo.App;
using Zimo.Core;
using Zimo.Game.Tests.WebApi;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Scenes;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps one test's saved data from reaching the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-startup-" + Guid.NewGuid().ToString("N"));
    private readonly FakeWeb _web = new();

    public StartupTests() => Web.UseHandler(_web);

    public void Dispose()
    {
        // Shutdown comes before the folder is deleted, because on some platforms a file that is
        // still open cannot be removed.
        PlatformServices.Shutdown();
        Web.UseHandler(null);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Start_up_moves_from_the_base_scene_to_the_title_in_front_of_the_selected_stage()
    {
        using var s = new Scenario();
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), _dir, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);

        // The pattern also fails while Instance is null, so the wait covers the time before
        // AppManager exists as well as the scene change itself.
        s.RunUntil(() => SceneManager.GetSceneByName("Title").isLoaded && AppManager.Instance is { IsMovingScene: false }, 120, "the title is up");
        Assert.True(SceneManager.GetSceneByName("BaseScene").isLoaded, "BaseScene stays loaded");
        Assert.True(SceneManager.GetSceneByName("World3").isLoaded, "the selected stage is the backdrop");
        Assert.NotNull(DataManager.Instance);
        Assert.NotNull(SoundManager.Instance);
        Assert.NotNull(CPUData.Instance);
        // The configuration and the user id were asked for; the stand-in server never answers here.
        _web.WaitForRequests(2);
        // The two requests can arrive in either order, so the paths are sorted before they are
        // compared.
        Assert.Equal(new[] { "/adorder/1001.txt", "/zimo/api/newuid.php" }, _web.Seen.Select(r => r.Request.RequestUri!.AbsolutePath).Order());

        var model = GameObject.Find("Character 0")!.transform;
        Assert.Equal("CharBase", model.parent?.gameObject.name);

        var frame = s.Host.Renderer;
        // Several scenes are loaded at once, yet only one camera may draw.
        Assert.Equal(1, frame.LastCameraCount);
        Assert.True(frame.LastShapeCount > 10, $"{frame.LastShapeCount} shapes");
        Assert.True(frame.LastUiCount >= 10, "the title's menu is drawn");
        // The sprites drawn ahead on a worker are real ones (a renamed sprite would be drawn on the main thread).
        Assert.All(GameScenes.FirstScreenSprites, n => Assert.True(Platform.UI.SpriteAtlas.Has(n), n));
    }

    [Theory]
    [InlineData("LobiPhoton", "LobiPhoton", "")]
    [InlineData("Settings", "Title", "Settings")]
    public void A_development_start_of_a_screen_or_dialog_goes_through_the_base_scene(string scene, string screen, string dialog)
    {
        // Settings is a dialog and needs the Title screen beneath it, so both are awaited; an
        // empty dialog name means that the screen alone is enough.
        using var s = new Scenario();
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), _dir, DataFolders.DefaultProfile), scene, japaneseFont: false);
        // Checked before any frame is stepped, so BaseScene must be the first scene as soon as
        // Boot returns.
        Assert.Equal("BaseScene", SceneManager.GetSceneAt(0).name);
        s.RunUntil(() => SceneManager.GetSceneByName(screen).isLoaded && (dialog == "" || SceneManager.GetSceneByName(dialog).isLoaded), 120, scene + " is up");
    }
}
