/*
 * Starts a cup battle with the player on side 2 and checks how the setup wires fighters, sides,
 * status data and HUD, first before the round and then once the fight is running.
 */
using Zimo.Battle;
using Zimo.Core;

namespace Zimo.Game.Tests.Battle;

public class BattleSetupTests
{
    [Fact]
    public void ACupBattle_BuildsBothFightersOnTheirSides_AndStartsARound()
    {
        using var f = new BattleFixture(side: 2, cpuType: 4, cpuVariation: 2);
        Assert.Equal(1, f.Player.playerNumber);
        Assert.Equal(2, f.Opponent!.playerNumber);
        // Side 2 puts the player on the right, so the opponent stands left and the player's HUD
        // must use the right HP bar.
        Assert.False(f.Battle.isPlayerLeft);
        Assert.False(f.Player.isPosLeft);
        Assert.True(f.Opponent.isPosLeft);
        Assert.Equal(CharacterValues.CharacterType.TightsMan, f.Opponent.charType);
        Assert.Equal(2, f.Opponent.charVariation);
        Assert.Same(DataManager.cpuCharStatus, f.Battle.csOpponent);
        Assert.Same(f.Battle.csOpponent, f.Player.charStatusOpponent);
        Assert.Same(f.Battle.imgRHPBar, f.Battle.HudPlayer.HPBar);
        f.RunToFight();
        Assert.True(f.Player.isInBattle);
        Assert.True(f.Opponent.isInBattle);
        Assert.True(f.Player.IsColiderOn());
        Assert.Equal(2, f.Battle.tfLVMarks.childCount);
    }
}
