namespace Zimo.Platform.Services;

/// <summary>The platform's store-review request; there is none on a desktop.</summary>
public static class StoreReview
{
    public static bool IsAvailable => false;

    /// <summary>Asks for a review; does nothing and returns false on a desktop.</summary>
    public static bool RequestReview() => false;
}
