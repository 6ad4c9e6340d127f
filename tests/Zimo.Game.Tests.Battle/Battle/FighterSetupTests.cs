/*
 * Checks how a fighter is set up: its side of the ring, the reset before a round, its colliders,
 * its colour variation, and the template data it is built from. The tests call the fighter's own
 * methods on a FighterLab, with no battle around it. Order matters in several of them: colliders
 * switch on only after SetStartBattle, and a variation asked for before the first frame waits for
 * that frame. The last two tests go through the character types and compare templates, catalogue
 * and timing tables with each other.
 */
using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform.Physics;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class FighterSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own lab.
    /// Disposing it also clears the static battle links that the online test installs.
    /// </summary>
    private readonly FighterLab _lab = new();

    public void Dispose() => _lab.Dispose();

    /// <summary>
    /// The side asked for decides the result, not the sign the anchor starts with: left gives a
    /// negative X and scale 1, right a positive X and scale -1. isPosLeft follows the final X, so
    /// at X = 0 it is false even for the left side, while IsPlayerLeft still returns the side asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, false, 2f, -1f, false)]
    [InlineData(2f, 1f, true, -2f, 1f, true)]
    [InlineData(-4f, 1f, false, 4f, -1f, false)]
    [InlineData(4f, -1f, true, -4f, 1f, true)]
    [InlineData(-4f, 1f, true, -4f, 1f, true)]
    [InlineData(0f, 1f, false, 0f, -1f, false)]
    [InlineData(0f, 1f, true, 0f, 1f, false)]
    public void Placement_MirrorsTheAnchor(float x, float scaleX, bool left, float wantX, float wantScale, bool wantPosLeft)
    {
        var f = _lab.Fighter(anchorX: x);
        f.tfCharBase!.localScale = new Vector3(scaleX, 1, 1);
        f.SetPlayerPosition(left);
        Assert.Equal(wantX, f.tfCharBase.localPosition.X);
        Assert.Equal(wantScale, f.tfCharBase.localScale.X);
        Assert.Equal(wantPosLeft, f.isPosLeft);
        Assert.Equal(left, f.IsPlayerLeft());
    }

    [Fact]
    public void PlacingPlayer2_DisablesItsRecogniser_AndMirrorsItsFollower()
    {
        var f = _lab.Fighter(anchorX: 4, playerNumber: 2);
        var follower = new Zimo.Platform.Objects.GameObject("Follower").AddComponent<TransformSync>();
        follower.transform.SetParent(f.transform, false);
        // Only X is mirrored for the right side: 0.5 becomes -0.5. Without that the follower would
        // sit on the wrong side of a flipped fighter.
        follower.adjustPos = new Vector3(0.5f, 1, 0);
        f.SetPlayerPosition(false);
        Assert.False(f.GetComponent<CommandSequences>()!.enabled);
        Assert.Equal(-0.5f, follower.adjustPos.X);
    }

    /// <summary>
    /// SP below 10 is raised to 10 and a higher value is kept, so 3 becomes 10 and 57 stays 57. HP
    /// doesn't carry over: it goes from 1 back to the full value of charStatus.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(3f, 10f)]
    [InlineData(57f, 57f)]
    public void TheRoundReset_CarriesSPOver_AtLeast10_AndRefillsHP(float spBefore, float spAfter)
    {
        var f = _lab.Fighter();
        f.currentSP = spBefore;
        f.currentHP = 1;
        // With no opponent known, the reset must supply a status itself, of type 0 and variation
        // 0, so later code finds one.
        f.charStatusOpponent = null;
        f.InitBeforeBattleStart();
        Assert.Equal(spAfter, f.currentSP);
        Assert.Equal(f.charStatus!.Hp, f.currentHP);
        Assert.False(f.IsColiderOn());
        Assert.Equal(0, f.charStatusOpponent!.CharType);
        Assert.Equal(0, f.charStatusOpponent.CharVariation);
    }

    [Fact]
    public void Colliders_AreOffOutOfTheRound_AndComeBackEveryRound()
    {
        var f = _lab.Fighter();
        Assert.Equal(5, f.listColliders.Count);
        // The request comes before SetStartBattle, so it is ignored; the same call after it
        // switches all five on.
        f.OnOffColliders(true);
        Assert.False(f.IsColiderOn());
        Assert.All(f.listColliders, c => Assert.False(c.enabled));

        f.SetStartBattle();
        f.OnOffColliders(true);
        Assert.True(f.IsColiderOn());
        Assert.All(f.listColliders, c => Assert.True(c.enabled));

        // The round ends with the colliders off; the next reset must still collect them.
        f.StopBattle();
        f.InitBeforeBattleStart();
        // Still five: the reset neither loses colliders that are disabled nor adds the same ones a
        // second time.
        Assert.Equal(5, f.listColliders.Count);
        f.SetStartBattle();
        f.OnOffColliders(true);
        Assert.All(f.listColliders, c => Assert.True(c.enabled));
    }

    [Fact]
    public void Online_OnlyPlayer1sCollidersSwitchOn()
    {
        // The link is installed before the fighters are made. Both then get the same calls, so the
        // different answers come from the player number.
        new FakeBattleLink().Install();
        var p1 = _lab.Fighter();
        var p2 = _lab.Fighter(anchorX: 4, playerNumber: 2);
        foreach (var f in new[] { p1, p2 })
        {
            f.SetStartBattle();
            f.OnOffColliders(true);
        }
        Assert.True(p1.IsColiderOn());
        Assert.False(p2.IsColiderOn());
        Assert.All(p2.listColliders, c => Assert.False(c.enabled));
    }

    [Fact]
    public void ChangeVariation_WaitsForTheStart_ThenAppliesAtOnce()
    {
        // The fighter is built by hand because FighterLab.Fighter steps a frame, and this test
        // needs one that hasn't started yet.
        var anchor = new Zimo.Platform.Objects.GameObject("Spawn");
        var go = Zimo.Platform.Objects.Object.Instantiate(() => FighterTemplates.Create(3), anchor.transform);
        var f = go.GetComponent<CharacterBaseCtrl>()!;
        var puppet = f.animeCtrl.GetComponent<Zimo.Platform.Rendering.Puppet>()!;
        var fist = Find(puppet, "FistR");
        var before = fist.color;
        f.ChangeVariation(3);
        // The colour hasn't changed yet: the request is kept and takes effect with the first step.
        // After that, a change shows without a step.
        Assert.Equal(before, fist.color);
        _lab.S.Step();
        Assert.Equal(FighterModels.Materials(3, 3)[(int)Zimo.Platform.Rendering.PuppetSlot.Gloves], fist.color);
        f.ChangeVariation(1);
        Assert.Equal(FighterModels.Materials(3, 1)[(int)Zimo.Platform.Rendering.PuppetSlot.Gloves], fist.color);
        // Type 3 has four variations, 0 to 3, so 9 is out of range and the gloves keep the colour
        // of variation 1. The ball lookup below answers with entry 0.
        f.ChangeVariation(9);
        Assert.Equal(FighterModels.Materials(3, 1)[(int)Zimo.Platform.Rendering.PuppetSlot.Gloves], fist.color);
        Assert.Same(f.normalBallTemplates[0], f.ForVariation(f.normalBallTemplates));
    }

    private static Zimo.Platform.Rendering.ShapeRenderer Find(Zimo.Platform.Rendering.Puppet p, string name) =>
        p.GetComponentsInChildren<Zimo.Platform.Rendering.ShapeRenderer>().First(r => r.name == name);

    [Fact]
    public void EveryTemplate_HasOneEntryPerCatalogueVariation_InEveryPerVariationArray()
    {
        for (var type = 0; type < CharacterValues.TypeCount; type++)
        {
            var f = _lab.Fighter(type);
            // The catalogue's name list sets the expected length. A shorter array in a template
            // would leave some variation without its ball or its colours.
            var n = CharacterValues.charVariationNames[type].Length;
            Assert.Equal(n, f.variations.Length);
            Assert.Equal(n, f.normalBallTemplates.Length);
            Assert.Equal(n, f.bigBallTemplates.Length);
            Assert.Equal(n, f.spBallTemplates.Length);
            Assert.Equal(n, f.psSPModeMinColors.Length);
            Assert.Equal(n, f.psSPModeMaxColors.Length);
            Assert.Equal((CharacterValues.CharacterType)type, f.charType);
            Assert.NotNull(f.psRoll);
            Assert.NotNull(f.psSPMode);
            Assert.NotNull(f.audioSourceAura);
            Assert.All(f.listColliders, c => Assert.Equal(CharacterBaseCtrl.BodyTag, c.tag));
            Assert.True(f.jumpLandDelay > 0 && f.downLandDelay > 0 && f.upLandDelay > 0);
            // Destroying the anchor takes the fighter under it along, so the types don't pile up
            // in the scene during the loop.
            Zimo.Platform.Objects.Object.DestroyImmediate(f.tfCharBase!.gameObject);
        }
        // The loop only compares templates with the catalogue, so both could change together
        // unnoticed. These written-out counts, one for each of the 12 types, catch that.
        var variations = new[] { 5, 4, 4, 4, 3, 4, 3, 3, 3, 3, 2, 2 };
        Assert.Equal(variations, Enumerable.Range(0, 12).Select(FighterModels.VariationCount));
    }

    [Fact]
    public void TheTemplatesTimes_FitTheWindowsTheFighterReliesOn()
    {
        for (var type = 0; type < CharacterValues.TypeCount; type++)
        {
            var d = FighterTable.For(type);
            var jump = FighterAnimator.Create(type).FindState("Jumping")!;
            // Clip length divided by state speed is the time the jump really takes. A clip of 1.2
            // s at speed 1.5 would last 0.8 s, and a touchdown at 0.6 would then put the landing
            // sound at 0.48 s.
            var length = jump.motion!.length / jump.speed;
            // The feet touch down before the jump stops counting as one, and the landing sound comes right then.
            Assert.InRange(d.JumpTouchdown, FighterClips.JumpTakeOff, 0.7f);
            Assert.Equal(d.JumpTouchdown * length, FighterTemplates.JumpLandDelay(type), 3);
            Assert.InRange(d.ShotFire, 0.01f, 0.69f);
            Assert.InRange(d.ShotInAirFire, 0.01f, 0.59f);
            Assert.InRange(d.KickEnd, 0.01f, 0.99f);
            Assert.InRange(d.PunchEnd, 0.01f, 0.99f);
        }
        // At least one type must need charging for its shot and at least one for its roll, or the
        // charge rules would apply to no fighter.
        Assert.Contains(Enumerable.Range(0, 12), t => FighterTable.For(t).TimeForChargingShot > 0.0001f);
        Assert.Contains(Enumerable.Range(0, 12), t => FighterTable.For(t).TimeForChargingRoll > 0.0001f);
    }
}
