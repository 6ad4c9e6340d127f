using System.Globalization;
using System.Numerics;

namespace Zimo.Platform.Input;

/// <summary>What one line of an <see cref="InputScript"/> does.</summary>
public enum InputScriptVerb { Key, Pad, Stick, Click, ClickAt, Move, Type, Wait, Every, Stop, Minimize, Quit }

/// <summary>When a line of an <see cref="InputScript"/> runs.</summary>
public enum InputScriptTiming
{
    /// <summary>The frame after the previous line ran.</summary>
    Next,
    /// <summary>Engine frame <see cref="InputScriptLine.Frames"/> of the run (the first frame is 1), or at once
    /// (in the frame the line before ran) when that one is past.</summary>
    At,
    /// <summary><see cref="InputScriptLine.Frames"/> frames after the previous line ran.</summary>
    After,
}

/// <summary>One parsed line: a timed event, a wait, or a repeat of an event.</summary>
public sealed record InputScriptLine
{
    public required int LineNumber { get; init; }
    public required InputScriptVerb Verb { get; init; }
    public InputScriptTiming Timing { get; init; }
    /// <summary>The frame or frame count of <see cref="Timing"/>.</summary>
    public int Frames { get; init; }
    public Key Key { get; init; }
    public GamepadButton Button { get; init; }
    /// <summary>Frames a key, button, stick or minimise is held (at least 1).</summary>
    public int Hold { get; init; } = 1;
    /// <summary>A window point (pixels, origin top left) or stick value (y up).</summary>
    public Vector2 Point { get; init; }
    /// <summary>A UI object's name or path ("Panel/Button") for click and wait; the typed text for type.</summary>
    public string Text { get; init; } = "";
    /// <summary>Frames a wait (or a click by name) may take before the run fails.</summary>
    public int Limit { get; init; }
    /// <summary>For every: the frames between repeats, and the event repeated.</summary>
    public int Interval { get; init; }
    public InputScriptLine? Repeated { get; init; }
}

/// <summary>A bad line of an input script, with its file and line number in the message.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A text file of input events that drives the game without a person (the app's <c>--input-script</c>). One event a
/// line; <c>#</c> starts a comment; names and verbs ignore case. Times count engine frames (1/60 s each, in the window
/// and headless alike); a time in seconds is rounded to whole frames.
/// <code>
/// [TIME] EVENT
///   TIME   @F | @Ts     at frame F / T seconds into the run (the first frame is 1; when past, at once)
///          +F | +Ts     F frames / T seconds after the previous line ran
///          (none)       the frame after the previous line ran
///   key NAME [N]        hold a key for N frames (default 1): A..Z, Alpha0..Alpha9, Space, Enter, Escape, Left, ...
///   pad NAME [N]        hold a gamepad button: South, East, West, North, Start, Select, DpadLeft, LeftShoulder, ...
///   stick X Y [N]       hold the gamepad's left stick at X, Y (-1..1, y up)
///   click X Y           left click (press, release the next frame) at a window pixel
///   click NAME [S]      left click on the centre of the UI object NAME (or path A/B; "in quotes" when it holds
///                       spaces), once it is shown, takes the click and is interactable; waits up to S seconds (60)
///   move X Y            the pointer moves to a window pixel
///   type TEXT           types the rest of the line
///   wait NAME [S]       waits until the object NAME is active (up to S seconds, default 60); NAME|OTHER waits
///                       for either (click takes the same)
///   every N EVENT       repeats a key, pad, stick or click X Y event every N frames from now on; the next line
///                       runs at once
///   stop                ends every repeat
///   minimize N          the window is minimised (the application's pause) for N frames
///   quit                ends the run
/// </code>
/// A wait or click by name that runs out of time fails the run (<see cref="InputScriptDevice.Failure"/>).
/// </summary>
public sealed class InputScript
{
    public const int FramesPerSecond = 60;
    public const float DefaultLimitSeconds = 60f;

    public InputScript(IReadOnlyList<InputScriptLine> lines, string name)
    {
        Lines = lines;
        Name = name;
    }

    public IReadOnlyList<InputScriptLine> Lines { get; }
    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Reads and parses a script file. Throws <see cref="InputScriptException"/> for a bad line and
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when the file cannot be read.</summary>
    public static InputScript Load(string path) =>
        Directory.Exists(path) ? throw new InputScriptException($"The input script {path} is a folder, not a file.") : Parse(File.ReadAllText(path), path);

