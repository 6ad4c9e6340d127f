using Zimo.Platform;

namespace Zimo.App;

/// <summary>The "--log-file" development option: the log stays on and every entry is appended to a file in the
/// profile folder (flushed line by line, so a killed run keeps what it logged).</summary>
public static class DevelopmentLog
{
    public const string FileName = "zimo.log";

    private static StreamWriter? _writer;

    /// <summary>Opens the file for appending and turns the log on for good; before the first frame.</summary>
    public static void Start(string path)
    {
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
        Debug.File = _writer;
        Debug.KeepOn = true;
    }

    /// <summary>Closes the file at exit.</summary>
    public static void Stop()
    {
        if (_writer == null) return;
        Debug.File = null;
        _writer.Dispose();
        _writer = null;
    }
}
