using Zimo.Platform.Timing;

namespace Zimo.Platform.Services;

/// <summary>The consent-check plugin as the start-up chain calls it. Each request is answered at most once,
/// later, on the main thread, with the plugin's text answer (a decimal flag, or anything else).</summary>
public interface IConsentProvider
{
    /// <summary>False where no consent plugin exists (a desktop): the caller takes the flag 0 itself.</summary>
    bool HasPlugin { get; }

    /// <summary>The first check of the run.</summary>
    void CheckConsent(Action<string> answer);

    /// <summary>Asks again (the settings window's consent button).</summary>
    void RecheckConsent(Action<string> answer);

    /// <summary>Once per frame, at the end of the frame (<see cref="PlatformServices.Tick"/>).</summary>
    void Tick();
}

/// <summary>The desktop: no plugin; a request is answered "0" on the next frame, through the main-thread queue.</summary>
public sealed class DesktopConsent : IConsentProvider
{
    public bool HasPlugin => false;
    public void CheckConsent(Action<string> answer) => MainThreadQueue.Post(() => answer("0"));
    public void RecheckConsent(Action<string> answer) => MainThreadQueue.Post(() => answer("0"));
    public void Tick() { }
}

/// <summary>
/// A scripted consent plugin for tests. Each request takes the next scripted step: answer a text in the
/// <c>AfterFrames</c>-th tick after the request (at least the first), or never answer. Requests beyond the
/// script never get an answer.
/// </summary>
public sealed class ScriptedConsent : IConsentProvider
{
    public readonly record struct Step(string? Answer, int AfterFrames)
    {
        public static Step Never => new(null, 0);
    }

    private readonly Queue<Step> _script;
    private readonly List<(string Text, int FramesLeft, Action<string> Answer)> _waiting = new();

    public ScriptedConsent(params Step[] script) => _script = new Queue<Step>(script);

    /// <summary>Answers <paramref name="text"/> to every request, after <paramref name="afterFrames"/> ticks.</summary>
    public static ScriptedConsent Always(string text, int afterFrames, int requests = 16) =>
        new(Enumerable.Repeat(new Step(text, afterFrames), requests).ToArray());

    public bool HasPlugin => true;
    public int Requests { get; private set; }
    public int Answered { get; private set; }

    public void CheckConsent(Action<string> answer) => Take(answer);
    public void RecheckConsent(Action<string> answer) => Take(answer);

    public void Tick()
    {
        // Requests made by an answer during this tick wait for the next one.
        var due = new List<(string, Action<string>)>();
        for (var i = 0; i < _waiting.Count; i++)
        {
            var (text, left, answer) = _waiting[i];
            if (left > 1) _waiting[i] = (text, left - 1, answer);
            else
            {
                due.Add((text, answer));
                _waiting.RemoveAt(i--);
            }
        }
        foreach (var (text, answer) in due)
        {
            Answered++;
            answer(text);
        }
    }

    private void Take(Action<string> answer)
    {
        Requests++;
        if (!_script.TryDequeue(out var step) || step.Answer is null) return;
        _waiting.Add((step.Answer, step.AfterFrames, answer));
    }
}

/// <summary>The consent provider in use: <see cref="DesktopConsent"/> unless a test installs another.</summary>
public static class Consent
{
    public static IConsentProvider Provider { get; set; } = new DesktopConsent();
}
