using Zimo.Platform.Timing;

namespace Zimo.Platform.Services.Ads;

/// <summary>What a full-window ad shows.</summary>
public enum AdScreenKind { Interstitial, RewardedVideo }

/// <summary>
/// The full-window house panel of an interstitial or a rewarded video: one at a time, opened by a network's show,
/// counting down on the networks' unscaled clock (<see cref="AdSimulator.Tick"/>). When the countdown ends the ad is
/// complete (a rewarded video has been watched to the end) and the close button appears. A skippable ad can be
/// skipped before then, which ends it not complete. The drawn panel (a view installed by the game) reads
/// <see cref="Current"/> and calls <see cref="Close"/> and <see cref="Skip"/>; tests call them directly.
/// </summary>
public sealed class AdScreen
{
    /// <summary>Countdown of an interstitial, in seconds.</summary>
    public const float InterstitialSeconds = 5f;

    /// <summary>Countdown of a rewarded video, in seconds.</summary>
    public const float RewardedVideoSeconds = 10f;

    private readonly Action _completed;
    private readonly Action<bool> _ended;

    static AdScreen() => Engine.Resetting += () =>
    {
        Current = null;
        _opened = 0;
    };

    private static int _opened;

    private AdScreen(string networkCode, AdScreenKind kind, bool skippable, float seconds, AdCreative creative,
        Action completed, Action<bool> ended)
    {
        NetworkCode = networkCode;
        Kind = kind;
        Skippable = skippable;
        Duration = seconds;
        Creative = creative;
        _completed = completed;
        _ended = ended;
    }

    /// <summary>The ad on screen, or null.</summary>
    public static AdScreen? Current { get; private set; }

    /// <summary>Ad screens opened since the engine reset.</summary>
    public static int OpenedCount => _opened;

    public string NetworkCode { get; }
    public AdScreenKind Kind { get; }
    public bool Skippable { get; }
    public float Duration { get; }
    public AdCreative Creative { get; }

    /// <summary>Seconds shown so far (unscaled).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Whole seconds left on the countdown, as the panel shows it (0 once complete).</summary>
    public int SecondsLeft => IsComplete ? 0 : (int)MathF.Ceiling(Duration - Elapsed - 1e-4f);

    /// <summary>The countdown has ended: a rewarded video counts as watched.</summary>
    public bool IsComplete { get; private set; }

    public bool IsEnded { get; private set; }
    public bool CanClose => IsComplete && !IsEnded;
    public bool CanSkip => Skippable && !IsComplete && !IsEnded;

    /// <summary>Opens a screen, or returns null when one is up already. <paramref name="completed"/> runs in the tick in
    /// which the countdown ends; <paramref name="ended"/> runs once, at the tick after it closes, with whether it was
    /// complete.</summary>
    internal static AdScreen? Open(string networkCode, AdScreenKind kind, bool skippable, Action completed, Action<bool> ended)
    {
        if (Current is not null) return null;
        var seconds = kind == AdScreenKind.RewardedVideo ? RewardedVideoSeconds : InterstitialSeconds;
        Current = new AdScreen(networkCode, kind, skippable, seconds, HouseAds.Next(), completed, ended);
        _opened++;
        return Current;
    }

    /// <summary>The close button: ends a complete ad. Does nothing before the countdown ends.</summary>
    public void Close()
    {
        if (CanClose) End(true);
    }

    /// <summary>The skip button: ends a skippable ad before the countdown ends, not complete.</summary>
    public void Skip()
    {
        if (CanSkip) End(false);
    }

    internal static void Advance(float seconds)
    {
        var s = Current;
        if (s is null || s.IsComplete) return;
        s.Elapsed = MathF.Min(s.Duration, s.Elapsed + seconds);
        if (s.Elapsed < s.Duration - 1e-4f) return;
        s.IsComplete = true;
        Engine.Call(s._completed);
    }

    private void End(bool complete)
    {
        IsEnded = true;
        if (Current == this) Current = null;
        AdSimulator.Soon(() => _ended(complete));
    }
}
