using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;

namespace Zimo.Platform.UI;

[Flags]
public enum TextEffectKind
{
    /// <summary>The first whole number of the text counts up from 0 (digit grouping kept).</summary>
    CountUp = 1,
    /// <summary>The object scales up from 0 with an overshoot.</summary>
    PopIn = 2,
    CountUpAndPopIn = CountUp | PopIn,
}

/// <summary>
/// Animates the <see cref="Text"/> on its object, as prize texts do: set the text, then <see cref="Play"/>. The effect
/// runs as a tween owned by this component (scaled time, phase 9) for the longer of <see cref="CountDuration"/> and
/// <see cref="PopDuration"/>; at its end the text and scale are exactly what they were when it started and the end
/// callback runs once. A text without a number only pops in. <see cref="Play"/> while playing first finishes the running
/// effect (its callback runs), then starts over on the text as it stands (the final text when it was not changed since).
/// A destroyed component ends silently.
/// </summary>
public sealed class TextEffect : Behaviour
{
    private Text? _text;
    private Tween? _tween;
    private Action? _onEnd;
    private string _target = "", _written = "";
    private NumberText _number;
    private bool _counting, _popping;
    private Vector3 _scale;

    public TextEffectKind Kind { get; set; } = TextEffectKind.CountUpAndPopIn;
    public float CountDuration { get; set; } = 0.8f;
    public float PopDuration { get; set; } = 0.35f;

    public bool IsPlaying => _tween is { IsActive: true };

    /// <summary>Starts the effect on the current text; <paramref name="onEnd"/> runs when it ends.</summary>
    public void Play(Action? onEnd = null)
    {
        _text ??= GetComponent<Text>() ?? throw new InvalidOperationException($"\"{name}\" has no Text for its text effect.");
        var text = _text.text;
        if (IsPlaying)
        {
            var untouched = text == _written;
            Finish(restoreText: untouched);
            if (untouched) text = _target;
        }
        _target = text;
        _onEnd = onEnd;
        _scale = transform.localScale;
        _counting = Kind.HasFlag(TextEffectKind.CountUp) && NumberText.TryParse(text, out _number);
        _popping = Kind.HasFlag(TextEffectKind.PopIn);
        var seconds = MathF.Max(_counting ? CountDuration : 0, _popping ? PopDuration : 0);
        var t = 0f;
        _tween = Tweens.To(() => t, v => Apply(t = v), 1f, seconds).SetEase(Ease.Linear).SetOwner(this).OnComplete(() => Finish(true));
        Apply(0);
    }

    /// <summary>Jumps to the end now (the callback runs); nothing when not playing.</summary>
    public void Complete()
    {
        if (IsPlaying) Finish(true);
    }

    private void Apply(float t)
    {
        if (_counting)
        {
            var share = CountDuration > 0 ? Math.Clamp(t * Duration / CountDuration, 0f, 1f) : 1f;
            var eased = 1f - (1f - share) * (1f - share) * (1f - share);
            Write(share >= 1 ? _target : _number.With((long)Math.Floor(_number.Value * (double)eased)));
        }
        if (_popping)
        {
            var share = PopDuration > 0 ? Math.Clamp(t * Duration / PopDuration, 0f, 1f) : 1f;
            transform.localScale = _scale * OutBack(share);
        }
    }

    private float Duration => _tween?.Duration ?? 0;

    private void Write(string text)
    {
        _written = text;
        _text!.text = text;
    }

    private void Finish(bool restoreText)
    {
        var tween = _tween;
        _tween = null;
        tween?.Kill();
        if (restoreText && _counting) Write(_target);
        if (_popping) transform.localScale = _scale;
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke();
    }

    private static float OutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3) + c1 * MathF.Pow(x - 1f, 2);
    }
}
