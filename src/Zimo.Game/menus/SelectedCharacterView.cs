using System.Collections;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>What the title and the room-service lobby show of the selected character alike: its status and XP with the
/// level-up button that pulses while a stat can be raised, and the stage it stands on.</summary>
internal static class SelectedCharacterView
{
    /// <summary>Draws the status and the XP and restarts the level-up pulse (only while a stat can be raised), killing
    /// the running one <paramref name="pulseId"/> first. Returns the pulse's id, 0 without one; without data nothing
    /// changes and <paramref name="pulseId"/> comes back.</summary>
    public static int DrawStatus(CharacterInfoArea info, XPArea xp, RectTransform levelUp, int pulseId, Behaviour owner)
    {
        if (DataManager.Instance is not { } data) return pulseId;
        var status = data.GetSelectedCharStatus();
        info.SetCharacterInfo(status);
        xp.SetValues(status.GetRemainingXP(), status.TotalExp, status.GetMaxXP());
        Tweens.Kill(pulseId);
        levelUp.localScale = Vector3.One;
        if (!status.CanLevelUp()) return 0;
        return levelUp.transform.DOScale(TitleController.LevelUpPulseScale, TitleController.LevelUpPulseSeconds)
            .SetLoops(-1, LoopType.Yoyo).SetOwner(owner).Id;
    }

    /// <summary>A frame later: a stage scene already loaded is made active again; otherwise the selected stage is
    /// loaded additively and made active once loaded (then <paramref name="loaded"/> runs).</summary>
    public static IEnumerator ShowStage(Action<Scene>? loaded = null)
    {
        yield return null;
        if (AppManager.Instance is not { } app || DataManager.Instance is not { } data) yield break;
        if (app.IsWorldSceneLoaded())
        {
            app.SetActiveWorldSceneSearchWorld();
            yield break;
        }
        AppManager.LoadSceneAdditive(data.GetSelectedWorldSceneName(), scene =>
        {
            loaded?.Invoke(scene);
            SceneManager.SetActiveScene(scene);
        });
    }
}
