/*
 * Feeds Device hand-made network interfaces, cultures and locale variables and checks its answers.
 * These are passed as arguments, so the machine's own network and language don't decide those
 * results.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Zimo.Platform.Services;

namespace Zimo.Platform.Tests.Services;

public class DeviceTests
{
    private static InterfaceState If(NetworkInterfaceType type, OperationalStatus status) => new(type, status);

    /// <summary>
    /// Loopback is ignored: alone it leaves nothing to judge by, which counts as reachable, and
    /// beside two interfaces that are down its Up doesn't help. An unknown state is not taken as
    /// down, but LowerLayerDown is. The forced flag overrides an interface that is up.
    /// </summary>
    public static TheoryData<string, InterfaceState[], bool, NetworkReachability> ReachabilityCases => new()
    {
        { "loopback only", new[] { If(NetworkInterfaceType.Loopback, OperationalStatus.Unknown) }, false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "no interfaces", Array.Empty<InterfaceState>(), false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "cable up", new[] { If(NetworkInterfaceType.Loopback, OperationalStatus.Up), If(NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "all down", new[] { If(NetworkInterfaceType.Loopback, OperationalStatus.Up), If(NetworkInterfaceType.Ethernet, OperationalStatus.Down), If(NetworkInterfaceType.Wireless80211, OperationalStatus.LowerLayerDown) }, false, NetworkReachability.NotReachable },
        { "one of two up", new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Down), If(NetworkInterfaceType.Wireless80211, OperationalStatus.Up) }, false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "tunnel of unknown state", new[] { If(NetworkInterfaceType.Tunnel, OperationalStatus.Unknown) }, false, NetworkReachability.ReachableViaLocalAreaNetwork },
        { "forced offline", new[] { If(NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, true, NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(ReachabilityCases))]
    public void Reachability_reads_offline_only_when_forced_or_every_real_interface_is_down(string name, InterfaceState[] interfaces, bool forced, NetworkReachability expected)
    {
        // The name only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.Equal(expected, Device.Reachability(forced, interfaces));
    }

    /// <summary>
    /// A named culture decides alone, so en-US gives "en" even with a Japanese LANG. After that
    /// LC_ALL beats LANG, and a locale of C or no variable at all gives "en".
    /// </summary>
    [Theory]
    [InlineData("ja-JP", null, null, "ja")]
    [InlineData("en-US", "ja_JP.UTF-8", null, "en")]
    [InlineData("", "ja_JP.UTF-8", null, "ja")]
    [InlineData("", "C.UTF-8", null, "en")]
    [InlineData("", "en_GB.UTF-8", "ja_JP.UTF-8", "ja")]
    [InlineData("", null, null, "en")]
    public void Language_comes_from_the_ui_culture_then_the_locale_variables(string culture, string? lang, string? lcAll, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        // The lookup returns null for an absent variable, just as for one stored as null.
        Assert.Equal(expected, Device.DetectLanguage(CultureInfo.GetCultureInfo(culture), n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The expected text is tied to the version of the assembly that holds Device, so raising that
    /// version means changing it here.
    /// </summary>
    [Fact]
    public void App_version_has_three_parts_from_the_assembly() =>
        Assert.Equal("1.0.0", Device.VersionOf(typeof(Device).Assembly));
}
