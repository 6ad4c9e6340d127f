using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>What the online links call for the start checks and errors, with the behaviour the battle has before
/// the online start checks and the match end fill them in.</summary>
public partial class BattleController
{
    /// <summary>An opponent was found: the matching panel shows it.</summary>
    public virtual void CreatedMatch()
    {
        isNetMatched = true;
        objTextMatching.SetActive(false);
        objTextOpponentFound.SetActive(true);
    }

    public virtual void ShowSyncingMessage()
    {
        objTextOpponentFound.SetActive(false);
        objTextSyncing.SetActive(true);
    }

    public virtual void ShowSyncingCount(int count) { }

    public virtual void CheckDelaySyncEnd() { }


    public virtual void ShowRematchMessage() => objRematchMessage.SetActive(true);

    /// <summary>Shows the error panel with <paramref name="message"/>; the round stops and no knock-out or time-up
    /// is processed from now on.</summary>
    public virtual void ShowErrorMessage(string message, int type)
    {
        errorType = type;
        isBattleStarted = false;
        inputManager?.SetWaitingBattleStart(true);
        charCtrlPlayer?.StopBattle();
        textErrorMessage.text = message;
        objErrorPanel.SetActive(true);
    }

    /// <summary>Records the result of an online battle ended by an error (1 a win); the match end fills it in.</summary>
    public virtual void SaveVictoryOrDefeatNet(int flag) => isLostMatch = flag != 1;
}
