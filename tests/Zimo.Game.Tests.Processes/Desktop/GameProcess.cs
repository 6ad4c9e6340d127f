using System.Diagnostics;

namespace Zimo.Game.Tests.Desktop;

/// <summary>Runs a game process to its end.</summary>
internal static class GameProcess
{
    /// <summary>Starts <paramref name="info"/> (both output streams redirected), reads what it writes and waits for it;
    /// a process still running after <paramref name="hangGuard"/> is killed and fails the test.</summary>
    public static (int Code, string Out, string Err) RunToExit(ProcessStartInfo info, TimeSpan hangGuard)
    {
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(hangGuard))
        {
            p.Kill(true);
            Assert.Fail($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not exit.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
