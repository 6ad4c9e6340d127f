using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>One promotion the simulated networks serve: a title, a line of text, a colour for its artwork, the
/// advertiser's name, whether it is the maker's own (its native description then names the maker's domain word), and
/// the title and text for Japanese devices.</summary>
public sealed record AdCreative(string Title, string Text, Color Accent, string Advertiser = "House", bool IsOwn = true,
    string? TitleJa = null, string? TextJa = null)
{
    /// <summary>The title in the device language (the English one where no Japanese is given); read when an ad is drawn
    /// or handed over.</summary>
    public string ShownTitle => Device.IsJapanese && TitleJa is not null ? TitleJa : Title;

    /// <summary>The text in the device language (the English one where no Japanese is given).</summary>
    public string ShownText => Device.IsJapanese && TextJa is not null ? TextJa : Text;
}

/// <summary>
/// The promotions every simulated network serves, in rotation. The game installs its own (a short promotion of its
/// modes) with <see cref="Use"/>; until then, and again after every engine reset, a neutral one serves. Main thread.
/// </summary>
public static class HouseAds
{
    private static readonly AdCreative Neutral = new("Advertisement", "A house promotion.", new Color(0.3f, 0.5f, 0.8f, 1f),
        TitleJa: "広告", TextJa: "自社のお知らせです。");
    private static IReadOnlyList<AdCreative> _inventory = new[] { Neutral };
    private static int _next;

    static HouseAds() => Engine.Resetting += () =>
    {
        _inventory = new[] { Neutral };
        _next = 0;
    };

    public static IReadOnlyList<AdCreative> Inventory => _inventory;

    /// <summary>Replaces the promotions (an empty list restores the neutral one); the rotation starts again.</summary>
    public static void Use(IReadOnlyList<AdCreative> creatives)
    {
        _inventory = creatives.Count == 0 ? new[] { Neutral } : creatives.ToArray();
        _next = 0;
    }

    /// <summary>The next promotion of the rotation.</summary>
    public static AdCreative Next()
    {
        var c = _inventory[_next % _inventory.Count];
        _next = (_next + 1) % _inventory.Count;
        return c;
    }

    /// <summary>The description a native ad carries: the text (in the device language), followed for the maker's own promotions by the maker's
    /// domain word (a setting).</summary>
    public static string DescriptionOf(AdCreative c) =>
        c.IsOwn ? $"{c.ShownText} {Settings.Current.Get(SettingKeys.MakerDomainWord)}" : c.ShownText;
}
