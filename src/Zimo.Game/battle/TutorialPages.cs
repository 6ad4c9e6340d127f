/*
 * Supplies the tutorial's script as fixed data, which TutorialController reads and acts on. The
 * controller picks one of the two arrays by input scheme and uses its page number as the index,
 * both here and in its own array of page objects, so the order of entries is the order of play and
 * must match those objects. Small factory methods fill in the settings that pages of a kind share,
 * and pages whose text suits both schemes are single objects placed in both arrays.
 */
namespace Zimo.Battle;

/// <summary>The kind of a tutorial page: the intro, an info page (Next after 1 s) or an action page (Next once its
/// actions have been seen, Skip after 10 s).</summary>
public enum TutorialPageKind { Intro, Info, Action }

/// <summary>The actions a tutorial page waits for (read from the player's fighter).</summary>
[Flags]
public enum TutorialActions
{
    /// <summary>
    /// AllSeen is true at once for this value, so an action page that used it would enable Next on
    /// its first update.
    /// </summary>
    None = 0,
    /// <summary>
    /// Each action has its own bit so that a page can ask for several: Jump | Crouch is 1 + 2 = 3,
    /// and AllSeen then needs both latches. A new flag needs a latch in the controller's Update and
    /// a clause in AllSeen, which otherwise counts it as seen.
    /// </summary>
    Jump = 1 << 0,
    Crouch = 1 << 1,
    Punch = 1 << 2,
    Kick = 1 << 3,
    SmallAtk = 1 << 4,
    LargeAtk = 1 << 5,
    UBallAtk = 1 << 6,
    FastAtk = 1 << 7,
    Rolling = 1 << 8,
    SPMode = 1 << 9,
    SPAtk = 1 << 10,
}

/// <summary>The screen information a tutorial page shows: none, every label, or one view of its own.</summary>
public enum TutorialScreenInfo { None, All, GestureAreaBorder, SPGauge, LifeGaugeAndTimer }

/// <summary>One tutorial page: its role and its English and Japanese texts.</summary>
public sealed record TutorialPage(
    TutorialPageKind Kind,
    TutorialActions Actions,
    TutorialScreenInfo ScreenInfo,
    bool CpuMayAttack,
    bool KeepSPFull,
    string Title,
    string Body,
    string TitleJP,
    string BodyJP);

/// <summary>The two page sets of the tutorial: the gesture scheme (pages 0 to 13) and the button-and-joystick scheme
/// (pages 0 to 14).</summary>
public static class TutorialPages
{
    /// <summary>
    /// Works only at index 0, where ShowTuto returns before setting any timer and Init enables
    /// Next. Elsewhere nothing would enable Next for this kind, leaving Skip as the way on.
    /// </summary>
    private static TutorialPage Intro(string t, string b, string tj, string bj) =>
        new(TutorialPageKind.Intro, TutorialActions.None, TutorialScreenInfo.None, false, false, t, b, tj, bj);

    /// <summary>
    /// With no actions to watch, Next depends on the controller's timer alone, and enabling it
    /// cancels the pending Skip.
    /// </summary>
    private static TutorialPage Info(TutorialScreenInfo info, string t, string b, string tj, string bj) =>
        new(TutorialPageKind.Info, TutorialActions.None, info, false, false, t, b, tj, bj);

    /// <summary>
    /// The CPU is held back and SP is left alone unless a page asks otherwise, so the player can
    /// practise undisturbed.
    /// </summary>
    private static TutorialPage Act(TutorialActions actions, string t, string b, string tj, string bj,
        TutorialScreenInfo info = TutorialScreenInfo.None, bool cpu = false, bool sp = false) =>
        new(TutorialPageKind.Action, actions, info, cpu, sp, t, b, tj, bj);

    /// <summary>
    /// Static initialisers run in textual order, so this and the other shared pages must stay above
    /// the two arrays; below them, the arrays would capture null.
    /// </summary>
    private static readonly TutorialPage Welcome = Intro("TUTORIAL", "Learn to fight with energy balls.\nPress Next when you are ready.",
        "チュートリアル", "エネルギー弾での戦い方を覚えよう。\n準備ができたら「次へ」を押してね。");

    /// <summary>
    /// Must stay at index 1: ShowTuto turns the labels on for page number 1 and has no case for
    /// All.
    /// </summary>
    private static readonly TutorialPage Screen = Info(TutorialScreenInfo.All, "THE SCREEN", "Your fighter is on the left, the opponent on the right.\nThe labels show the parts of the screen.",
        "画面の見かた", "左があなた、右が相手です。\nラベルが画面の各部分を示しています。");

    /// <summary>
    /// The two moves may come in either order and at different moments, since each sets its own
    /// latch.
    /// </summary>
    private static TutorialPage JumpCrouch(string how, string howJP) => Act(TutorialActions.Jump | TutorialActions.Crouch,
        "JUMP AND CROUCH", how, "ジャンプとしゃがみ", howJP);

    private static readonly TutorialPage SPInfo = Info(TutorialScreenInfo.None, "SP", "Shots cost SP. SP grows over time and when you dodge a ball.",
        "SP", "ショットにはSPを使います。SPは時間とともに、また弾をよけると増えます。");

