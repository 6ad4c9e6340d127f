/*
 * Builds whole battles with BattleFixture and checks the state they start in, along with a few key
 * commands and the texts on the buttons. Mode, side and CPU character go in as arguments, while
 * other starting data is written to DataManager in the setup callback, which must run before the
 * battle reads it. A test then looks at the battle at once, or first moves simulated time on
 * through f.S or RunToFight. DataManager's choices are static, so a test that needs several
 * battles disposes each one before it builds the next.
 */
using Zimo.Battle;
using Zimo.Core;

namespace Zimo.Game.Tests.Battle;

public class BattleSetupTests
{
    [Fact]
    public void ACupBattle_BuildsBothFightersOnTheirSides_AndStartsARound()
    {
        // Side 2 puts the player on the right. The player numbers do not follow the side: the
        // player stays 1 and the opponent 2, while isPosLeft and the HP bar change over.
        using var f = new BattleFixture(side: 2, cpuType: 4, cpuVariation: 2);
        Assert.Equal(1, f.Player.playerNumber);
        Assert.Equal(2, f.Opponent!.playerNumber);
        Assert.False(f.Battle.isPlayerLeft);
        Assert.False(f.Player.isPosLeft);
        Assert.True(f.Opponent.isPosLeft);
        Assert.Equal(CharacterValues.CharacterType.TightsMan, f.Opponent.charType);
        Assert.Equal(2, f.Opponent.charVariation);
        // These are reference checks: DataManager, the battle and the player's fighter must share
        // one opponent record, so equal copies would fail.
        Assert.Same(DataManager.cpuCharStatus, f.Battle.csOpponent);
        Assert.Same(f.Battle.csOpponent, f.Player.charStatusOpponent);
        Assert.Same(f.Battle.imgRHPBar, f.Battle.HudPlayer.HPBar);
        // The stage scene and its music are not expected at once, so simulated time moves just
        // past one second before they are checked.
        f.S.Advance(1.1f);
        Assert.True(f.StageLoaded(DataManager.Instance!.GetSelectedWorldSceneName()));
        Assert.True(f.App.App.GetWorldAudioSource()?.isPlaying, "the stage's music plays a second after the start");
        f.RunToFight();
        Assert.True(f.Player.isInBattle);
        Assert.True(f.Opponent.isInBattle);
        Assert.True(f.Player.IsColiderOn());
        Assert.Equal(2, f.Battle.tfLVMarks.childCount);
    }
}

public class BattleModeTests
{
    /// <summary>
    /// 49 and 50 pin the boundary: a draw below 50 gives the left side, 50 and above the right.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(49, true)]
    [InlineData(50, false)]
    [InlineData(99, false)]
    public void TheSideDraw_PutsTheUpperHalfOnTheRight(int draw, bool left) => Assert.Equal(left, BattleController.IsDrawnLeft(draw));

    [Fact]
    public void ADrawnSide_IsStoredAs1Or2_AndTheHudFollowsIt()
    {
        // Side 0 leaves the choice to the battle. The result is random, so the test accepts 1 or 2
        // and checks that isPlayerLeft and the player's HP bar agree with the stored value.
        using var f = new BattleFixture(side: 0);
        Assert.Contains(DataManager.flagPlayerSide, new[] { 1, 2 });
        Assert.Equal(DataManager.flagPlayerSide == 1, f.Battle.isPlayerLeft);
        Assert.Same(f.Battle.isPlayerLeft ? f.Battle.imgLHPBar : f.Battle.imgRHPBar, f.Battle.HudPlayer.HPBar);
    }

