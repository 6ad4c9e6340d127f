using Zimo.Platform;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>The stroke patterns shipped in the read-only data folder ("gestures/*.json"), by id; read once, on first use.</summary>
public static class GesturePatternLibrary
{
    private static Dictionary<string, GesturePattern>? _byId;

    /// <summary>The pattern with this id, or null (unknown id, or no pattern folder).</summary>
    public static GesturePattern? Get(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        _byId ??= Load();
        return _byId.TryGetValue(id, out var p) ? p : null;
    }

    private static Dictionary<string, GesturePattern> Load()
    {
        var result = new Dictionary<string, GesturePattern>(StringComparer.Ordinal);
        var folder = Path.Combine(PlatformServices.ReadOnlyDataFolder ?? Path.Combine(AppContext.BaseDirectory, "data"), "gestures");
        try
        {
            foreach (var p in GesturePattern.LoadFolder(folder)) result.TryAdd(p.Id, p);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError("Gesture patterns could not be read: " + e.Message);
        }
        return result;
    }
}
