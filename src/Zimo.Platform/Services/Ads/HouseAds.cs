using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>One promotion the simulated networks serve: a title, a line of text, a colour for its artwork, the
/// advertiser's name, and whether it is the maker's own (its native description then names the maker's domain word).</summary>
public sealed record AdCreative(string Title, string Text, Color Accent, string Advertiser = "House", bool IsOwn = true);

/// <summary>
/// The promotions every simulated network serves, in rotation. The game installs its own (a short promotion of its
/// modes) with <see cref="Use"/>; until then, and again after every engine reset, a neutral one serves. Main thread.
/// </summary>
public static class HouseAds
{
    private static readonly AdCreative Neutral = new("Advertisement", "A house promotion.", new Color(0.3f, 0.5f, 0.8f, 1f));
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

    /// <summary>The description a native ad carries: the text, followed for the maker's own promotions by the maker's
    /// domain word (a setting).</summary>
    public static string DescriptionOf(AdCreative c) =>
        c.IsOwn ? $"{c.Text} {Settings.Current.Get(SettingKeys.MakerDomainWord)}" : c.Text;
}
