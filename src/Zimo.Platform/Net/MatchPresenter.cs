namespace Zimo.Platform.Net;

/// <summary>What the platform UI needs of a match-making screen (<see cref="MatchmakingScreen"/>).</summary>
public interface IMatchmakingScreen
{
    string InvitationText { get; }
    /// <summary>True until one of the operations (or the end of the sign-in) closes the screen.</summary>
    bool IsOpen { get; }
    bool IsLoading { get; }
    IReadOnlyList<MatchPlayer> Players { get; }
    /// <summary>Raised on the main thread when <see cref="Players"/> or <see cref="IsLoading"/> changed.</summary>
    event Action? Changed;
    void Refresh();
    bool Invite(MatchPlayer player);
    void AutoMatch();
    void Cancel();
}

/// <summary>What the platform UI needs of an invitation prompt (<see cref="InvitationPrompt"/>).</summary>
public interface IInvitationPrompt
{
    Invitation Invitation { get; }
    /// <summary>True until answered (or the end of the sign-in).</summary>
    bool IsOpen { get; }
    void Accept();
    void Decline();
}

/// <summary>Who draws the match client's platform screens. <see cref="MatchClient.ShowMatchmakingScreen"/> hands its
/// new screen to <see cref="ShowScreen"/> before returning it, and <see cref="MatchClient.Service"/> hands each
/// arriving invitation to <see cref="ShowPrompt"/> just before raising <see cref="MatchClient.InvitationPrompted"/>;
/// both on the main thread. Unset (nothing drawn) until a host installs the views
/// (<see cref="MatchViews.Install"/>).</summary>
public static class MatchPresenter
{
    public static Action<IMatchmakingScreen>? ShowScreen { get; set; }
    public static Action<IInvitationPrompt>? ShowPrompt { get; set; }

    internal static void Present(IMatchmakingScreen screen)
    {
        try { ShowScreen?.Invoke(screen); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Present(IInvitationPrompt prompt)
    {
        try { ShowPrompt?.Invoke(prompt); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
