using Zimo.Platform;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>The stroke patterns shipped in the read-only data folder ("gestures/*.json"), by id or by file name (the
/// fighters name theirs by file), ignoring case; read once, on first use.</summary>
public static class GesturePatternLibrary
{
    /// <summary>True when <paramref name="pattern"/> is the pattern named <paramref name="name"/>.</summary>
    public static bool Is(GesturePattern? pattern, string? name) => pattern is not null && ReferenceEquals(pattern, Get(name));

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
        var result = new Dictionary<string, GesturePattern>(StringComparer.OrdinalIgnoreCase);
        var folder = Path.Combine(PlatformServices.ReadOnlyDataFolder ?? Path.Combine(AppContext.BaseDirectory, "data"), "gestures");
        try
        {
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                var p = GesturePattern.Load(file);
                result.TryAdd(p.Id, p);
                result.TryAdd(Path.GetFileNameWithoutExtension(file), p);
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError("Gesture patterns could not be read: " + e.Message);
        }
        return result;
    }
}
