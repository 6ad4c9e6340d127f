using System.Numerics;
using Zimo.App;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.Scenes;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Scenes;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        PlatformServices.Shutdown();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Start_up_moves_from_the_base_scene_to_a_title_with_a_turning_puppet()
    {
        using var s = new Scenario();
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), _dir, DataFolders.DefaultProfile), GameScenes.First, japaneseFont: false);

        s.RunUntil(() => SceneManager.GetActiveScene().name == "Title", 10, "Title is the active scene");
        Assert.True(SceneManager.GetSceneByName("BaseScene").isLoaded, "BaseScene stays loaded");

        var puppet = GameObject.Find("Puppet")!.transform;
        var before = puppet.forward;
        s.Advance(1f);
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, puppet.forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 20f, 30f);

        var frame = s.Host.Renderer;
        Assert.Equal(1, frame.LastCameraCount);
        Assert.True(frame.LastShapeCount > 10, $"{frame.LastShapeCount} shapes");
        Assert.True(frame.LastUiCount >= 1, "the title text is drawn");
    }
}