    [Fact]
    public void TheTryout_UsesSavedLevelsOnlyForAnOwnedCharacter_AndHasNoOpponentOrRound()
    {
        // The setup stores HP level 7 for type 0, variation 0 and then picks that same character
        // for the try-out, so a 7 in the battle can only come from the saved record.
        using (var owned = new BattleFixture(mode: DataManager.GameMode.Tryout, setup: () =>
               {
                   var data = DataManager.Instance!;
                   var s = data.GetCharacterStatus(0, 0, true);
                   s.SetLvHp(7);
                   s.PayLevels();
                   data.SaveCharStatus(s);
                   DataManager.tryoutCharacterIndex = 0;
                   DataManager.tryoutCharacterVariation = 0;
               }))
        {
            Assert.Equal(7, owned.Battle.csPlayer!.LvHp);
            Assert.Null(owned.Opponent);
            // Two frames are enough here because the try-out has no round to wait for. After three
            // more seconds the battle still counts as not started and the timer text stays at 99.
            owned.S.Step(2);
            Assert.True(owned.Player.isInBattle);
            Assert.True(owned.Player.IsColiderOn());
            owned.S.Advance(3f);
            Assert.False(owned.Battle.isBattleStarted);
            Assert.Equal("99", owned.Battle.textTimer.text);
        }
        // This setup only selects type 5, variation 2 and saves nothing for it. The battle must
        // still build that character, but with a total level of 0 and an empty level text.
        using var notOwned = new BattleFixture(mode: DataManager.GameMode.Tryout, setup: () =>
        {
            DataManager.tryoutCharacterIndex = 5;
            DataManager.tryoutCharacterVariation = 2;
        });
        Assert.Equal(0, notOwned.Battle.csPlayer!.GetTotalLv());
        Assert.Equal(5, notOwned.Battle.csPlayer.CharType);
        Assert.Equal("", notOwned.Battle.textLvL.text);
    }

    [Fact]
    public void TheTutorial_FightsWithType0AtBaseNumbers_OnTheLeft()
    {
        // Both inputs go against the expected result: side 2 asks for the right and the saved HP
        // level is 9. The tutorial must override them, giving the left side and level 0.
        using var f = new BattleFixture(mode: DataManager.GameMode.Tuto, side: 2, setup: () =>
        {
            var data = DataManager.Instance!;
            var s = data.GetCharacterStatus(0, 0, true);
            s.SetLvHp(9);
            s.PayLevels();
            data.SaveCharStatus(s);
        });
        Assert.Equal(0, f.Battle.csPlayer!.LvHp);
        Assert.True(f.Battle.isPlayerLeft);
        Assert.True(f.Battle.HudOpponent.SPMark.isNoSoundSPFUll);
    }

    [Fact]
    public void ARetriedCupStage_MeetsTheSameCPURecord_AndAClearedOneIsBuiltAnew()
    {
        CharacterStatus first;
        using (var f = new BattleFixture(cpuType: 2, cpuVariation: 1))
            first = f.Battle.csOpponent!;
        // The real value is assigned inside the setup lambda, which the compiler does not count as
        // an assignment, so the variable needs a starting value.
        CharacterStatus kept = null!;
        // The record is put in place before the battle is built. Assert.Same shows that the battle
        // takes over this very object, where a new record for the same character would fail.
        using (var again = new BattleFixture(cpuType: 2, cpuVariation: 1, setup: () => DataManager.cpuCharStatus = kept = new CharacterStatus(2, 1, null, null)))
            Assert.Same(kept, again.Battle.csOpponent);
        // With no stored record the battle has to create one for type 3 and write it back to
        // DataManager, where a retry can find it.
        using var fresh = new BattleFixture(cpuType: 3, cpuVariation: 0, setup: () => DataManager.cpuCharStatus = null);
        Assert.NotNull(fresh.Battle.csOpponent);
        Assert.Equal(3, fresh.Battle.csOpponent!.CharType);
        Assert.Same(fresh.Battle.csOpponent, DataManager.cpuCharStatus);
        Assert.NotNull(first);
    }

