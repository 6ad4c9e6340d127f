using System.Text;
using Zimo.Platform;

namespace Zimo.App;

/// <summary>The "--log-file" development option: the log stays on and every entry is appended to a file in the
/// profile folder (flushed line by line, so a killed run keeps what it logged). Past <see cref="Limit"/> bytes the file
/// is moved to "zimo.log.1", replacing the part kept there, and a fresh one is started. A file that cannot be written
/// is turned off by the log itself (<see cref="Debug.File"/>).</summary>
public static class DevelopmentLog
{
    public const string FileName = "zimo.log";
    public const long Limit = 4L << 20;

    private static PartedFile? _writer;

    /// <summary>Opens the file for appending and turns the log on for good; before the first frame. Throws when the
    /// file cannot be opened.</summary>
    public static void Start(string path, long limit = Limit)
    {
        _writer = new PartedFile(path, limit);
        Debug.File = _writer;
        Debug.KeepOn = true;
    }

    /// <summary>Closes the file at exit.</summary>
    public static void Stop()
    {
        if (_writer == null) return;
        Debug.File = null;
        // each line is flushed as it is written: what is left to flush failed already and was told then
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _writer = null;
    }

    /// <summary>The file, written a line at a time; the line that finds it past the limit first moves it aside. A file
    /// that cannot be moved (a device, say) is never moved.</summary>
    private sealed class PartedFile(string path, long limit) : TextWriter
    {
        private StreamWriter _file = Open(path);

        public override Encoding Encoding => _file.Encoding;

        private static StreamWriter Open(string path) => new(path, append: true) { AutoFlush = true };

        public override void Write(char value) => _file.Write(value);
        public override void Write(string? value) => _file.Write(value);

        public override void WriteLine(string? value)
        {
            if (_file.BaseStream.CanSeek && _file.BaseStream.Position >= limit)
            {
                _file.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                _file = Open(path);
            }
            _file.WriteLine(value);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _file.Dispose();
            base.Dispose(disposing);
        }
    }
}
