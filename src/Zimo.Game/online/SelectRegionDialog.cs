using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;

namespace Zimo.Online;

/// <summary>
/// The region picker. When its values are set it makes a room-service client of its own (aimed where the game's
/// client is), which connects to the name server for the region list and pings every enabled region; the rows are
/// then listed by ping, lowest first (equal pings keep the service's order), each with its display name in the
/// device language or "?" for a code the tables lack. The client is serviced on every fifth frame and released
/// (disconnected and disposed) as soon as the rows are drawn or the popup hides. Choosing a row sets
/// <c>DataManager.regionCode</c>; the lobby reconnects when it changed. Without a list the loading text stays.
/// </summary>
public sealed class SelectRegionDialog : LobbyPopup, IRoomCallbacks
{
    public const int ServiceEveryFrames = 5;
    public const string UnknownRegionName = "?";

    public GameObject objLoading = null!;
    public Transform tfListContent = null!;
    /// <summary>Builds one region row under the given parent.</summary>
    public Func<Transform, RegionSelectButton> rowTemplate = null!;

    /// <summary>The picker's own client, from the setting of the values until the rows are drawn or the popup hides.</summary>
    public RoomClient? Client { get; private set; }
    public bool _regionPingProcessActive;
    /// <summary>The pinged regions in display order, present for one frame.</summary>
    public List<RegionPing>? RegionsList;
    public int cnt;

    private bool _listeningState;

    /// <summary>Makes the client a new picker uses; null aims it where the game's room-service client connects.</summary>
    public static Func<RoomClient>? ClientFactory;

    static SelectRegionDialog() => Platform.Timing.Engine.Resetting += () => ClientFactory = null;

    public override void SetDialogValuesAndShow(Action? callbackOKClicked, Action? callbackCancelClicked, Action? callbackShowStart,
        Action? callbackShowEnd, Action? callbackHideStart, Action? callbackHideEnd)
    {
        ReleaseClient();
        RegionsList = null;
        var client = ClientFactory?.Invoke() ?? NewClient();
        Client = client;
        client.AddCallbackTarget(this);
        _listeningState = true;
        client.ConnectToNameServer();
        _regionPingProcessActive = true;
        base.SetDialogValuesAndShow(callbackOKClicked, callbackCancelClicked, callbackShowStart, callbackShowEnd, callbackHideStart, callbackHideEnd);
    }

    private static RoomClient NewClient()
    {
        var main = RoomService.Client.Settings;
        return new RoomClient(new RoomClientSettings
        {
            NameServerHost = main.NameServerHost,
            NameServerPort = main.NameServerPort,
            AppId = RoomService.Client.AppId,
        });
    }

    protected override void OnShow()
    {
        objLoading.SetActive(true);
        for (var i = tfListContent.childCount - 1; i >= 0; i--) Object.Destroy(tfListContent.GetChild(i).gameObject);
    }

    protected override void Update()
    {
        cnt++;
        if (cnt % ServiceEveryFrames == 0) Client?.Service();
        if (RegionsList is { } regions)
        {
            RegionsList = null;
            DrawRows(regions);
        }
    }

    private void DrawRows(List<RegionPing> regions)
    {
        var names = AppManager.IsJP ? DataManager.Instance?.regionCodeMapJP : DataManager.Instance?.regionCodeMapEN;
        foreach (var region in regions)
        {
            var row = rowTemplate(tfListContent);
            row.gameObject.name = "Region_" + region.Code;
            var name = names is not null && names.TryGetValue(region.Code, out var n) ? n : UnknownRegionName;
            row.SetValues(region.Code, name, region.PingMs, OnSelectRegion);
        }
        objLoading.SetActive(false);
        ReleaseClient();
    }

    /// <summary>The regions by ping, lowest first; equal pings keep the given (the service's) order.</summary>
    public static List<RegionPing> SortByPing(IReadOnlyList<RegionPing> pings)
    {
        var list = new List<RegionPing>(pings);
        // Insertion sort: stable, and the list has at most a few dozen regions.
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].PingMs > x.PingMs)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
        return list;
    }

    void IRoomCallbacks.OnStateChanged(ClientState previous, ClientState current)
    {
        if (!_listeningState) return;
        if (current == ClientState.ConnectedToNameServer) _listeningState = false;
    }

    void IRoomCallbacks.OnRegionListReceived(IReadOnlyList<RegionInfo> regions)
    {
        if (!_regionPingProcessActive || Client is not { } client) return;
        _regionPingProcessActive = false;
        client.PingAll(pings =>
        {
            if (ReferenceEquals(Client, client)) RegionsList = SortByPing(pings);
        });
    }

    private void OnSelectRegion(string code)
    {
        if (!IsShown) return;
        if (DataManager.Instance is { } data) data.regionCode = code;
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.ButtonOn);
    }

    public void OnClickCancel()
    {
        if (!IsShown) return;
        callbackCancelClicked?.Invoke();
        Hide();
        SoundManager.Instance?.PlaySE(SoundManager.SEID.NoNo);
    }

    protected override void OnHide() => ReleaseClient();

    protected override void OnDestroy() => ReleaseClient();

    /// <summary>Stops listening to the picker's client, disconnects and disposes it.</summary>
    private void ReleaseClient()
    {
        if (Client is not { } client) return;
        Client = null;
        _regionPingProcessActive = false;
        client.RemoveCallbackTarget(this);
        client.Disconnect();
        client.Dispose();
    }
}
