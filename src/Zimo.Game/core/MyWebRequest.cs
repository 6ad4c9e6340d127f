using System.Collections;
using System.Globalization;
using System.Text;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>One form field of a game-server request.</summary>
public class ParamsKeyAndValue
{
    public string key;
    public string value;

    public ParamsKeyAndValue(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>The game server's web API (a component of the application object): form POSTs ending with "rand" and "ck"; the reply text goes to the callback, "" on failure.</summary>
public partial class MyWebRequest : Behaviour
{
    public const float WWWRequestTimeOut = 6.0f;
    public const string URLRequestNewUID = "newuid.php";
    public const string URLRequestLoginLog = "loginlog.php";
    public const string URLRequestGemLog = "gemlog.php";
    public const string URLRequestCupClear = "cupclear.php";
    public const string URLRequestCheckAlive = "checkalive.php";
    public const string URLRequestCupClearedCnt = "getcupcleared.php";

    /// <summary>The game server's address with "zimo/api/" after it (from the settings when the component is made).</summary>
    internal string URLBaseForRequest = ApiBaseOf(Settings.Current.Get(SettingKeys.GameServerUrl));

    /// <summary>Fixed leading text of the check, shared with the server.</summary>
    internal string KeyForHashHead = Settings.Current.Get(SettingKeys.WebApiCheckHead).Reveal();

    /// <summary>Fixed trailing text of the check, shared with the server.</summary>
    internal string KeyForHashTail = Settings.Current.Get(SettingKeys.WebApiCheckTail).Reveal();

    internal static string ApiBaseOf(string serverUrl) => serverUrl.TrimEnd('/') + "/zimo/api/";

    public virtual void GetNewUserID(Action<string>? callback) =>
        Send(URLRequestNewUID, NewUserIDParams(Device.OperatingSystemName, Device.Model, Device.LanguageCode == "ja"), callback);

    public virtual void SendLoginLog(string uid, int battlescup, int battlesnet, int coins, int gemsf, int gemsp) =>
        Send(URLRequestLoginLog, LoginLogParams(uid, battlescup, battlesnet, coins, gemsf, gemsp), null);

    public virtual void SendGemLog(string uid, int kind, string tick, int amountP, int amountF, Action<string>? callback) =>
        Send(URLRequestGemLog, GemLogParams(uid, kind, tick, amountP, amountF), callback);

    public virtual void SendCupClear(string uid, int lv) => Send(URLRequestCupClear, CupClearParams(uid, lv), null);

    public virtual void CheckAlive(Action<string>? callback) => Send(URLRequestCheckAlive, [], callback);

    public virtual void GetCupClearedCnt(Action<string>? callback) => Send(URLRequestCupClearedCnt, [], callback);

    private void Send(string file, List<ParamsKeyAndValue> listParams, Action<string>? callback)
    {
        listParams.Add(GetRandomParam());
        StartCoroutine(RequestToWebServer(URLBaseForRequest + file, listParams, callback));
    }

    /// <summary>
    /// Posts the fields and "ck", waits (checked once a frame) until the reply or 6 s of game time, and hands the
    /// reply text to <paramref name="callback"/>, or "" on an error or time-out. Nothing here is logged: the address,
    /// the fields and the transport's error texts carry the server address and the user id.
    /// </summary>
    public IEnumerator RequestToWebServer(string url, List<ParamsKeyAndValue> listParams, Action<string>? callback)
    {
        var form = new List<KeyValuePair<string, string>>(listParams.Count + 1);
        foreach (var p in listParams) form.Add(new(p.key, p.value));
        form.Add(new("ck", HashStringForRequestParam(listParams)));

        var www = Web.PostForm(url, form, WWWRequestTimeOut);
        var sentAt = Time.time;
        while (!www.isDone && Time.time - sentAt < WWWRequestTimeOut) yield return null;

        var text = www.isDone && www.error == null ? www.text : "";
        try
        {
            callback?.Invoke(text);
        }
        finally
        {
            www.Dispose();
        }
    }

    /// <summary>The head, every value in order (keys left out), the tail: MD5 as 32 lower-case hex digits.</summary>
    public string HashStringForRequestParam(List<ParamsKeyAndValue> listParams)
    {
        var sb = new StringBuilder(KeyForHashHead);
        foreach (var p in listParams) sb.Append(p.value);
        sb.Append(KeyForHashTail);
        return Crypto.Md5Hex(sb.ToString());
    }

    /// <summary>A fresh "rand" field: a new GUID, hyphenated, lower case.</summary>
    public ParamsKeyAndValue GetRandomParam() => new("rand", Guid.NewGuid().ToString("D"));

    internal static List<ParamsKeyAndValue> NewUserIDParams(string os, string deviceName, bool isJP) =>
    [
        new("os", os),
        new("dvname", deviceName),
        new("lang_jp", isJP ? "1" : "0"),
    ];

    internal static List<ParamsKeyAndValue> LoginLogParams(string uid, int battlescup, int battlesnet, int coins, int gemsf, int gemsp) =>
    [
        new("diu", uid),
        new("battlescup", Dec(battlescup)),
        new("battlesnet", Dec(battlesnet)),
        new("coins", Dec(coins)),
        new("gemsf", Dec(gemsf)),
        new("gemsp", Dec(gemsp)),
    ];

    internal static List<ParamsKeyAndValue> GemLogParams(string uid, int kind, string tick, int amountP, int amountF) =>
    [
        new("diu", uid),
        new("k", Dec(kind)),
        new("ti", tick),
        new("ap", Dec(amountP)),
        new("af", Dec(amountF)),
    ];

    internal static List<ParamsKeyAndValue> CupClearParams(string uid, int lv) => [new("diu", uid), new("lv", Dec(lv))];

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
