/*
 * Describes one deployment setting and converts JSON or text into its typed value. The non-generic
 * base holds the names and exposes values as objects, so settings of different types can share one
 * list; the generic subclass does the conversion. JSON enters through TryRead, which hands strings
 * and non-boolean numbers on to TryParse, the entry for environment text, so both sources follow
 * the same rules. An instance holds a default, not the value in force.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zimo.Platform.Services;

/// <summary>A deployment setting: a name (the key in settings.json), its default, and whether its value is a
/// <see cref="Secret"/>. The environment variable that overrides it is ZIMO_ followed by the name in upper
/// snake case ("gameServer.url" is ZIMO_GAME_SERVER_URL).</summary>
public abstract class Setting
{
    private protected Setting(string name, bool isSecret)
    {
        Name = name;
        IsSecret = isSecret;
        EnvironmentName = ToEnvironmentName(name);
    }

    public string Name { get; }
    public bool IsSecret { get; }
    public string EnvironmentName { get; }
    public abstract Type ValueType { get; }
    public abstract object DefaultValue { get; }

    /// <summary>"ZIMO_" + upper snake case: camel-case humps and '.' or '-' become '_'.</summary>
    public static string ToEnvironmentName(string name)
    {
        var sb = new StringBuilder("ZIMO_");
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // An underscore goes before a capital only after a lower-case letter or digit, so runs
            // of capitals stay together: "ads.n2.apiKey" gives ZIMO_ADS_N2_API_KEY, "baseURL"
            // would give ZIMO_BASE_URL.
            if (c is '.' or '-') sb.Append('_');
            else if (char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1]))) sb.Append('_').Append(c);
            else sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    internal abstract bool TryRead(JsonElement value, out object result);
    internal abstract bool TryParse(string text, out object result);

    /// <summary>The value as it may be shown: secrets masked.</summary>
    internal string Show(object value) => IsSecret ? Secret.Mask : value switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int n => n.ToString(CultureInfo.InvariantCulture),
        _ => $"\"{value}\"",
    };
}

/// <summary>A setting of type <typeparamref name="T"/>: string, <see cref="Secret"/>, int, bool or float.</summary>
public sealed class Setting<T> : Setting where T : notnull
{
    public Setting(string name, T defaultValue) : base(name, typeof(T) == typeof(Secret))
    {
        // Bool must stay the one type left for the last branch of TryParse; a type added here
        // needs its own branch there.
        if (typeof(T) != typeof(string) && typeof(T) != typeof(Secret) && typeof(T) != typeof(int) && typeof(T) != typeof(bool) && typeof(T) != typeof(float))
            throw new ArgumentException($"Unsupported setting type {typeof(T).Name}");
        Default = defaultValue;
    }

    public T Default { get; }
    public override Type ValueType => typeof(T);
    public override object DefaultValue => Default;

    internal override bool TryRead(JsonElement value, out object result)
    {
        // On a false return the result is only a filler, so callers must check the return value
        // before storing it.
        result = Default;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return TryParse(value.GetString() ?? "", out result);
            case JsonValueKind.Number:
                if (typeof(T) == typeof(bool))
                {
                    // For a bool, 2 or 0.5 is refused.
                    if (!value.TryGetInt32(out var n) || n is not (0 or 1)) return false;
                    result = n == 1;
                    return true;
                }
                // The number goes on as written: an unquoted 1001 becomes "1001" for a string
                // setting, while 1.5 fails for an int.
                return TryParse(value.GetRawText(), out result);
            case JsonValueKind.True or JsonValueKind.False:
                if (typeof(T) != typeof(bool)) return false;
                result = value.ValueKind == JsonValueKind.True;
                return true;
            // Null, arrays and objects are refused, so a JSON null does not reset a setting.
            default:
                return false;
        }
    }

    internal override bool TryParse(string text, out object result)
    {
        result = Default;
        // Strings and secrets keep their spaces and cannot fail; the other types are trimmed
        // first.
        if (typeof(T) == typeof(string)) result = text;
        else if (typeof(T) == typeof(Secret)) result = new Secret(text);
        else if (typeof(T) == typeof(int))
        {
            if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
            result = n;
        }
        else if (typeof(T) == typeof(float))
        {
            // Invariant culture keeps the dot as decimal sign on every system. The finite test
            // refuses "NaN" and "Infinity", which float.TryParse accepts.
            if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
            result = f;
        }
        else
        {
            switch (text.Trim().ToLowerInvariant())
            {
                case "1" or "true" or "yes" or "on": result = true; break;
                case "0" or "false" or "no" or "off": result = false; break;
                default: return false;
            }
        }
        return true;
    }
}
