using Zimo.App;
using Zimo.Game.Tests.WebApi;
using Zimo.Platform.Scenes;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Scenes;

/// <summary>Steady frames of the game's scenes (frames that create no object, tween or routine) allocate nothing on the
/// main thread.</summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zimo-steady-" + Guid.NewGuid().ToString("N"));
    private readonly FakeWeb _web = new();

    public SteadyFrameTests() => Web.UseHandler(_web);

    public void Dispose()
    {
        PlatformServices.Shutdown();
        Web.UseHandler(null);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // The title is left out: without a server its user-id request is retried with a growing delay, and a retry is a
    // new request, so no window of frames there is steady for sure.
    [Theory]
    [InlineData("StageLab3")]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        using var s = new Scenario();
        GameStartup.Boot(new DataFolders(Path.Combine(AppContext.BaseDirectory, "data"), _dir, DataFolders.DefaultProfile), scene, japaneseFont: false);
        s.RunUntil(() => SceneManager.GetActiveScene().name == scene, 120, $"{scene} is active");
        s.Step(240);

        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(s.Host.Renderer.LastShapeCount > 10, "the scene draws");
        Assert.Equal(0, allocated);
    }
}
