using System.Globalization;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Online;

/// <summary>One row of the region picker: "[code] name" and the measured round-trip time; a click passes the
/// region code to the picker.</summary>
public sealed class RegionSelectButton : Behaviour
{
    public Text textName = null!;
    public Text textRtt = null!;

    public string regionCode = "";
    public string regionName = "";
    public int rtt;
    public Action<string>? callbackOnClick;
    public bool isStarted;

    /// <summary>The row's caption: "[{0}] {1}" with the code and the display name.</summary>
    public static string NameText(string code, string name) => string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", code, name);

    /// <summary>The row's round-trip text in the device language.</summary>
    public static string RttText(int rtt) =>
        string.Format(CultureInfo.InvariantCulture, AppManager.IsJP ? "往復時間 : {0} ms" : "RTT : {0} ms", rtt);

    public void SetValues(string regionCode, string regionName, int rtt, Action<string>? callbackOnClick)
    {
        this.regionCode = regionCode;
        this.regionName = regionName;
        this.rtt = rtt;
        this.callbackOnClick = callbackOnClick;
        if (isStarted) Draw();
    }

    protected override void Start()
    {
        isStarted = true;
        Draw();
    }

    private void Draw()
    {
        textName.text = NameText(regionCode, regionName);
        textRtt.text = RttText(rtt);
    }

    public void OnClick()
    {
        Debug.Log("RegionSelectButton: " + regionCode);
        callbackOnClick?.Invoke(regionCode);
    }
}
