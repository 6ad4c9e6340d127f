/*
 * Calls the battle methods an online link uses and checks what they do with data from the peer.
 * Each test opens an online battle on a fake link, steps it twice, then usually passes a
 * PlayerInfo to SetOpponentCharacterByNet, which builds the opponent. Bad values are replaced or
 * flagged at that point, while the error itself is raised only when the scheduled round start
 * arrives.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The seams the online links call, driven through a fake link.</summary>
public sealed class OnlineSeamTests
{
    /// <summary>
    /// Without an argument the fixture gets a fresh link, which the tests then reach through
    /// f.Link.
    /// </summary>
    private static BattleFixture Online(FakeBattleLink? link = null) =>
        new(mode: DataManager.GameMode.MPlayPhoton, setup: () => (link ?? new FakeBattleLink()).Install());

    private static PlayerInfo Profile(int type = 3, int variation = 2, int lvHp = 0, int world = 5, string name = "Peer") =>
        new() { charType = type, charVariation = variation, lvHp = lvHp, worldIndex = world, playerName = name };

    [Fact]
    public void AnOnlineStart_BindsTheLink_StartsMatching_AndShowsTheMatchingPanel()
    {
        using var f = Online();
        f.S.Step(2);
        Assert.Same(f.Battle, f.Link!.Battle);
        Assert.Same(f.Player, f.Link.Player);
        Assert.Contains("StartFindMatch()", f.Link.Calls);
        Assert.True(f.Battle.objMatchingPanel.activeSelf);
        Assert.False(f.Battle.IsOpponentDecided());
        Assert.False(f.Battle.btnPause.activeSelf);
        // The try-out's target and controls belong to the try-out only.
        Assert.False(f.Battle.objTryoutTarget.activeSelf);
        Assert.False(f.Battle.objTryoutControls.activeSelf);
    }

    /// <summary>
    /// After the profile come the expected type, variation, cheat flag and world. A bad type, a bad
    /// variation or lvHp 100 falls back to 0 and 0 with the flag set; lvHp 3 keeps the character
    /// but is still flagged. World 8 raises no flag, and its -1 means that our own world is
    /// expected.
    /// </summary>
    public static TheoryData<PlayerInfo, int, int, bool, int> Profiles => new()
    {
        { Profile(), 3, 2, false, 5 },
        { Profile(type: 12), 0, 0, true, 5 },
        { Profile(type: -1), 0, 0, true, 5 },
        { Profile(type: 4, variation: 3), 0, 0, true, 5 },
        { Profile(lvHp: 100), 0, 0, true, 5 },
        { Profile(lvHp: 3), 3, 2, true, 5 },
        { Profile(world: 8), 3, 2, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void ThePeersProfile_IsCheckedBeforeUse(PlayerInfo pi, int type, int variation, bool cheat, int world)
    {
        using var f = Online();
        f.S.Step(2);
        // Read before the call, because SetOpponentCharacterByNet corrects worldIndex in the very
        // profile object it is given.
        var ourWorld = DataManager.Instance!.SelectedWorld;
        f.Battle.SetOpponentCharacterByNet(pi);
        var o = f.Battle.charCtrlOpponent!;
        Assert.Equal(type, (int)o.charType);
        Assert.Equal(variation, o.charVariation);
        Assert.Equal(2, o.playerNumber);
        Assert.Equal(cheat, f.Battle.csOpponent!.IsCheat);
        Assert.Equal(world < 0 ? ourWorld : world, pi.worldIndex);
        Assert.Same(f.Battle.csOpponent, f.Player.charStatusOpponent);
        Assert.Same(o, f.Link!.Opponent);
        Assert.Equal(f.Player.GetAudioClipBlast(), o.audioClipBlastOpponent);
    }

    [Theory]
    [InlineData(25, 20)]
    [InlineData(20, 20)]
    [InlineData(5, 5)]
    public void ALongName_IsCut_AndDrawnWithoutRichText(int length, int kept)
    {
        using var f = Online();
        f.S.Step(2);
        // The last character is an opening bracket, which rich text could take for a tag. At
        // length 25 the cut removes it; at 20 and 5 it stays and must be drawn as it is.
        var name = new string('a', length - 1) + "<";
        f.Battle.SetOpponentCharacterByNet(Profile(name: name));
        Assert.Equal(kept, f.Battle.opponentPlayerName.Length);
        f.Player.SetPlayerPosition(true);
        f.Battle.charCtrlOpponent!.SetPlayerPosition(false);
        f.Battle.SetPlayerIsLeftOrRight();
        Assert.False(f.Battle.HudOpponent.PlayerName.supportRichText);
        Assert.EndsWith(f.Battle.opponentPlayerName, f.Battle.HudOpponent.PlayerName.text);
    }

    [Fact]
    public void ANameCutInsideASurrogatePair_KeepsWholeCodePoints()
    {
        using var f = Online();
        f.S.Step(2);
        // The emoji takes two UTF-16 units, at positions 20 and 21. A plain cut at 20 would leave
        // half of it, so the whole character goes and 19 units remain.
        f.Battle.SetOpponentCharacterByNet(Profile(name: new string('a', 19) + "\U0001F600" + "b"));
        Assert.Equal(19, f.Battle.opponentPlayerName.Length);
    }

    [Fact]
    public void AnImplausibleOpponent_IsCaughtAfterTheCountdown_AsIllegalData()
    {
        var link = new FakeBattleLink();
        using var f = Online(link);
        f.S.Step(2);
        f.Battle.SetOpponentCharacterByNet(Profile(type: 40));
        f.Player.SetPlayerPosition(true);
        f.Battle.charCtrlOpponent!.SetPlayerPosition(false);
        f.Battle.SetPlayerIsLeftOrRight();
        // The start is 2 s ahead and 2.2 s are run, so the check made at the end of the countdown
        // has happened.
        f.Battle.SetBattleStartTime(link.GetBattleClock() + 2.0);
        f.S.Advance(2.2f);
        Assert.Contains("SendBattleError(3)", link.Calls);
        Assert.True(f.Battle.objErrorPanel.activeSelf);
        Assert.Equal(3, f.Battle.errorType);
        // The match ends through the error, so it must not be marked as our defeat.
        Assert.False(f.Battle.isLostMatch);
    }
}
