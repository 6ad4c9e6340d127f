/*
 * Checks that a log file whose writes throw is dropped at its first failure while entries are
 * still kept in memory. The constructor captures standard error and switches Debug.Enabled off;
 * the test installs a failing writer as Debug.File. Dispose then undoes all three, since Console
 * and Debug are static and would carry the changes into later tests.
 */
using System.Text;
using Zimo.Platform;

namespace Zimo.Platform.Tests;

public sealed class DebugTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this and the flag below hold the
    /// values from before the test changed them.
    /// </summary>
    private readonly TextWriter _stderr = Console.Error;
    private readonly StringWriter _err = new();
    private readonly bool _enabled = Debug.Enabled;

    public DebugTests()
    {
        Console.SetError(_err);
        Debug.Enabled = false;
    }

    public void Dispose()
    {
        Debug.File = null;
        Debug.Enabled = _enabled;
        Console.SetError(_stderr);
    }

    private sealed class FullDisk : TextWriter
    {
        public int Writes;
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => WriteLine(value.ToString());

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so a failed attempt shows; a total of 1 proves that the
            // second entry was not sent to the file.
            Writes++;
            throw new IOException("No space left on device : '/data/zimo.log'");
        }
    }

    [Fact]
    public void A_log_file_that_fails_is_turned_off_with_one_line_on_standard_error_and_the_entries_go_on()
    {
        var disk = new FullDisk();
        Debug.File = disk;

        Debug.Log("first");
        Debug.LogError("second");

        Assert.Null(Debug.File);
        Assert.Equal(1, disk.Writes);
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No space left on device", line);
        Assert.Equal(["first", "second"], Debug.Entries.TakeLast(2).Select(e => e.Message));
    }
}
