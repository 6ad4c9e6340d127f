using Zimo.Core;
using Zimo.Menus;
using Zimo.Platform.Input;
using Zimo.Platform.UI;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>The desktop's words for the controls: the start-now hint names the click and the key that start the round,
/// and the captions name the keys that really do what they say.</summary>
public sealed class DesktopWordingTests
{
    [Theory]
    [InlineData("en", "Click", "Enter")]
    [InlineData("ja", "クリック", "Enter")]
    public void The_start_now_hint_names_the_click_and_the_key_and_one_press_of_that_key_starts_the_round(string language, string click, string key)
    {
        Language? device = null;
        using var f = new BattleFixture(() => device = Language.Use(language));
        using var _ = device;
        var hint = f.Battle.objStartNowHint.GetComponent<Text>()!.text;
        Assert.Contains(click, hint);
        Assert.Contains(key, hint);
        Assert.DoesNotContain("Tap", hint);
        Assert.DoesNotContain("タップ", hint);
        f.S.Step(2);
        Assert.True(f.Battle.btnStartNow.activeSelf);
        f.S.PressKey(Key.Enter).Step(2);
        Assert.False(f.Battle.btnStartNow.activeSelf);
        var frames = f.S.RunUntil(() => f.Battle.isBattleStarted, 200, "the round starts");
        Assert.InRange(frames, 88, 95);
    }

    /// <summary>The button scheme's punch and kick buttons name J and K, which punch and kick.</summary>
    [Fact]
    public void The_punch_and_kick_captions_name_the_keys_that_punch_and_kick()
    {
        using var f = new BattleFixture(() => DataManager.Instance!.SetAndSaveKeyGestureInput(false));
        f.RunToFight();
        var pk = f.Battle.inputManager!.objPKButtons!;
        Key KeyOf(string button) =>
            Enum.Parse<Key>(pk.transform.Find(button + "/Key")!.gameObject.GetComponent<Text>()!.text.Split(' ')[0]);
        foreach (var (button, done) in new (string, Func<bool>)[] { ("ButtonP", f.Player.IsStatePunching), ("ButtonK", f.Player.IsStateKicking) })
        {
            f.S.Advance(1.5f);
            f.S.PressKey(KeyOf(button));
            var seen = false;
            for (var i = 0; i < 20 && !seen; i++)
            {
                f.S.Step();
                seen = done();
            }
            Assert.True(seen, $"{KeyOf(button)} does what {button} does");
        }
    }

    /// <summary>The button-order row explains its letters by the gesture buttons' captions and the keys that press them
    /// (Space, ↓, Shift), not by letters that read as keys of the other scheme.</summary>
    [Theory]
    [InlineData("en", "JUMP (Space)", "GUARD (↓)", "FAST (Shift)")]
    [InlineData("ja", "ジャンプ（Space）", "ガード（↓）", "ファスト（Shift）")]
    public void The_button_order_note_names_the_keys_of_the_buttons(string language, string jump, string guard, string fast)
    {
        using var app = new AppFixture();
        using var device = Language.Use(language);
        app.RunToTitle();
        app.Data.SetAndSaveKeyGestureInput(true);
        new DialogSceneOpener(null).Open<SettingDialogController>("Settings", (d, shown, startHidden, hidden) => d.ShowSettingWindow(null, startHidden, hidden));
        app.Scenario.Step(40);
        var row = UiDriver.FindUi("GestureBtnOrderRow");
        var note = row.transform.Find("Note")!.gameObject.GetComponent<Text>()!;
        foreach (var words in new[] { jump, guard, fast }) Assert.Contains(words, note.text);
        Assert.True(note.preferredWidth <= note.rectTransform.rect.width, $"\"{note.text}\" needs {note.preferredWidth:F0} of {note.rectTransform.rect.width:F0}");
    }
}