    private static readonly TutorialPage SPGauge = Info(TutorialScreenInfo.SPGauge, "THE SP GAUGE", "When the gauge is full you can enter SP mode.",
        "SPゲージ", "ゲージが満タンになるとSPモードに入れます。");

    /// <summary>
    /// Update refills the bar whenever it is below 0.95 and the fighter is outside SP mode, so the
    /// mode stays within reach however often the player shoots.
    /// </summary>
    private static TutorialPage SPMode(string how, string howJP) => Act(TutorialActions.SPMode, "SP MODE", how, "SPモード", howJP,
        TutorialScreenInfo.SPGauge, cpu: true, sp: true);

    /// <summary>
    /// SP is kept full here too, so a player whose SP mode ends before the shot can enter it again.
    /// </summary>
    private static TutorialPage SPShot(string how, string howJP) => Act(TutorialActions.SPAtk, "SP SHOT", how, "SPショット", howJP, sp: true);

    private static readonly TutorialPage LifeTimer = Info(TutorialScreenInfo.LifeGaugeAndTimer, "LIFE AND TIME",
        "Bring the opponent's life to zero to win the round.\nWhen time runs out, the one with more life wins.",
        "ライフとタイム", "相手のライフを0にするとラウンドの勝ち。\n時間切れのときはライフの多いほうが勝ちです。");

    /// <summary>
    /// Belongs last in each array, because pressing Next here moves the index past the end, which
    /// is what ends the tutorial.
    /// </summary>
    private static readonly TutorialPage Finish = Info(TutorialScreenInfo.None, "WELL DONE!", "You know the basics. Press Next to finish the tutorial.",
        "よくできました！", "基本はばっちり。「次へ」でチュートリアルを終わります。");

    /// <summary>The gesture scheme's pages.</summary>
    public static readonly TutorialPage[] Gesture =
    [
        Welcome,
        Screen,
        JumpCrouch("Press JUMP (Space) to jump and hold GUARD (↓) to crouch.", "ジャンプ（スペース）でジャンプ、ガード（↓）を押し続けてしゃがもう。"),
        Act(TutorialActions.SmallAtk, "NORMAL SHOT", "Draw a straight line in the drawing area.", "ノーマルショット", "描画エリアにまっすぐ線を引こう。",
            TutorialScreenInfo.GestureAreaBorder),
        Act(TutorialActions.LargeAtk, "BIG SHOT", "Draw a zigzag.", "ビッグショット", "ジグザグを描こう。"),
        Act(TutorialActions.UBallAtk, "U SHOT", "Draw a U.", "Uショット", "Uの字を描こう。"),
        Act(TutorialActions.FastAtk, "FAST SHOT", "Hold FAST (Shift) while you draw a shot.", "ファストショット", "ファスト（シフト）を押しながらショットを描こう。"),
        Act(TutorialActions.Rolling, "ROLL", "Draw a loop to roll under the opponent's balls.", "ローリング", "輪を描いて相手の弾をくぐり抜けよう。", cpu: true),
        SPInfo,
        SPGauge,
        SPMode("Hold GUARD and draw an S.", "ガードを押しながらSの字を描こう。"),
        SPShot("In SP mode, draw a big shot.", "SPモード中にビッグショットを描こう。"),
        LifeTimer,
        Finish,
    ];

    /// <summary>The button-and-joystick scheme's pages.</summary>
    public static readonly TutorialPage[] Buttons =
    [
        Welcome,
        Screen,
        JumpCrouch("Push up (↑) to jump and down (↓) to crouch.", "上（↑）でジャンプ、下（↓）でしゃがもう。"),
        Act(TutorialActions.Punch | TutorialActions.Kick, "PUNCH AND KICK", "Press P (J) to punch and K (K) to kick.", "パンチとキック", "P（J）でパンチ、K（K）でキック。"),
        Act(TutorialActions.SmallAtk, "NORMAL SHOT", "→ + J, or L.", "ノーマルショット", "→ + J、または L。"),
        Act(TutorialActions.LargeAtk, "BIG SHOT", "↓ ↘ → + J, or → + L.", "ビッグショット", "↓ ↘ → + J、または → + L。"),
        Act(TutorialActions.UBallAtk, "U SHOT", "↓ ↙ ← + J, or ← + L.", "Uショット", "↓ ↙ ← + J、または ← + L。"),
        Act(TutorialActions.FastAtk, "FAST SHOT", "Press the shot button again while the ball grows.", "ファストショット", "弾が大きくなる間にもう一度ショットボタン。"),
        Act(TutorialActions.Rolling, "ROLL", "→ + K rolls under the opponent's balls.", "ローリング", "→ + K で相手の弾をくぐり抜けよう。", cpu: true),
        SPInfo,
        SPGauge,
        SPMode("Press J and K together.", "J と K を同時に押そう。"),
        SPShot("In SP mode, throw a big shot.", "SPモード中にビッグショットを撃とう。"),
        LifeTimer,
        Finish,
    ];
}