    /// <summary>The keyboard plays the player's fighter on either side: the command towards the opponent is mirrored on
    /// the right.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_keys_play_the_players_fighter_on_either_side(int side)
    {
        // Passing false selects the button scheme, and it is set in the setup so that the battle
        // starts with it.
        using var f = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(false), side: side);
        f.RunToFight();
        var p = f.Player;
        Assert.Equal(side == 1, f.Battle.isPlayerLeft);
        // The plain L shot comes first, so the count of 2 further down shows that the command
        // fired exactly one more.
        f.S.Advance(1f).PressKey(Zimo.Platform.Input.Key.L).Step(40);
        Assert.Equal(1, p.cntShot);
        var forward = side == 1 ? Zimo.Platform.Input.Key.Right : Zimo.Platform.Input.Key.Left;
        // The command is Down, then the direction of the opponent, then J. Forward is Right for a
        // player on the left and Left for one on the right; the resulting shot must be a big ball.
        f.S.Step(60).PressKey(Zimo.Platform.Input.Key.Down, 1, 3).PressKey(forward, 3, 4).PressKey(Zimo.Platform.Input.Key.J, 6).Step(40);
        Assert.Equal(2, p.cntShot);
        Assert.True(p.isBigBall);
        f.S.Step(60).PressKey(Zimo.Platform.Input.Key.Down, 1, 20).Step(10);
        Assert.True(p.IsCrouching());
    }

    /// <summary>The cup battle's own buttons speak the device's language.</summary>
    [Theory]
    [InlineData("en", "Next|Back|Start!|Click or press Enter to start now|Resume|Quit|JUMP|GUARD|FAST|DRAW HERE|YOU|Hold to charge|Roll")]
    [InlineData("ja", "次へ|戻る|スタート!|クリックかEnterキーですぐに開始|再開|やめる|ジャンプ|ガード|ファスト|ここに描く|あなた|長押しでチャージ|回避")]
    public void The_battle_buttons_speak_the_devices_language(string language, string expected)
    {
        // The language is switched inside the setup callback so that it is in force while the
        // battle creates its texts.
        Zimo.TestKit.Language? device = null;
        using var f = new BattleFixture(() => device = Zimo.TestKit.Language.Use(language));
        // Declared after the fixture because device is only set once the callback has run. Using
        // declarations are disposed in reverse order, so the language goes before the battle does.
        using var _ = device;
        var b = f.Battle;
        // Passing true includes inactive children, which matters because panels such as the pause
        // window are not opened here.
        string Label(Zimo.Platform.Objects.GameObject go) => go.GetComponentInChildren<Zimo.Platform.UI.Text>(true)!.text;
        var pause = b.objPausePanel.transform;
        var texts = new[]
        {
            Label(b.btnNext), Label(b.btnBack), Label(b.btnStartNow), b.objStartNowHint.GetComponent<Zimo.Platform.UI.Text>()!.text,
            Label(pause.Find("PauseWindow/Resume")!.gameObject), Label(pause.Find("PauseWindow/Quit")!.gameObject),
        };
        var im = b.inputManager!;
        var moves = b.commandInfoAreaPause!;
        // First throws when no text has that name, so a renamed object fails the test instead of
        // giving an empty label.
        Zimo.Platform.UI.Text Named(Zimo.Platform.Objects.GameObject root, string name) =>
            root.GetComponentsInChildren<Zimo.Platform.UI.Text>(true).First(t => t.gameObject.name == name);
        // The order here must match the order between the bars in the expected string; the spread
        // keeps the first six labels in front.
        texts =
        [
            .. texts, Label(im.tfBtnJump!.gameObject), Label(im.tfBtnGuard!.gameObject), Label(im.tfBtnFast!.gameObject),
            Named(im.objAreaGesture!, "Hint").text, Named(b.playerMarkL.gameObject, "You").text,
            moves.objChargeInfo!.GetComponent<Zimo.Platform.UI.Text>()!.text, Named(moves.objContentCommand!, "RollLabel").text,
        ];
        Assert.Equal(expected, string.Join("|", texts));
    }

    /// <summary>The online panels' texts and buttons and the try-out hint speak the device's language too.</summary>
    [Theory]
    [InlineData("en", "Looking for an opponent...|Opponent found!|Synchronising...|Exit|Ready|Rematch|The opponent wants a rematch.|Click the target to make it attack")]
    [InlineData("ja", "対戦相手を探しています...|対戦相手が見つかりました！|同期しています...|退出|対戦する|再戦|相手が再戦を希望しています。|ターゲットをクリックで攻撃開始")]
    public void The_online_and_tryout_texts_speak_the_devices_language(string language, string expected)
    {
        Zimo.TestKit.Language? device = null;
        using var f = new BattleFixture(() => device = Zimo.TestKit.Language.Use(language), DataManager.GameMode.Tryout);
        using var _ = device;
        var b = f.Battle;
        string Label(Zimo.Platform.Objects.GameObject go) => go.GetComponentInChildren<Zimo.Platform.UI.Text>(true)!.text;
        // The online labels are read straight from their objects in a try-out battle, so no
        // connection or match is needed.
        var texts = new[]
        {
            Label(b.objTextMatching), Label(b.objTextOpponentFound), Label(b.objTextSyncing),
            Label(b.btnExit), Label(b.btnReady), Label(b.btnRematch), Label(b.objRematchMessage),
            b.objTryoutTarget.GetComponentInChildren<TestShooter>(true)!.objMessageAttack!.GetComponent<Zimo.Platform.UI.Text>()!.text,
        };
        Assert.Equal(expected, string.Join("|", texts));
    }

    /// <summary>The punch and kick buttons of the button scheme name their keys in the device's language.</summary>
    [Theory]
    [InlineData("en", "J key|K key")]
    [InlineData("ja", "Jキー|Kキー")]
    public void The_punch_and_kick_key_hints_speak_the_devices_language(string language, string expected)
    {
        Zimo.TestKit.Language? device = null;
        // Both the language and the button scheme must be set before the battle is built, since
        // the hints depend on the two together.
        using var f = new BattleFixture(() =>
        {
            device = Zimo.TestKit.Language.Use(language);
            DataManager.Instance!.SetAndSaveKeyGestureInput(false);
        });
        using var _ = device;
        string Hint(string button) => Zimo.Platform.Objects.GameObject.Find(button)!.transform.Find("Key")!.gameObject.GetComponent<Zimo.Platform.UI.Text>()!.text;
        Assert.Equal(expected, Hint("ButtonP") + "|" + Hint("ButtonK"));
    }
}

public class ShortCupBattleTests
{
    [Fact]
    public void The_short_cup_battle_draws_a_level_0_run_and_fights_its_first_opponent()
    {
        using var f = new BattleFixture(() =>
        {
            // An emptied list and stage 30 are leftovers that the entry must replace: afterwards
            // the list is filled and the stage is back at 0.
            var data = DataManager.Instance!;
            data.listCupChars.Clear();
            data.cupProgressStage = 30;
            Assert.True(Zimo.Labs.BattleStarts.TryDevelopmentEntry("ShortCupBattle", out _));
        });
        var data = DataManager.Instance!;
        Assert.Equal(Zimo.Menus.ZimoCupSelectController.CandidateTable[0].Length, data.listCupChars.Count);
        Assert.Equal(0, data.cupProgressStage);
        // The CPU character must be the first entry of the drawn list, which is the opponent for
        // stage 0.
        Assert.Equal(data.listCupChars[0], new Zimo.Core.Vector2Int(DataManager.cpuCharacterIndex, DataManager.cpuCharacterVariation));
        Assert.Equal(DataManager.GameMode.SPlay, DataManager.currentGameMode);
        Assert.Equal(15, DataManager.initialBattleTimeSec);
    }
}
