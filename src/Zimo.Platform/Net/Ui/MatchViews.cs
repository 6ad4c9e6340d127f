namespace Zimo.Platform.Net;

/// <summary>Connects the match client's screens to their drawn views.</summary>
public static class MatchViews
{
    /// <summary>From now on every match-making screen and invitation prompt a <see cref="MatchClient"/> opens is drawn
    /// (<see cref="MatchmakingView"/>, <see cref="InvitationPromptView"/>). Call once at start-up, before the first frame.</summary>
    public static void Install()
    {
        MatchPresenter.ShowScreen = s => MatchmakingView.Show(s);
        MatchPresenter.ShowPrompt = p => InvitationPromptView.Show(p);
    }
}
