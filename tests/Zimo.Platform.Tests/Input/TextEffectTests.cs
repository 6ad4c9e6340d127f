/*
 * Checks a text effect that counts a number up and pops its text in by scale, stepping the engine
 * frame by frame. The constructor builds a text at scale 2 with a 0.5 s count and a 0.25 s pop,
 * which come to 30 and 15 frames. A test sets the text and calls Play, then Run advances the
 * frames and notes text and scale, while the end callback adds its frame number to _ends. The text
 * has to be set before Play, because Play takes it as the target of the count.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Zimo.Platform.Objects;
using Zimo.Platform.Tests.UI;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.Input;

public class TextEffectTests : UiTest
{
    private readonly Text _text;
    private readonly TextEffect _effect;
    private readonly List<int> _ends = new();

    public TextEffectTests()
    {
        _text = Ui.CreateText(PixelCanvas(), "Prize", "");
        // Scale 2 instead of the default 1, so that ending at the text's own scale can't be
        // mistaken for a reset to 1.
        _text.transform.localScale = new Vector3(2);
        _effect = _text.gameObject.AddComponent<TextEffect>();
        _effect.CountDuration = 0.5f;
        _effect.PopDuration = 0.25f;
        S.Step(1);
    }

    private void Play() => _effect.Play(() => _ends.Add(Time.frameCount));

    /// <summary>The text and x scale after each of <paramref name="frames"/> frames.</summary>
    private List<(string Text, float Scale)> Run(int frames)
    {
        var seen = new List<(string, float)>();
        for (var i = 0; i < frames; i++)
        {
            S.Step(1);
            seen.Add((_text.text, _text.transform.localScale.X));
        }
        return seen;
    }

    [Theory]
    [InlineData("12,345", @"^\d{1,3}(,\d{3})*$")]
    [InlineData("+ 24,690 coins", @"^\+ \d{1,3}(,\d{3})* coins$")]
    [InlineData("980", @"^\d+$")]
    public void CountsUpInTheTextsOwnStyleAndEndsOnItExactly(string text, string shape)
    {
        _text.text = text;
        var start = S.Frame;
        Play();
        Assert.Matches(shape, _text.text);
        // Play writes the zero state at once, before a frame has passed.
        Assert.Equal("0", Regex.Match(_text.text, @"\d+").Value);
        var seen = Run(40);
        var values = seen.Select(s => long.Parse(Regex.Match(s.Text, @"[\d,]+").Value.Replace(",", ""))).ToList();
        Assert.All(seen, s => Assert.Matches(shape, s.Text));
        Assert.Equal(values.Order(), values);
        Assert.Equal(text, seen[29].Text);
        // Index 29 is the 30th frame after Play, where 0.5 s is over; one frame earlier the count
        // must still be short of the target.
        Assert.NotEqual(text, seen[28].Text);
        Assert.Equal([start + 30], _ends);
    }

    [Fact]
    public void PopsInWithAnOvershootAndEndsAtItsOwnScale()
    {
        _text.text = "WIN!";
        Play();
        Assert.Equal(0f, _text.transform.localScale.X);
        var seen = Run(20);
        Assert.All(seen, s => Assert.Equal("WIN!", s.Text));
        Assert.Contains(seen, s => s.Scale > 2.05f);
        Assert.Equal(2f, seen[14].Scale);
        // "WIN!" has no number to count, so the 15-frame pop alone sets the end: 20 frames ran,
        // and 20 - 5 = 15.
        Assert.Equal([S.Frame - 5], _ends);
    }

    [Fact]
    public void CountOnlyLeavesTheScaleAlone()
    {
        _effect.Kind = TextEffectKind.CountUp;
        _text.text = "1,000";
        Play();
        Assert.All(Run(35), s => Assert.Equal(2f, s.Scale));
        Assert.Single(_ends);
    }

    [Theory]
    [InlineData(false, "5,000")]
    [InlineData(true, "+ 10,000")]
    public void PlayingAgainFinishesTheRunningEffectFirst(bool newText, string final)
    {
        _text.text = "5,000";
        var first = new List<int>();
        _effect.Play(() => first.Add(Time.frameCount));
        Run(10);
        // Ten of the 30 frames have passed; a text set now must survive the finish of the first
        // run and become the second target.
        if (newText) _text.text = "+ 10,000";
        Play();
        // The first callback runs inside the second Play call, in the same frame.
        Assert.Equal([S.Frame], first);
        Assert.Empty(_ends);
        var seen = Run(31);
        Assert.Equal(final, seen[^1].Text);
        Assert.Equal(2f, seen[^1].Scale);
        Assert.Equal([S.Frame - 1], _ends);
        Assert.Single(first);
    }

    [Fact]
    public void CompleteJumpsToTheEnd_AndADestroyedEffectEndsSilently()
    {
        _text.text = "7,777";
        Play();
        Run(3);
        _effect.Complete();
        Assert.Equal("7,777", _text.text);
        Assert.Equal([S.Frame], _ends);

        // The effect is destroyed 3 frames into this run, so its callback must not add a second
        // entry.
        Play();
        Run(3);
        Object.Destroy(_effect);
        Run(40);
        Assert.Single(_ends);
    }

    [Fact]
    public void AnEffectWithoutATextFailsLoudly()
    {
        var fx = new GameObject("bare").AddComponent<TextEffect>();
        Assert.Contains("no Text", Assert.Throws<InvalidOperationException>(() => fx.Play()).Message);
    }
}
