/*
 * Runs the server process and gives each expected way a start can fail its own exit code. Main
 * prepares the console and the settings, then passes Run a callback that blocks until a stop
 * signal arrives. Run parses the command line, adds the web API to the host when it was asked for,
 * starts the host, prints where each service listens and stops the host once the callback returns.
 * Run gets its settings, writers and callback as arguments, so it can be driven without signals or
 * the real console.
 */
using System.Data.Common;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Match;
using Zimo.Server.Rooms;
using Zimo.Server.Web;

namespace Zimo.Server;

public static class Program
{
    /// <summary>
    /// Exit codes of a failed start; 0 is returned for the help text and for a run that was stopped
    /// normally.
    /// </summary>
    public const int BadCommandLine = 2;
    public const int PortUnavailable = 3;
    public const int DatabaseUnusable = 4;

    public static int Main(string[] args)
    {
        // a console nobody reads (a paused pipe) drops lines rather than stopping the thread that writes them
        Zimo.Platform.QueuedWriter.InstallConsole();
        Settings.Use(Settings.Load(Path.Combine(AppContext.BaseDirectory, "data"), null));
        return Run(args, Settings.Current, Console.Out, Console.Error, _ =>
        {
            // Both handlers set Cancel, which keeps the runtime from ending the process on the
            // signal; Wait then returns, and Run goes on to stop the host and return 0. The event
            // is declared first, so it is disposed after the registrations that use it.
            using var stop = new ManualResetEventSlim();
            // The web host listens to no signals: SIGTERM and Ctrl+C stop every service here.
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            stop.Wait();
        });
    }

    /// <summary>Parses the command line, starts the services and calls <paramref name="whileRunning"/>; the services stop
    /// when it returns. Returns the exit code. <paramref name="databasePath"/> replaces the web API's database (tests).</summary>
    public static int Run(string[] args, Settings settings, TextWriter output, TextWriter error, Action<ServerHost> whileRunning,
        string? databasePath = null)
    {
        ServerCommandLine line;
        try
        {
            line = ServerCommandLine.Parse(args, settings);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            error.WriteLine(e.Message);
            error.WriteLine(ServerCommandLine.Usage);
            return BadCommandLine;
        }
        if (line.ShowHelp)
        {
            output.WriteLine(ServerCommandLine.Help);
            return 0;
        }

        using var host = new ServerHost(line.Host);
        // Kept apart from the host because the messages below need its database path and address;
        // it stays null when the command line asks for no web API.
        WebApiPart? webPart = null;
        if (line.Web is { } web) host.Add(webPart = new WebApiPart(databasePath == null ? web : web with { DatabasePath = databasePath }));
        try
        {
            host.Start();
        }
        catch (Exception e) when (host.FailedPart is { } part && ListenFailure.SocketErrorOf(e) is { } cause)
        {
            // the host has stopped the services it had started
            error.WriteLine(CannotListen(part, line, cause));
            return PortUnavailable;
        }
        catch (Exception e) when (host.FailedPart is WebApiPart && e is DbException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The web API cannot open its database {webPart!.Server.DatabasePath}: {e.Message.TrimEnd('.')}.");
            return DatabaseUnusable;
        }
        if (webPart?.Server.SetAside is { } damaged) error.WriteLine(damaged.Line);
        // The ports come from the running services, not from the options: with port 0 only the
        // service knows which free port it got.
        output.WriteLine($"room service on udp {line.Host.Rooms!.BindAddress}:{host.Rooms!.Port}, match service on udp {line.Host.Match!.BindAddress}:{host.Match!.Port}");
        if (webPart != null) output.WriteLine($"web API on {webPart.Server.BaseAddress}");
        output.Flush();
        whileRunning(host);
        host.Stop();
        return 0;
    }

    private static string CannotListen(IServerPart part, ServerCommandLine line, SocketException cause)
    {
        // A failed start has no bound port to show, so the text uses the requested one. The last
        // arm can read line.Web because a web part exists only when line.Web was set.
        var (service, endPoint, option, variable, others) = part switch
        {
            RoomServer => ("room service", $"udp {line.Host.Rooms!.BindAddress}:{line.Host.Rooms.Port}", "--rooms-port",
                SettingKeys.RoomServicePort.EnvironmentName, "--match-port and --web-port"),
            MatchServer => ("match service", $"udp {line.Host.Match!.BindAddress}:{line.Host.Match.Port}", "--match-port",
                SettingKeys.MatchServicePort.EnvironmentName, "--rooms-port and --web-port"),
            _ => ("web API", $"tcp {line.Web!.BindAddress}:{line.Web.Port}", "--web-port",
                $"the port of {SettingKeys.GameServerUrl.EnvironmentName}", "--rooms-port and --match-port"),
        };
        return cause.SocketErrorCode == SocketError.AddressAlreadyInUse
            ? $"The {service} cannot listen on {endPoint}: the port is in use, most likely by another copy of the game or of this server that hosts the services already; stop that copy, or move this server's {service} with {option} N or {variable} ({others} move the others)."
            : $"The {service} cannot listen on {endPoint}: {cause.Message}.";
    }
}
