using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>Where a banner sits in the window.</summary>
public enum AdBannerCorner { BottomLeft, BottomRight, TopLeft, TopRight }

/// <summary>
/// A banner panel of a simulated network, as the drawn overlay sees it: drawn while it is loaded, shown and not
/// destroyed. Sizes are in the reference canvas's pixels (1920×1080). Every banner made since the engine reset is
/// listed in creation order (<see cref="All"/>). Main thread.
/// </summary>
public sealed class AdBanner
{
    /// <summary>A medium rectangle (300×250 density-independent points at 2.4 reference pixels each).</summary>
    public const float MediumRectangleWidth = 720f, MediumRectangleHeight = 600f;

    private static readonly List<AdBanner> Banners = new();

    static AdBanner() => Engine.Resetting += Banners.Clear;

    internal AdBanner(string networkCode, AdBannerCorner corner)
    {
        NetworkCode = networkCode;
        Corner = corner;
        Banners.Add(this);
    }

    /// <summary>Banners in creation order, destroyed ones left out.</summary>
    public static IReadOnlyList<AdBanner> All => Banners.Where(b => !b.IsDestroyed).ToArray();

    /// <summary>The banners drawn now, in creation order.</summary>
    public static IReadOnlyList<AdBanner> Visible => Banners.Where(b => b.IsVisible).ToArray();

    /// <summary>Appends the banners drawn now, in creation order (the allocation-free form of <see cref="Visible"/>).</summary>
    internal static void CollectVisible(List<AdBanner> into)
    {
        foreach (var b in Banners)
            if (b.IsVisible) into.Add(b);
    }

    public string NetworkCode { get; }
    public AdBannerCorner Corner { get; }
    public float Width { get; } = MediumRectangleWidth;
    public float Height { get; } = MediumRectangleHeight;

    /// <summary>The promotion it shows once loaded.</summary>
    public AdCreative? Creative { get; internal set; }

    public bool IsLoaded => Creative is not null;
    public bool IsShown { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public bool IsVisible => IsLoaded && IsShown && !IsDestroyed;

    /// <summary>Clicks on the drawn panel (the overlay calls <see cref="Click"/>).</summary>
    public event Action? Clicked;

    public void Click()
    {
        if (IsVisible) Clicked?.Invoke();
    }

    internal void Destroy()
    {
        IsDestroyed = true;
        Banners.Remove(this);
    }
}
