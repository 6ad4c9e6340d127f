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
    /// A folder that cannot be used leaves the store in memory (logged).</summary>
    public static void Open(string writableFolder)
    {
        try
        {
            _store = new PrefsStore(writableFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            PlayerNotices.Post("prefs-open", $"Your settings cannot be saved in this run: {e.Message}",
                "今回のプレイ中は設定を保存できません。"
                + (e is StorageUnusableException { JapaneseCause: { } cause } u ? $"\n{u.PathName} {cause}。" : ""));
            _store = PrefsStore.CreateInMemory();
        }
    }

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
