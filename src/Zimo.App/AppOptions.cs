/*
 * Reads the command line into an AppOptions whose properties only this class can set. TryParse
 * makes one pass over the arguments, where each option takes its own value and checks it, and then
 * tests the rules that involve two options, since these may come in either order. The first
 * problem stops it with an error text and a false result. Nothing is carried out here: names,
 * paths and the help flag are recorded for the caller to act on.
 */
using System.Globalization;
using Zimo.Labs;
using Zimo.Platform.Services;

namespace Zimo.App;

/// <summary>The development command line. Parsed once at start-up.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Kept by hand beside the switch in TryParse: an option added to one has to be added to the
    /// other. The indentation of the closing quotes is stripped from every line, so moving them
    /// shifts the whole text.
    /// </summary>
    public const string Usage = """
        Usage: Zimo [options]
          --headless         run without a window, one 1/60 s frame per 1/60 s of real time
          --fast             run headless frames back to back (implies --headless)
          --frames N         stop after N frames and exit 0
          --screenshot PATH  save the last frame as a PNG (windowed only)
          --profile NAME     use another data profile (letters, digits, - and _)
          --scene NAME       start at a screen or dialog (through BaseScene), or open a development scene alone
                             (an unknown name lists them all;
                             AnimatorLab: the fighter animation lab (see --state);
                             StageLab3 (StageLab0..StageLab7): a stage with two fighters and its music;
                             WidgetGallery: every interface widget and both popups;
                             AdsLab: rewarded videos, an interstitial and the banner of the simulated ad networks;
                             BattleLab: two fighters on a stage, every move by key, state and flags shown;
                             TryoutBattle, TutorialBattle: the battle screen as a try-out or the tutorial;
                             ShortCupBattle: one 15 s round against the level-0 CPU;
                             LobiGameCenter: the game-centre lobby, which no title button leads to;
                             TestCharacterSelect: save the selected character and stage;
                             TestController: a ball flying along the curves beside one flying straight
                             (Space or the button launches another pair);
                             EffectGenerator: launch ball effects at a target, with speed and scale sliders;
                             TestSkyBoxUpdate: a code-drawn skybox that changes every 2 s;
                             FontSelecterTest: the installed fonts; a pressed one becomes the debug font)
          --state NAME[@T]   with --scene AnimatorLab: start in a fighter state (held at normalized time T),
                             or "gallery" / "types" for the galleries
          --log-file         keep the log on and copy it to zimo.log in the profile folder (past 4 MB the
                             file moves to zimo.log.1 and a new one starts)
          --input-script FILE  play the input events of a text file, headless or beside the real devices in the
                             window; one event a line, # comments, times in frames of 1/60 s:
                               [@F|@Ts|+F|+Ts] EVENT   at frame F / T s into the run, or F frames / T s after the
                                                       previous line (+0: the same frame); no time: the next frame
                               key NAME [N]       hold a key N frames (A..Z, 0..9, Space, Enter, Escape, Left, ...)
                               pad NAME [N]       hold a gamepad button (South, East, West, North, Start, DpadLeft, ...)
                               stick X Y [N]      hold the left stick (-1..1, y up)
                               click X Y          left click at a window pixel (origin top left)
                               click NAME [S]     left click on the UI object NAME (or path A/B, "in quotes" with
                                                  spaces) once it is shown and takes clicks, waiting up to S s (60);
                                                  NAME|OTHER|... for the first of them that does
                               move X Y           move the pointer
                               type TEXT          type the rest of the line
                               wait NAME [S]      wait until the object NAME is active, up to S seconds (60);
                                                  NAME|OTHER|... for any of them
                               every N EVENT      repeat a key, pad, stick or click X Y every N frames; goes on at once
                               stop               end the repeats
                               minimize N         minimise the window N frames (the app's pause)
                               quit               end the run (exit 0)
                             a wait that runs out ends the run with exit code 5 and the line on standard error
          --trace-startup    print each start-up step with the milliseconds since the process started
          --help             show this text
        Environment: ZIMO_DATA_DIR overrides the writable data folder (the default profile's; other profiles are
        folders in it). The web API a copy hosts keeps its records in $XDG_DATA_HOME/zimo/server/web.db
        (~/.local/share when unset) whatever ZIMO_DATA_DIR says: one database for every copy on the machine.
        """;

    /// <summary>
    /// Also set by --fast, so testing this property alone covers both ways of running without a
    /// window.
    /// </summary>
    public bool Headless { get; private set; }
    public bool Fast { get; private set; }
    /// <summary>
    /// Null when the option was not given; a value that is present is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Profile { get; private set; }
    public string? Scene { get; private set; }
    public string? State { get; private set; }
    public bool Help { get; private set; }
    public bool LogFile { get; private set; }
    public string? InputScript { get; private set; }
    public bool TraceStartup { get; private set; }

    /// <summary>What a profile of this name would share its folder with, or null. Under ZIMO_DATA_DIR the other profiles'
    /// folders sit in the default profile's, beside its own files; otherwise beside the web API's database folder.</summary>
    private static string? TakenProfileName(string name) => name switch
    {
        "pdata" or "pdata-journal" or "pdata-wal" or "pdata-shm" => "the default profile's saved progress",
        "cache" => "the default profile's cache folder",
        "server" => "the web API's database folder",
        _ => null,
    };

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says why, in one line, and the caller
    /// prints it and exits non-zero.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        // Assigned first because out parameters must be set on every return. After a failure it
        // holds what was read up to that point, which the caller should not use.
        options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as the current option's value, or gives null when there is
            // none. It captures i and advances it, so the loop does not meet the value again as an
            // option; call it once per option.
            string? Value()
            {
                // An argument starting with two dashes is taken for the next option, so "--scene
                // --fast" reports a missing scene name. A single dash passes: in "--frames -5" the
                // -5 is taken as the value and refused by the number check.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--fast": options.Fast = options.Headless = true; break;
                // Parsing goes on after this, so a bad option later in the line still makes the
                // whole parse fail, help or not.
                case "--help" or "-h": options.Help = true; break;
                case "--log-file": options.LogFile = true; break;
                case "--trace-startup": options.TraceStartup = true; break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None allows digits only, so "+5", "1,000" and a padded number
                    // fail whatever the system's culture. A missing value arrives as null and
                    // fails too, as does 2147483648, which overflows an int; n < 1 then rules out
                    // 0.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{text}'.";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--screenshot":
                    // Assigns and tests in one step; the options with text values below do the
                    // same. Only null counts as missing, so an empty argument is accepted as a
                    // value here, and an option given twice keeps its last value.
                    if ((options.Screenshot = Value()) == null) { error = "--screenshot needs a file path."; return false; }
                    break;
                case "--profile":
                    if ((options.Profile = Value()) == null) { error = "--profile needs a name."; return false; }
                    // The spelling rule comes first, and only a well-formed name is compared with
                    // the reserved ones. Both checks are needed: "pdata-wal" is made of permitted
                    // characters, yet it would collide with a file that SQLite keeps beside the
                    // database pdata.
                    if (!DataFolders.IsValidProfileName(options.Profile)) { error = DataFolders.ProfileRule(options.Profile); return false; }
                    if (TakenProfileName(options.Profile) is { } owner)
                    {
                        error = $"The profile name '{options.Profile}' is taken by {owner}; choose another name.";
                        return false;
                    }
                    break;
                case "--scene":
                    // Any name is accepted at this point; whether such a scene exists is not
                    // checked during parsing.
                    if ((options.Scene = Value()) == null) { error = "--scene needs a scene name."; return false; }
                    break;
                case "--input-script":
                    if ((options.InputScript = Value()) == null) { error = "--input-script needs a file path."; return false; }
                    break;
                case "--state":
                    if ((options.State = Value()) == null) { error = "--state needs a state name."; return false; }
                    break;
                // There are no positional arguments, so a stray word ends up here as well, for
                // example the second of two words after --scene.
                default:
                    error = $"Unknown option '{arg}'; --help lists the options.";
                    return false;
            }
        }
        // Tested after the loop so that order does not matter: "--state gallery --scene
        // AnimatorLab" is as good as the reverse. The scene name must match exactly, including
        // case, and --state without any --scene fails too, because Scene is then null.
        if (options.State != null && options.Scene != AnimatorLab.SceneName)
        {
            error = $"--state holds a fighter state in the animation lab: it needs --scene {AnimatorLab.SceneName}.";
            return false;
        }
        // Since --fast has set Headless, "--fast --screenshot a.png" is refused here as well, in
        // whichever order the two were given.
        if (options.Headless && options.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless or --fast.";
            return false;
        }
        // Reaching this point means error is still null, so the caller may rely on either a true
        // result or an error text. An empty command line also gets here, with every option at its
        // default.
        return true;
    }
}
