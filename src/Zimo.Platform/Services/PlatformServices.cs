namespace Zimo.Platform.Services;

/// <summary>Start-up, per-frame and shut-down hooks of the services.</summary>
public static class PlatformServices
{
    /// <summary>The shipped data folder given to <see cref="Start"/>; null before it (or when none was given).</summary>
    public static string? ReadOnlyDataFolder { get; private set; }

    /// <summary>The profile's writable data folder given to <see cref="Start"/>; null before it.</summary>
    public static string? WritableDataFolder { get; private set; }

    /// <summary>Loads the settings and opens the preferences of the profile. Called once by the app at start-up,
    /// before the first frame, with the resolved data folders.</summary>
    public static void Start(string? readOnlyDataFolder, string writableDataFolder)
    {
        ReadOnlyDataFolder = readOnlyDataFolder;
        WritableDataFolder = writableDataFolder;
        Settings.Use(Settings.Load(readOnlyDataFolder, writableDataFolder));
        Prefs.Open(writableDataFolder);
    }

    /// <summary>The services' share of a frame, in this order: web time-outs advance by this frame's scaled
    /// <see cref="Timing.Time.deltaTime"/>; scripted consent answers fall due; the simulated ad networks' events fall
    /// due on their unscaled clock (<see cref="Ads.AdSimulator.Tick"/>); the preferences are written if
    /// anything was set. Called once per frame by the engine loop at the end of the frame, after LateUpdate and
    /// the destroy queue and before drawing, so that every set of the frame is on disk when the frame ends.</summary>
    public static void Tick()
    {
        Web.Tick();
        Consent.Provider.Tick();
        Ads.AdSimulator.Tick();
        Prefs.Flush();
    }

    /// <summary>Writes the preferences, aborts web calls and forgets the data folders; called by the app on exit.</summary>
    public static void Shutdown()
    {
        Prefs.Save();
        Web.Shutdown();
        ReadOnlyDataFolder = WritableDataFolder = null;
    }
}
