using System.Globalization;

namespace Zimo.Server.Web;

/// <summary>The values the game itself sends, field by field; anything else is refused with
/// <see cref="ApiError.OutOfRange"/> before it is stored. Gem-log rows are resent until accepted, so their
/// ranges are exactly what the game writes: a narrower range would make a row resend for ever.</summary>
internal static class ApiRanges
{
    /// <summary>Cup levels of the ladder.</summary>
    public const int MaxCupLevel = 7;

    /// <summary>Reason codes of the gem-spend log (1 is not used).</summary>
    public static readonly int[] GemKinds = [0, 2, 3, 4];

    /// <summary>Whether a value already of its field's kind lies in the field's range; kinds without a range admit every value.</summary>
    public static bool Admits(string value, FieldKind kind)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case FieldKind.Count or FieldKind.CupLevel or FieldKind.GemKind:
            {
                var n = int.Parse(value, NumberStyles.AllowLeadingSign, inv);
                return kind switch
                {
                    FieldKind.Count => n >= 0,
                    FieldKind.CupLevel => n <= MaxCupLevel,
                    _ => Array.IndexOf(GemKinds, n) >= 0,
                };
            }
            // a local clock reading in 100 ns steps since year 1
            case FieldKind.Tick:
                var t = long.Parse(value, NumberStyles.AllowLeadingSign, inv);
                return t >= 0 && t <= DateTime.MaxValue.Ticks;
            default:
                return true;
        }
    }
}
