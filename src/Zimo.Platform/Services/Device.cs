using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zimo.Platform.Services;

/// <summary>The kind of device the game runs on; the game's phone branches compile but are not taken here.</summary>
public enum DevicePlatform { IPhone, Android, Desktop }

/// <summary>Internet reachability in the engine's three values (0, 1, 2 when read as integers).</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>The device's local clock.</summary>
public interface IClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told (tests).</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A network interface as reachability sees it.</summary>
public readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status);

/// <summary>
/// Facts about the device, read on the main thread. The window layer sets the window size and reports the
/// application's pause (minimise); tests replace the clock, the interface list and the language.
/// </summary>
public static class Device
{
    private static Func<IReadOnlyList<InterfaceState>> _interfaces = ReadInterfaces;
    private static string? _appVersion;
    private static string? _languageCode;

    public static DevicePlatform Platform => DevicePlatform.Desktop;

    /// <summary>The device model as the game reports it; a fixed text, never the host's name.</summary>
    public static string Model => "Desktop";

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    /// <summary>The app's version as "major.minor.build", from the entry assembly (this library's when none).</summary>
    public static string AppVersion
    {
        get => _appVersion ??= VersionOf(Assembly.GetEntryAssembly() ?? typeof(Device).Assembly);
        internal set => _appVersion = value;
    }

    /// <summary>The system language's two-letter code ("ja", "en", ...), from the current UI culture or,
    /// when that is the invariant culture, from LC_ALL, LC_MESSAGES or LANG.</summary>
    public static string LanguageCode
    {
        get => _languageCode ??= DetectLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);
        internal set => _languageCode = value;
    }

    /// <summary>Set by the font layer when no Japanese font is installed, so the game shows its English texts.</summary>
    public static bool ForceEnglish { get; set; }

    /// <summary>True when the game should use its Japanese texts.</summary>
    public static bool IsJapanese => !ForceEnglish && LanguageCode == "ja";

    /// <summary>The local clock; replace it in tests.</summary>
    public static IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Window size in pixels: the engine's screen size, read from the render backend at the start of each frame.</summary>
    public static int ScreenWidth => Rendering.Screen.width;
    public static int ScreenHeight => Rendering.Screen.height;

    /// <summary>The area free of notches and rounded corners: the whole window on a desktop.</summary>
    public static Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Reachability of the internet: not reachable when forced by the network.forceOffline setting or
    /// when every non-loopback interface is down; a machine with only a loopback interface reads reachable.
    /// Reads the interfaces at each call.</summary>
    public static NetworkReachability InternetReachability =>
        Reachability(Settings.Current.Get(SettingKeys.ForceOffline), SafeInterfaces());

    /// <summary>The rule of <see cref="InternetReachability"/> over a given interface list.</summary>
    public static NetworkReachability Reachability(bool forcedOffline, IReadOnlyList<InterfaceState> interfaces)
    {
        if (forcedOffline) return NetworkReachability.NotReachable;
        var others = interfaces.Where(i => i.Type != NetworkInterfaceType.Loopback).ToList();
        var allDown = others.Count > 0 && others.All(i => i.Status is OperationalStatus.Down or OperationalStatus.NotPresent or OperationalStatus.LowerLayerDown);
        return allDown ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Replaces the interface list reachability reads (tests); null returns to the machine's.</summary>
    public static void UseInterfaces(Func<IReadOnlyList<InterfaceState>>? source) => _interfaces = source ?? ReadInterfaces;

    /// <summary>Whether the application is paused now (the window minimised; losing focus is not a pause). The engine
    /// keeps the state and delivers <c>OnApplicationPause</c>.</summary>
    public static bool IsPaused => Application.isPaused;

    internal static string DetectLanguage(CultureInfo culture, Func<string, string?> environment)
    {
        var code = culture.TwoLetterISOLanguageName;
        if (!string.IsNullOrEmpty(code) && code != "iv") return code.ToLowerInvariant();
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            var end = value.IndexOfAny(new[] { '_', '.', '@', '-' });
            return (end < 0 ? value : value[..end]).ToLowerInvariant();
        }
        return "en";
    }

    internal static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetName().Version;
        return v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static IReadOnlyList<InterfaceState> SafeInterfaces()
    {
        try
        {
            return _interfaces();
        }
        catch (NetworkInformationException)
        {
            return Array.Empty<InterfaceState>();
        }
    }

    private static IReadOnlyList<InterfaceState> ReadInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceState(n.NetworkInterfaceType, n.OperationalStatus)).ToList();
}
