using System.Net.Sockets;
using Zimo.Platform;

namespace Zimo.Server.Hosting;

/// <summary>
/// The line a copy of the game writes when a service it would host cannot listen and no other copy answers at the
/// service's address: one line in the log and on standard error, whatever the log switch says. Called from the
/// embedded services' start (a worker thread); the game then goes on as with a server it cannot reach.
/// </summary>
public static class ListenFailure
{
    /// <summary>"The embedded room service cannot listen on udp 127.0.0.1:29741: address already in use (...); ...".</summary>
    public static string Line(string service, string endPoint, SocketException cause) => LineFor(service, endPoint, Reason(cause));

    private static string LineFor(string service, string endPoint, string reason) =>
        $"The embedded {service} cannot listen on {endPoint}: {reason}; the game goes on without it.";

    public static void Tell(string service, string endPoint, SocketException cause) => Tell(service, endPoint, Reason(cause));

    /// <summary>The same line with <paramref name="reason"/> after the end point.</summary>
    public static void Tell(string service, string endPoint, string reason)
    {
        Debug.Tell(LogLevel.Error, LineFor(service, endPoint, reason));
    }

    /// <summary>The socket error under a failed start (the web host wraps it), or null when the start failed otherwise.</summary>
    public static SocketException? SocketErrorOf(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException s) return s;
        return null;
    }

    private static string Reason(SocketException cause) => cause.SocketErrorCode == SocketError.AddressAlreadyInUse
        ? "address already in use (another program holds the port)"
        : cause.Message;
}
