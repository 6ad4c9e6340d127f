using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>How a network 9 show ended.</summary>
public enum Network9ShowResult { Failed, Skipped, Finished }

/// <summary>A metadata category with key-value pairs (consent settings).</summary>
public sealed class Network9MetaData(string category)
{
    private readonly List<KeyValuePair<string, string>> _values = new();

    public string Category { get; } = category;
    public IReadOnlyList<KeyValuePair<string, string>> Values => _values;

    public void Set(string key, string value)
    {
        _values.RemoveAll(v => v.Key == key);
        _values.Add(new(key, value));
    }

    public string? Get(string key) => _values.LastOrDefault(v => v.Key == key).Value;
}

/// <summary>
/// Ad network 9: metadata, initialisation with a game id, and two placements it loads by itself: "video" (a
/// skippable interstitial) and "rewardedVideo" (a rewarded video, skippable as well, which then does not count as
/// watched). After initialising, and again after every show, each placement loads; a placement that does not fill tries
/// again after <see cref="RetrySeconds"/>. <see cref="Show"/> reports through its result callback at the tick after
/// the panel closes: finished when watched to the end, skipped when skipped, failed when the show failed or the
/// placement was not ready.
/// </summary>
public static class Network9
{
    public const string Code = "9";
    public const string VideoPlacement = "video";
    public const string RewardedVideoPlacement = "rewardedVideo";
    public const float RetrySeconds = 30f;

    private enum PlacementState { Empty, Loading, Ready }

    private static readonly string[] Placements = { VideoPlacement, RewardedVideoPlacement };
    private static readonly PlacementState[] States = new PlacementState[2];
    private static readonly List<Network9MetaData> Meta = new();
    private static int _generation;

    static Network9() => Engine.Resetting += () =>
    {
        Array.Clear(States);
        Meta.Clear();
        IsInitialized = false;
        GameId = "";
        _generation++;
    };

    public static bool IsInitialized { get; private set; }
    internal static string GameId { get; private set; } = "";

    /// <summary>Stores a metadata category (replacing one of the same name).</summary>
    public static void SetMetaData(Network9MetaData metaData)
    {
        Meta.RemoveAll(m => m.Category == metaData.Category);
        Meta.Add(metaData);
    }

    /// <summary>The stored metadata of a category, or null.</summary>
    public static Network9MetaData? MetaData(string category) => Meta.LastOrDefault(m => m.Category == category);

    /// <summary>Initialises (once) and starts loading both placements.</summary>
    public static void Initialize(string gameId)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        for (var i = 0; i < Placements.Length; i++) LoadPlacement(i);
    }

    public static bool IsReady(string placementId)
    {
        var i = Array.IndexOf(Placements, placementId);
        return i >= 0 && States[i] == PlacementState.Ready;
    }

    /// <summary>Shows a placement on the house panel; <paramref name="resultCallback"/> gets the result.</summary>
    public static void Show(string placementId, Action<Network9ShowResult>? resultCallback = null)
    {
        var i = Array.IndexOf(Placements, placementId);
        if (i < 0 || States[i] != PlacementState.Ready)
        {
            AdSimulator.Soon(() => resultCallback?.Invoke(Network9ShowResult.Failed));
            return;
        }
        States[i] = PlacementState.Empty;
        var kind = placementId == RewardedVideoPlacement ? AdScreenKind.RewardedVideo : AdScreenKind.Interstitial;
        if (AdSimulator.ShowFails(Code) || AdScreen.Open(Code, kind, true, () => { }, complete =>
            {
                LoadPlacement(i);
                resultCallback?.Invoke(complete ? Network9ShowResult.Finished : Network9ShowResult.Skipped);
            }) is null)
        {
            AdSimulator.Soon(() =>
            {
                LoadPlacement(i);
                resultCallback?.Invoke(Network9ShowResult.Failed);
            });
        }
    }

    private static void LoadPlacement(int i)
    {
        if (States[i] != PlacementState.Empty) return;
        States[i] = PlacementState.Loading;
        var generation = _generation;
        AdSimulator.Load(Code, () =>
        {
            if (generation == _generation) States[i] = PlacementState.Ready;
        }, () =>
        {
            if (generation != _generation) return;
            States[i] = PlacementState.Empty;
            AdSimulator.After(RetrySeconds, () =>
            {
                if (generation == _generation) LoadPlacement(i);
            });
        });
    }
}
