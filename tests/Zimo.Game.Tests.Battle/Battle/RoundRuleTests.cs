/*
 * Pins down the static rules of BattleController that decide a round, as tables of inputs and
 * results with no scene behind them. The timer rule says when time is up, JudgeValue rounds the
 * bars, and JudgeTimeUp or JudgeKnockOut then names the winner. A result of true means that the
 * player wins.
 */
using Zimo.Battle;

namespace Zimo.Game.Tests.Battle;

public class RoundRuleTests
{
    [Theory]
    [InlineData(0.01f, false, 99, false)]
    [InlineData(0.9999f, false, 99, false)]
    [InlineData(1.0f, false, 98, false)]
    [InlineData(98.5f, false, 1, false)]
    [InlineData(98.9999f, false, 1, false)]
    [InlineData(98.99999f, false, 0, true)]
    [InlineData(120f, false, 0, true)]
    [InlineData(998.5f, true, 1, false)]
    [InlineData(1200f, true, 1, false)]
    public void TheTimer_ShowsTheWholeSecondsLeft(float elapsed, bool tutorial, int shown, bool timeUp)
    {
        var total = tutorial ? 999 : 99;
        // Seconds left are rounded up: 0.9999 elapsed leaves 98.0001 and shows 99. A remainder of
        // about 0.00001 already counts as zero, while 0.0001 still shows 1. The tutorial stops at
        // 1 and is not timed out.
        Assert.Equal(shown, BattleController.RemainingSeconds(total, elapsed, tutorial, out var up));
        Assert.Equal(timeUp, up);
    }

    [Theory]
    [InlineData(0.4995f, 500)]
    [InlineData(0.5005f, 501)]
    [InlineData(0.0625f, 62)]
    [InlineData(0.1875f, 188)]
    [InlineData(1f, 1000)]
    [InlineData(0f, 0)]
    public void Fills_AreJudgedInThousandths_HalvesToEven(float fill, int judged) => Assert.Equal(judged, BattleController.JudgeValue(fill));

    [Theory]
    // player HP, shots, SP; opponent HP, shots, SP; expected
    [InlineData(0.6f, 0, 0f, 0.5f, 9, 1f, true)]
    [InlineData(0.4995f, 3, 0f, 0.5f, 2, 1f, true)]
    [InlineData(0.5f, 2, 0f, 0.4995f, 3, 0f, false)]
    [InlineData(0.5f, 3, 0.3f, 0.5f, 3, 0.2f, true)]
    [InlineData(0.5f, 3, 0.0625f, 0.5f, 3, 0.062f, false)]
    [InlineData(0.5f, 3, 0.2f, 0.5f, 3, 0.2f, false)]
    [InlineData(0.5f, 0, 0f, 0f, -1, 0f, true)]
    public void TimeUp_ComparesHPThenShotsThenSP_AndAFullTieGoesToTheCPU(float pHp, int pShots, float pSp, float oHp, int oShots, float oSp, bool win) =>
        Assert.Equal(win, BattleController.JudgeTimeUp(pHp, pShots, pSp, oHp, oShots, oSp, null));

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(7, true, false)]
    [InlineData(7, false, true)]
    public void AnOnlineTie_GoesToTheHostOnAnEvenNumber(int number, bool isHost, bool win) =>
        Assert.Equal(win, BattleController.JudgeTimeUp(0.5f, 1, 0.5f, 0.5f, 1, 0.5f, (number, isHost)));

    [Theory]
    [InlineData(3f, 0f, true, false)]
    [InlineData(3f, 4f, true, false)]
    [InlineData(4f, 3f, true, true)]
    [InlineData(3f, 3f, true, true)]
    [InlineData(3f, 3f, false, false)]
    [InlineData(0f, 3f, false, true)]
    public void AKnockOut_IsLostByWhoeverWentDownFirst_ATieGoesLeft(float p, float o, bool playerLeft, bool win) =>
        Assert.Equal(win, BattleController.JudgeKnockOut(p, o, playerLeft));
}
