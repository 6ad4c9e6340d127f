using System.Collections;
using System.Text;
using System.Text.Json;

namespace Zimo.Platform.Services;

/// <summary>
/// The deployment settings: the built-in defaults of <see cref="SettingKeys"/>, overlaid in this order by the
/// read-only data folder's settings.json, the writable data folder's settings.json and ZIMO_* environment
/// variables (an empty variable counts as unset). A value that does not fit its setting's type, and an unknown
/// key in a file, are logged and skipped. Secret values are never logged; <see cref="ToString"/> masks them.
/// Loaded once at start-up; read anywhere.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>Where a value came from.</summary>
    public enum Source { Default, DataFile, UserFile, Environment }

    private readonly Dictionary<string, (object Value, Source From)> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _unreadable = new(StringComparer.Ordinal);

    private Settings()
    {
        foreach (var s in SettingKeys.All) _values[s.Name] = (s.DefaultValue, Source.Default);
    }

    /// <summary>The settings in use; built-in defaults until <see cref="Use"/> (start-up) replaces them.</summary>
    public static Settings Current { get; private set; } = new();

    /// <summary>Makes <paramref name="settings"/> current; start-up, or a test.</summary>
    public static void Use(Settings settings) => Current = settings;

    /// <summary>Only the built-in defaults.</summary>
    public static Settings Defaults() => new();

    /// <summary>Reads the layers. A null or missing folder or file is skipped; <paramref name="environment"/>
    /// null reads the process environment.</summary>
    public static Settings Load(string? readOnlyFolder, string? writableFolder, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var settings = new Settings();
        if (readOnlyFolder is not null) settings.ApplyFile(Path.Combine(readOnlyFolder, FileName), Source.DataFile);
        if (writableFolder is not null) settings.ApplyFile(Path.Combine(writableFolder, FileName), Source.UserFile);
        settings.ApplyEnvironment(environment ?? ProcessEnvironment());
        return settings;
    }

    public T Get<T>(Setting<T> setting) where T : notnull => (T)_values[setting.Name].Value;

    public Source SourceOf(Setting setting) => _values[setting.Name].From;

    /// <summary>The text of the setting's environment variable when it could not be read (and was ignored), or null.</summary>
    public string? UnreadableEnvironmentText(Setting setting) => _unreadable.GetValueOrDefault(setting.Name);

    /// <summary>A copy with one value replaced (tests).</summary>
    public Settings With<T>(Setting<T> setting, T value) where T : notnull
    {
        var copy = new Settings();
        foreach (var (k, v) in _values) copy._values[k] = v;
        foreach (var (k, v) in _unreadable) copy._unreadable[k] = v;
        copy._values[setting.Name] = (value, Source.Environment);
        copy._unreadable.Remove(setting.Name);
        return copy;
    }

    /// <summary>Every setting with its value and source, one per line; secret values masked.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var s in SettingKeys.All)
        {
            var (value, from) = _values[s.Name];
            sb.Append(s.Name).Append(" = ").Append(s.Show(value)).Append(" (").Append(from).Append(")\n");
        }
        return sb.ToString();
    }

    private void ApplyFile(string path, Source from)
    {
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Settings file {path} could not be read: {e.Message}");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's message gives only a position, never file content, so it is safe to log.
            Debug.LogWarning($"Settings file {path} is not valid JSON and is ignored ({e.LineNumber + 1}:{e.BytePositionInLine + 1}).");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"Settings file {path} is not a JSON object and is ignored.");
                return;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var setting = SettingKeys.Find(property.Name);
                if (setting is null)
                {
                    Debug.LogWarning($"Settings file {path}: unknown setting \"{property.Name}\" ignored.");
                    continue;
                }
                if (setting.TryRead(property.Value, out var value)) _values[setting.Name] = (value, from);
                else Debug.LogWarning($"Settings file {path}: \"{setting.Name}\" is not a valid {TypeWord(setting)}; ignored.");
            }
        }
    }

    private void ApplyEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var setting in SettingKeys.All)
        {
            if (!environment.TryGetValue(setting.EnvironmentName, out var text) || string.IsNullOrEmpty(text)) continue;
            if (setting.TryParse(text, out var value)) _values[setting.Name] = (value, Source.Environment);
            else
            {
                _unreadable[setting.Name] = text;
                Debug.LogWarning($"{setting.EnvironmentName} is not a valid {TypeWord(setting)}; ignored.");
            }
        }
    }

    private static string TypeWord(Setting s) =>
        s.ValueType == typeof(int) ? "integer" : s.ValueType == typeof(float) ? "number" : s.ValueType == typeof(bool) ? "truth value" : "text";

    private static IReadOnlyDictionary<string, string?> ProcessEnvironment()
    {
        var d = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith("ZIMO_", StringComparison.Ordinal)) d[k] = e.Value as string;
        return d;
    }
}
