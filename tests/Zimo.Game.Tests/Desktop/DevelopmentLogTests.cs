/*
 * Writes through the static Debug log with DevelopmentLog attached to a file in a temporary
 * folder, then inspects the files, the in-memory entries and the captured standard error. The
 * small limit of 1000 makes a few dozen lines enough to force a move to the ".1" part. Log and
 * console are process-wide, so the constructor redirects the console and Dispose puts the earlier
 * state back.
 */
using Zimo.App;
using Zimo.Platform;

namespace Zimo.Game.Tests.Desktop;

/// <summary>The "--log-file" copy of the log: bounded in size, and turned off, not thrown, when it cannot be written.</summary>
public sealed class DevelopmentLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zimo-log-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers and not
    /// the replacements set there.
    /// </summary>
    private readonly TextWriter _stdout = Console.Out, _stderr = Console.Error;
    private readonly StringWriter _err = new();
    private readonly bool _enabled = Debug.Enabled;

    public DevelopmentLogTests()
    {
        Console.SetOut(TextWriter.Null);
        Console.SetError(_err);
    }

    public void Dispose()
    {
        // The log stops first so that its file is closed before the folder holding it is deleted.
        DevelopmentLog.Stop();
        Debug.KeepOn = false;
        Debug.Enabled = _enabled;
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
        Directory.Delete(_dir, recursive: true);
    }

    private string Path_ => Path.Combine(_dir, DevelopmentLog.FileName);

    private static void LogLines(int count)
    {
        // The number is padded to three digits so a test can cut exactly three characters after
        // "line ". At about fifty characters a line, forty lines come to roughly twice the limit
        // of 1000.
        for (var i = 0; i < count; i++) Debug.Log($"line {i:D3} ........................................");
    }

    [Fact]
    public void Past_its_limit_the_log_moves_to_the_previous_part_replacing_the_one_kept_before_and_starts_afresh()
    {
        DevelopmentLog.Start(Path_, limit: 1000);

        LogLines(40);
        DevelopmentLog.Stop();

        var previous = Path_ + ".1";
        Assert.True(File.Exists(previous));
        // The exact list of names shows that an older part is replaced and not kept under a
        // further number.
        Assert.Equal([DevelopmentLog.FileName, DevelopmentLog.FileName + ".1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // each part ends one line past the limit at most, and together the two hold the last lines in order
        Assert.InRange(new FileInfo(previous).Length, 1000, 1100);
        Assert.InRange(new FileInfo(Path_).Length, 1, 1100);
        var kept = File.ReadAllLines(previous).Concat(File.ReadAllLines(Path_)).Select(l => l.Split("line ")[1][..3]).ToList();
        // The expected numbers end at 39 and reach back as far as the count of kept lines: with 25
        // kept they run from 015 to 039. A lost, repeated or misplaced line breaks the match.
        Assert.Equal(Enumerable.Range(40 - kept.Count, kept.Count).Select(i => i.ToString("D3")), kept);
        Assert.Empty(_err.ToString());
    }

    [Fact]
    public void A_log_already_past_its_limit_at_start_is_moved_aside_by_the_first_line()
    {
        // The 2000 letters and the newline make 2001 bytes, so that length in the ".1" part proves
        // the old content was moved whole, without the new line added to it.
        File.WriteAllText(Path_, new string('x', 2000) + "\n");

        DevelopmentLog.Start(Path_, limit: 1000);
        Debug.Log("fresh");
        DevelopmentLog.Stop();

        Assert.Equal(2001, new FileInfo(Path_ + ".1").Length);
        Assert.EndsWith("fresh", File.ReadAllText(Path_).TrimEnd());
    }

    public static TheoryData<string> UnwritableData => ["zimo.log is /dev/full", "zimo.log.1 is a folder in use"];

    /// <summary>A write that fails (a full device) or a move aside that fails turns the file off with one line on
    /// standard error; logging and the exit go on.</summary>
    [Theory]
    [MemberData(nameof(UnwritableData))]
    public void A_log_file_that_cannot_be_written_is_turned_off_with_one_line_on_standard_error(string what)
    {
        if (what == "zimo.log is /dev/full")
        {
            // The device /dev/full opens normally but fails each write as if the disk were full.
            // Where the system has no such device, this case ends here without checking anything.
            if (!File.Exists("/dev/full")) return;
            File.CreateSymbolicLink(Path_, "/dev/full");
        }
        else
        {
            // A folder with a file in it cannot be replaced by moving the log onto its name, so
            // the move aside fails once the limit is passed.
            Directory.CreateDirectory(Path_ + ".1");
            File.WriteAllText(Path.Combine(Path_ + ".1", "in-use"), "");
        }

        DevelopmentLog.Start(Path_, limit: 1000);
        LogLines(40);
        Debug.LogError("still logged");
        Debug.Enabled = false;
        DevelopmentLog.Stop();

        Assert.Null(Debug.File);
        Assert.Equal("still logged", Debug.Entries[^1].Message);
        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line is the notice about the log file and the other is the error logged afterwards.
        // With forty lines logged before it, a count of two shows that the notice is not repeated
        // for each line.
        Assert.Equal(2, lines.Length);
        Assert.Contains("log file", lines[0]);
        Assert.Equal("[Error] still logged", lines[1]);
    }
}
