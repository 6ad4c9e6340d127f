using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Services.Ads;

/// <summary>Edges a network 3 rectangle is aligned to.</summary>
public enum Network3Align { Left, Center, Right, Top, Middle, Bottom }

/// <summary>A native ad of network 3: title, description, sponsor and its promotion.</summary>
public sealed class Network3NativeAd
{
    internal Network3NativeAd(string spotId, AdCreative creative)
    {
        SpotId = spotId;
        Creative = creative;
        Title = creative.ShownTitle;
        Description = HouseAds.DescriptionOf(creative);
        Sponsored = creative.Advertiser;
    }

    public string SpotId { get; }
    public AdCreative Creative { get; }
    public string Title { get; }
    public string Description { get; }
    public string Sponsored { get; }

    /// <summary>The ad's picture.</summary>
    public UI.Texture2D Image => AdArt.For(Creative);

    /// <summary>The object whose clicks count as clicks on the ad (<see cref="SetClickTarget"/>).</summary>
    public GameObject? ClickTarget { get; private set; }

    public int ClickCount { get; private set; }

    /// <summary>Makes pointer clicks on <paramref name="target"/> (a UI object) clicks on the ad.</summary>
    public void SetClickTarget(GameObject target)
    {
        ClickTarget = target;
        (target.GetComponent<AdClickTarget>() ?? target.AddComponent<AdClickTarget>()).Clicked = Click;
    }

    /// <summary>A click on the click target: counted, and the spot's clicked event sent.</summary>
    public void Click()
    {
        ClickCount++;
        Network3.Send("onNetwork3SpotClicked", SpotId);
    }
}

/// <summary>
/// Ad network 3: spots registered by publisher, media and spot id, started to load, shown as medium rectangles (a view
/// id per shown rectangle) or read as native ad data. Spot events go by message to the named receiver object:
/// "onNetwork3SpotReady", "onNetwork3SpotShown", "onNetwork3SpotClicked", "onNetwork3SpotClosed" and
/// "onNetwork3SpotFailed", each with the spot id (the failed one with ":" and a reason). A spot that fails to fill
/// loads again when it is next shown. Events are sent from <see cref="AdSimulator.Tick"/>.
/// </summary>
public static class Network3
{
    public const string Code = "3";

    private enum SpotState { Registered, Loading, Ready, Failed }

    private sealed class Spot(string publisherId, string mediaId, bool native)
    {
        public string PublisherId = publisherId, MediaId = mediaId;
        public bool Native = native;
        public SpotState State;
    }

    private static readonly Dictionary<string, Spot> Spots = new(StringComparer.Ordinal);
    private static readonly List<(int Id, string SpotId, AdBanner Panel)> Views = new();
    private static string? _receiver;
    private static int _lastViewId;

    static Network3() => Engine.Resetting += () =>
    {
        Spots.Clear();
        Views.Clear();
        _receiver = null;
        _lastViewId = 0;
    };

    /// <summary>The name of the object that receives the spot events, or null.</summary>
    public static string? Receiver => _receiver;

    public static void RegisterSpotInline(string publisherId, string mediaId, string spotId) =>
        Spots[spotId] = new Spot(publisherId, mediaId, false);

    public static void RegisterSpotNative(string publisherId, string mediaId, string spotId) =>
        Spots[spotId] = new Spot(publisherId, mediaId, true);

    /// <summary>Starts loading a registered spot (nothing for an unknown spot or one loading or ready).</summary>
    public static void StartBySpotId(string spotId)
    {
        if (!Spots.TryGetValue(spotId, out var spot) || spot.State is SpotState.Loading or SpotState.Ready) return;
        spot.State = SpotState.Loading;
        AdSimulator.Load(Code, () =>
        {
            spot.State = SpotState.Ready;
            Send("onNetwork3SpotReady", spotId);
        }, () =>
        {
            spot.State = SpotState.Failed;
            Send("onNetwork3SpotFailed", spotId + ":No fill");
        });
    }

    /// <summary>Names the object (found by name when an event is sent) that receives the spot events.</summary>
    public static void SetEventReceiver(string objectName) => _receiver = objectName;

    public static bool IsSpotReady(string spotId) => Spots.TryGetValue(spotId, out var s) && s.State == SpotState.Ready;

    /// <summary>Shows a ready inline spot as a medium rectangle aligned to the given edges and returns its view id
    /// (from 1). A spot that is not ready shows nothing and returns 0, and starts loading again if its last load
    /// failed. <paramref name="sizeAdjust"/> scales the rectangle to the screen (phones; a tablet keeps its size).</summary>
    public static int ShowBySpotIdForRect(string spotId, Network3Align horizontal, Network3Align vertical, bool sizeAdjust)
    {
        if (!Spots.TryGetValue(spotId, out var spot) || spot.Native) return 0;
        if (spot.State != SpotState.Ready)
        {
            if (spot.State == SpotState.Failed) StartBySpotId(spotId);
            return 0;
        }
        var corner = (horizontal == Network3Align.Right, vertical == Network3Align.Top) switch
        {
            (false, false) => AdBannerCorner.BottomLeft,
            (true, false) => AdBannerCorner.BottomRight,
            (false, true) => AdBannerCorner.TopLeft,
            (true, true) => AdBannerCorner.TopRight,
        };
        var panel = new AdBanner(Code, corner) { IsShown = true, Creative = HouseAds.Next() };
        var id = ++_lastViewId;
        Views.Add((id, spotId, panel));
        Send("onNetwork3SpotShown", spotId);
        return id;
    }

    /// <summary>Shows or hides a rectangle by its view id; an unknown id does nothing.</summary>
    public static void SetViewVisible(int viewId, bool visible)
    {
        foreach (var v in Views)
            if (v.Id == viewId) v.Panel.IsShown = visible;
    }

    /// <summary>The panel of a view id, or null.</summary>
    public static AdBanner? ViewPanel(int viewId) => Views.FirstOrDefault(v => v.Id == viewId).Panel;

    /// <summary>Asks for a native spot's ads; <paramref name="loaded"/> gets one ad later when the spot fills. A spot
    /// that does not fill sends the failed event and never calls <paramref name="loaded"/>.</summary>
    public static void GetNativeAdData(string spotId, Action<Network3NativeAd[]> loaded)
    {
        if (!Spots.TryGetValue(spotId, out var spot) || !spot.Native)
        {
            AdSimulator.Soon(() => Send("onNetwork3SpotFailed", spotId + ":Unknown spot"));
            return;
        }
        AdSimulator.Load(Code, () => loaded(new[] { new Network3NativeAd(spotId, HouseAds.Next()) }),
            () => Send("onNetwork3SpotFailed", spotId + ":No fill"));
    }

    internal static void Send(string method, string text)
    {
        if (_receiver is null) return;
        var target = GameObject.Find(_receiver);
        if (target is null) Debug.LogWarning($"Ad network 3: no receiver \"{_receiver}\" for {method}.");
        else target.SendMessage(method, text);
    }
}

/// <summary>Passes pointer clicks on a UI object to an ad.</summary>
public sealed class AdClickTarget : Behaviour, IPointerClickHandler
{
    public Action? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
