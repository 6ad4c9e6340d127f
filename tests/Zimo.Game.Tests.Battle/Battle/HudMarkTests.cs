/*
 * Checks the marks and bars of the battle display and a few small timed components. The display
 * tests call the battle's drawing methods directly with chosen values and read the resulting
 * alpha, colour, fill or sound count. Some effects are there at once and others need frames, so
 * the places where a test steps or advances the clock are part of what it checks. The component
 * tests run on a bare Scenario without a battle.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

public sealed class HudMarkTests
{
    [Fact]
    public void TheSPMark_LightsWhenFull_PlaysOncePerFilling_AndOnlyBlinksInSPMode()
    {
        using var f = new BattleFixture();
        var mark = f.Battle.HudPlayer.SPMark;
        var full = SoundManager.Instance!.audioClipSEs[(int)SoundManager.SEID.SPFullPiin].name;
        int Plays() => Zimo.Platform.Audio.AudioSystem.Events.Plays(full).Count();
        // The log may already hold plays of this sound, so the checks compare with this starting
        // count.
        var before = Plays();
        f.S.Step(3);
        // A dip to 97% doesn't make the mark ready to sound again, so the second filling is
        // silent. The dip to 95% further down does, and the next filling plays the sound a second
        // time.
        foreach (var fill in new[] { 1f, 0.97f, 1f })
        {
            f.Battle.DrawSP(true, 0, fill * 100);
            f.S.Step();
        }
        Assert.Equal(before + 1, Plays());
        Assert.Equal(1f, mark.canvGPLight.alpha);
        foreach (var fill in new[] { 0.95f, 1f })
        {
            f.Battle.DrawSP(true, 0, fill * 100);
            f.S.Step();
        }
        Assert.Equal(before + 2, Plays());

        f.Battle.OnOffSPMode(true, true);
        f.Battle.DrawSP(true, 0, 50);
        // In SP mode the light still follows the fill and goes out at 50, while the base image
        // blinks. Leaving the mode restores the base colour without waiting for a frame.
        Assert.Equal(0f, mark.canvGPLight.alpha);
        f.S.Advance(0.3f);
        Assert.NotEqual(mark.colorBase, mark.imgBase.color);
        f.Battle.OnOffSPMode(true, false);
        Assert.Equal(mark.colorBase, mark.imgBase.color);
        f.Battle.DrawSP(true, 0, 100);
        Assert.Equal(1f, mark.canvGPLight.alpha);
    }

    [Fact]
    public void TheEmptySPMark_FlashesForHalfASecond_AndThePlayerMarkGoesWithTheRoundsStart()
    {
        using var f = new BattleFixture();
        Assert.True(f.Battle.HudPlayer.PlayerMark.gameObject.activeSelf);
        Assert.False(f.Battle.HudOpponent.PlayerMark.gameObject.activeSelf);
        f.Player.ShowEmptySPMark();
        Assert.True(f.Battle.HudPlayer.EmptySP.activeSelf);
        // Checked on both sides of the half second: still shown after 0.45 s, gone after 0.55 s.
        f.S.Advance(0.45f);
        Assert.True(f.Battle.HudPlayer.EmptySP.activeSelf);
        f.S.Advance(0.1f);
        Assert.False(f.Battle.HudPlayer.EmptySP.activeSelf);
        f.S.Advance(3f);
        Assert.False(f.Battle.HudPlayer.PlayerMark.gameObject.activeSelf);
    }

    [Fact]
    public void Bars_AreSetAtOnce_AndIgnoreValuesThatAreNotNumbers()
    {
        using var f = new BattleFixture();
        var hp = f.Battle.csOpponent!.Hp;
        f.Battle.DrawHP(false, 0, hp / 4);
        Assert.Equal(0.25f, f.Battle.GetCPUHPFillAmount(), 4);
        // NaN and infinity must be dropped before they reach a bar or the stored SP, so the last
        // good value stays.
        f.Battle.DrawHP(false, 0, float.NaN);
        f.Battle.DrawSP(false, 0, float.PositiveInfinity);
        Assert.Equal(0.25f, f.Battle.GetCPUHPFillAmount(), 4);
        f.Opponent!.SetSP(40);
        f.Opponent.SetSP(float.NaN);
        Assert.Equal(40f, f.Opponent.currentSP);
        f.Battle.SetOpponetHpRateShotCntSpRate(0.5f, 3, 0.2f);
        // A rate that isn't a number rejects the whole call, so the shot count stays at 3 and
        // doesn't become 9.
        f.Battle.SetOpponetHpRateShotCntSpRate(float.NaN, 9, 0.2f);
        Assert.Equal((0.5f, 3), (f.Battle.opponentHpRate, f.Battle.opponentCntShot));
    }

    [Fact]
    public void TheMoveList_DrawsAFighterGivenBeforeItStarted_WithTheChargeHintForChargeFighters()
    {
        using var f = new BattleFixture(setup: () => DataManager.Instance!.SetAndSaveKeyGestureInput(false));
        var area = new GameObject("MoveList").AddComponent<CommandInfoArea>();
        area.textSAtk = Ui.CreateText(area, "S", "x");
        area.objChargeInfo = new GameObject("Charge");
        area.objChargeInfo.transform.SetParent(area.transform, false);
        // Type 5 is a fighter that charges. It hasn't started when it is handed over, so the
        // placeholder "x" stays until a step has run and the list can show its command.
        var charger = Zimo.Platform.Objects.Object.Instantiate(() => Zimo.Assets.FighterTemplates.Create(5)).GetComponent<CharacterBaseCtrl>()!;
        area.SetValues(charger);
        Assert.Equal("x", area.textSAtk.text);
        f.S.Step();
        Assert.Equal(charger.strCommandSAtk, area.textSAtk.text);
        Assert.True(area.objChargeInfo.activeSelf);
        // The same area is used again, so the hint shown for the charging fighter must be taken
        // away.
        area.SetValues(f.Player);
        Assert.False(area.objChargeInfo.activeSelf);
    }

    [Fact]
    public void Blinking_WithoutACanvasGroup_RemovesItself()
    {
        using var s = new Scenario();
        var go = new GameObject("NoGroup");
        go.AddComponent<RectTransform>();
        var blink = go.AddComponent<Blinking>();
        s.Step(2);
        // The component needs a CanvasGroup to fade; without one it removes itself within two
        // frames.
        Assert.True(blink.IsDestroyed);
        var ok = new GameObject("Group");
        var group = ok.AddComponent<CanvasGroup>();
        ok.AddComponent<Blinking>().during = 0.5f;
        s.Advance(0.25f);
        // A quarter second into a blink of half a second the alpha must be somewhere between its
        // ends, which shows that it really moves.
        Assert.InRange(group.alpha, 0.2f, 0.9f);
    }

    [Fact]
    public void DestroyObjTimer_AndRotator_RunOnTheFrameClock()
    {
        using var s = new Scenario();
        var go = new GameObject("Short");
        go.AddComponent<DestroyObj_timer>().timer = 0.5f;
        var spin = new GameObject("Spin").AddComponent<Rotator>();
        spin.eulersPerSecond = new System.Numerics.Vector3(0, 0, 90);
        s.Advance(0.45f);
        Assert.False(go.IsDestroyed);
        s.Advance(0.1f);
        Assert.True(go.IsDestroyed);
        // 0.55 s at 90 degrees a second makes 49.5 degrees; the range allows for a few frames more
        // or less.
        Assert.InRange(spin.transform.localEulerAngles.Z, 45f, 52f);
    }
}
