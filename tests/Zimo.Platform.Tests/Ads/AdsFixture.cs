using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Services.Ads;

namespace Zimo.Platform.Tests.Ads;

/// <summary>A headless run with every ad network filling after a 1 s load and never failing a show, unless a test
/// scripts otherwise with <see cref="Simulate"/>. Restores the settings afterwards.</summary>
public abstract class AdsTest : IDisposable
{
    protected readonly TestKit.Scenario S = new();
    private readonly Settings _previous = Settings.Current;

    protected AdsTest() => Settings.Use(Settings.Defaults());

    protected static void Simulate(string code, float fill = 1f, float failure = 0f, float delay = 1f)
    {
        var sim = SettingKeys.AdSimulationOf(code);
        Settings.Use(Settings.Current.With(sim.FillRate, fill).With(sim.FailureRate, failure).With(sim.LoadDelaySeconds, delay));
    }

    /// <summary>Runs until the current ad screen's countdown has ended.</summary>
    protected void WatchToEnd() =>
        S.RunUntil(() => AdScreen.Current is { IsComplete: true }, 60 * 20, "the ad's countdown ends");

    public void Dispose()
    {
        S.Dispose();
        Settings.Use(_previous);
    }
}

/// <summary>Records the text messages a network sends to its receiver object.</summary>
public sealed class AdEventReceiver : Behaviour
{
    public readonly List<string> Received = new();

    private void onNetwork7EventReceived(string text) => Received.Add(text);
    private void onNetwork3SpotReady(string spot) => Received.Add("ready " + spot);
    private void onNetwork3SpotShown(string spot) => Received.Add("shown " + spot);
    private void onNetwork3SpotClicked(string spot) => Received.Add("clicked " + spot);
    private void onNetwork3SpotFailed(string spot) => Received.Add("failed " + spot);
}