    /// <summary>Parses a script's text; <paramref name="name"/> names it in messages.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        var lines = new List<InputScriptLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            var hash = line.IndexOf('#');
            // a typed text keeps its hashes and quotes
            var typed = IsType(line);
            var body = hash >= 0 && !typed ? line[..hash] : line;
            try
            {
                var words = typed ? body.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries) : Words(body);
                if (words.Length == 0) continue;
                lines.Add(ParseLine(number, body, words));
            }
            catch (InputScriptException e) { throw new InputScriptException($"{name}, line {number}: {e.Message}"); }
        }
        return new InputScript(lines, name);
    }

    /// <summary>The line's words: split at spaces and tabs, except inside double quotes ("Seg 0" is one word).</summary>
    private static string[] Words(string body)
    {
        var words = new List<string>();
        var i = 0;
        while (i < body.Length)
        {
            if (body[i] is ' ' or '\t') { i++; continue; }
            if (body[i] == '"')
            {
                var end = body.IndexOf('"', i + 1);
                if (end < 0) throw new InputScriptException("a quoted name has no closing quote.");
                words.Add(body[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var start = i;
            while (i < body.Length && body[i] is not (' ' or '\t')) i++;
            words.Add(body[start..i]);
        }
        return words.ToArray();
    }

    private static bool IsType(string line)
    {
        var words = line.TrimStart().Split((char[])[' ', '\t'], 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return false;
        var verb = words[0].StartsWith('@') || words[0].StartsWith('+') ? words.ElementAtOrDefault(1) : words[0];
        return string.Equals(verb, "type", StringComparison.OrdinalIgnoreCase);
    }

    private static InputScriptLine ParseLine(int number, string body, string[] words)
    {
        var timing = InputScriptTiming.Next;
        var frames = 0;
        var at = 0;
        if (words[0][0] is '@' or '+')
        {
            timing = words[0][0] == '@' ? InputScriptTiming.At : InputScriptTiming.After;
            frames = ParseTime(words[0][1..]);
            at = 1;
        }
        if (at >= words.Length) throw new InputScriptException("a time needs an event after it.");
        var line = ParseEvent(number, body, words, at, allowRepeat: true);
        return line with { Timing = timing, Frames = frames };
    }

    private static InputScriptLine ParseEvent(int number, string body, string[] words, int at, bool allowRepeat)
    {
        var verb = words[at].ToLowerInvariant();
        var args = words.AsSpan(at + 1);
        InputScriptLine Line(InputScriptVerb v) => new() { LineNumber = number, Verb = v };
        switch (verb)
        {
            case "key":
                Count(args, 1, 2, "key NAME [FRAMES]");
                return Line(InputScriptVerb.Key) with { Key = ParseEnum<Key>(args[0], "key"), Hold = HoldArg(args, 1) };
            case "pad":
                Count(args, 1, 2, "pad NAME [FRAMES]");
                return Line(InputScriptVerb.Pad) with { Button = ParseEnum<GamepadButton>(args[0], "gamepad button"), Hold = HoldArg(args, 1) };
            case "stick":
                Count(args, 2, 3, "stick X Y [FRAMES]");
                var stick = new Vector2(Number(args[0]), Number(args[1]));
                if (MathF.Abs(stick.X) > 1 || MathF.Abs(stick.Y) > 1) throw new InputScriptException("a stick value lies within -1 and 1.");
                return Line(InputScriptVerb.Stick) with { Point = stick, Hold = HoldArg(args, 2) };
            case "click":
                Count(args, 1, 2, "click X Y | click NAME [SECONDS]");
                if (args.Length == 2 && IsNumber(args[0]) && IsNumber(args[1]))
                    return Line(InputScriptVerb.ClickAt) with { Point = new Vector2(Number(args[0]), Number(args[1])) };
                return Line(InputScriptVerb.Click) with { Text = args[0], Limit = LimitArg(args, 1) };
            case "move":
                Count(args, 2, 2, "move X Y");
                return Line(InputScriptVerb.Move) with { Point = new Vector2(Number(args[0]), Number(args[1])) };
            case "type":
            {
                var start = body.IndexOf(words[at], StringComparison.Ordinal) + words[at].Length;
                var text = start < body.Length ? body[(start + 1)..] : "";
                if (text.Length == 0) throw new InputScriptException("type needs a text.");
                return Line(InputScriptVerb.Type) with { Text = text };
            }
            case "wait":
                Count(args, 1, 2, "wait NAME [SECONDS]");
                return Line(InputScriptVerb.Wait) with { Text = args[0], Limit = LimitArg(args, 1) };
            case "every":
            {
                if (!allowRepeat) throw new InputScriptException("every cannot repeat another every.");
                if (args.Length < 2) throw new InputScriptException("expected: every FRAMES EVENT");
                var interval = WholeNumber(args[0], "the repeat interval");
                var repeated = ParseEvent(number, body, words, at + 2, allowRepeat: false);
                if (repeated.Verb is not (InputScriptVerb.Key or InputScriptVerb.Pad or InputScriptVerb.Stick or InputScriptVerb.ClickAt))
                    throw new InputScriptException("every repeats a key, pad, stick or click X Y event.");
                if (repeated.Hold >= interval && repeated.Verb != InputScriptVerb.ClickAt)
                    throw new InputScriptException("a repeated event must be released before it repeats: hold it for fewer frames than the interval.");
                if (repeated.Verb == InputScriptVerb.ClickAt && interval < 2)
                    throw new InputScriptException("a repeated click needs an interval of at least 2 frames.");
                return Line(InputScriptVerb.Every) with { Interval = interval, Repeated = repeated };
            }
            case "stop":
                Count(args, 0, 0, "stop");
                return Line(InputScriptVerb.Stop);
            case "minimize" or "minimise":
                Count(args, 1, 1, "minimize FRAMES");
                return Line(InputScriptVerb.Minimize) with { Hold = WholeNumber(args[0], "the frame count") };
            case "quit":
                Count(args, 0, 0, "quit");
                return Line(InputScriptVerb.Quit);
            default:
                throw new InputScriptException($"unknown event \"{words[at]}\" (key, pad, stick, click, move, type, wait, every, stop, minimize, quit).");
        }
    }

    private static void Count(ReadOnlySpan<string> args, int min, int max, string usage)
    {
        if (args.Length < min || args.Length > max) throw new InputScriptException("expected: " + usage);
    }

    private static int HoldArg(ReadOnlySpan<string> args, int i) => args.Length > i ? WholeNumber(args[i], "the frame count") : 1;

    private static int LimitArg(ReadOnlySpan<string> args, int i)
    {
        var seconds = args.Length > i ? Number(args[i]) : DefaultLimitSeconds;
        if (!(seconds > 0)) throw new InputScriptException("a time limit is a positive number of seconds.");
        return SecondsToFrames(seconds);
    }

    /// <summary>"120" is 120 frames, "2.5s" 150 frames.</summary>
    private static int ParseTime(string text)
    {
        if (text.EndsWith('s') || text.EndsWith('S'))
        {
            var seconds = Number(text[..^1]);
            if (seconds < 0) throw new InputScriptException($"a time is not negative: \"{text}\".");
            return SecondsToFrames(seconds);
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
            throw new InputScriptException($"\"{text}\" is not a time: write frames (120) or seconds (2.5s).");
        return frames;
    }

    private static int SecondsToFrames(float seconds)
    {
        var frames = Math.Round((double)seconds * FramesPerSecond);
        if (frames > int.MaxValue / 2) throw new InputScriptException("a time is too long.");
        return (int)frames;
    }

    private static int WholeNumber(string text, string what)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new InputScriptException($"{what} is a whole number of at least 1, not \"{text}\".");
        return n;
    }

    private static bool IsNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    private static float Number(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InputScriptException($"\"{text}\" is not a number.");
        return v;
    }

    private static T ParseEnum<T>(string text, string what) where T : struct, Enum
    {
        // digits alone are the number row's keys
        if (typeof(T) == typeof(Key) && text.Length == 1 && char.IsAsciiDigit(text[0])) text = "Alpha" + text;
        foreach (var name in Enum.GetNames<T>())
            if (name != "None" && string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw new InputScriptException($"unknown {what} \"{text}\" ({string.Join(", ", Enum.GetNames<T>().Where(n => n != "None"))}).");
    }
}
