namespace Zimo.Platform.Services;

/// <summary>
/// The saved preferences of the running profile (see <see cref="PrefsStore"/>). Main thread only. Every set is
/// written by the end of its frame (<see cref="PlatformServices.Tick"/> flushes); <see cref="Save"/> writes at once.
/// Until <see cref="Open"/> runs, the store lives in memory.
/// </summary>
public static class Prefs
{
    private static PrefsStore _store = PrefsStore.CreateInMemory();

    public static PrefsStore Store => _store;

    /// <summary>Opens the store in the writable data folder; called once at start-up, before any scene loads.
    /// A folder that cannot be used throws <see cref="StorageUnusableException"/>: the stored settings hold the
    /// database password, so a run on settings kept in memory would take the saved progress for another install's.</summary>
    public static void Open(string writableFolder) => _store = new PrefsStore(writableFolder);

    /// <summary>Uses the given store (tests).</summary>
    public static void Use(PrefsStore store) => _store = store;

    public static bool HasKey(string key) => _store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();

    /// <summary>Writes the store now.</summary>
    public static void Save() => _store.Save();

    /// <summary>Writes the store if a set happened this frame; end of frame.</summary>
    internal static void Flush() => _store.Flush();
}
