/*
 * Starts the room and match services inside the test process and checks which ones
 * EmbeddedServices hosts and what it logs about the others. Each test builds Settings with
 * OnPorts, calls Start, reads Hosted and the Debug entries, and calls Stop in a finally block,
 * because the hosted list is static and would leak into the next test. The obstacles range from
 * sockets that stay silent and bad port numbers to a server that already answers on the ports.
 */
using System.Net;
using System.Net.Sockets;
using Zimo.App;
using Zimo.Platform;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Match;
using Zimo.Server.Rooms;

namespace Zimo.Game.Tests.Desktop;

public sealed class EmbeddedServicesTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is disposed on return,
    /// which releases the port for the service under test.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Room and match services on these loopback ports; the web API's address is not on loopback.</summary>
    private static Settings OnPorts(int rooms, int match) => Settings.Defaults()
        .With(SettingKeys.GameServerUrl, "http://192.0.2.1:9/")
        .With(SettingKeys.RoomServicePort, rooms)
        .With(SettingKeys.MatchServicePort, match);

    /// <summary>The error lines logged about the loopback address with this port.</summary>
    private static List<string> Told(int port) =>
        Debug.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains($"127.0.0.1:{port}")).Select(e => e.Message).ToList();

    [Fact]
    public void Room_and_match_services_start_on_free_loopback_ports_and_remote_hosts_are_left_alone()
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        var settings = OnPorts(rooms, match);
        try
        {
            EmbeddedServices.Start(settings);
            // A host carries either Rooms or Match, so the fallback reads the port of whichever it
            // has. The comparison also fixes the order: room service first, then match service.
            Assert.Equal(new[] { rooms, match }, EmbeddedServices.Hosted.Select(h => h.Rooms?.Port ?? h.Match!.Port));
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        Assert.Empty(EmbeddedServices.Hosted);

        // Only the host names change while the ports stay valid, so it is the remote address alone
        // that keeps both services from being hosted.
        var remote = settings.With(SettingKeys.RoomServiceHost, "203.0.113.5").With(SettingKeys.MatchServiceHost, "example.com");
        EmbeddedServices.Start(remote);
        Assert.Empty(EmbeddedServices.Hosted);
    }

    [Theory]
    [InlineData("room")]
    [InlineData("match")]
    public void A_service_port_held_by_a_socket_that_does_not_answer_is_told_in_one_line_and_the_other_service_starts(string held)
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        var port = held == "room" ? rooms : match;
        // This socket holds the port but never reads or replies, which sets it apart from a
        // running copy of the game. With "room" held, the match service must be the single one
        // hosted.
        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        try
        {
            EmbeddedServices.Start(OnPorts(rooms, match));
            var host = Assert.Single(EmbeddedServices.Hosted);
            Assert.Equal(held == "room" ? match : rooms, host.Rooms?.Port ?? host.Match!.Port);
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        // The log outlives Stop, so it can still be read here. Told selects by port number, which
        // keeps out errors about other addresses.
        var line = Assert.Single(Told(port));
        Assert.StartsWith($"The embedded {held} service cannot listen on udp 127.0.0.1:{port}: address already in use (another program holds the port)", line);
        Assert.Empty(Told(held == "room" ? match : rooms));
    }

    /// <summary>
    /// Valid ports run from 1 to 65535, so 0 and 65536 sit just outside each end, with -1 and 70000
    /// further out.
    /// </summary>
    [Theory]
    [InlineData("room", 70000)]
    [InlineData("room", 0)]
    [InlineData("match", -1)]
    [InlineData("match", 65536)]
    public void A_bad_port_setting_is_named_in_one_line_and_the_other_service_starts(string bad, int value)
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        var settings = OnPorts(bad == "room" ? value : rooms, bad == "match" ? value : match);
        var variable = bad == "room" ? "ZIMO_ROOM_SERVICE_PORT" : "ZIMO_MATCH_SERVICE_PORT";
        // The log is shared by the whole process and these messages are searched by variable name,
        // which is the same in several cases, so entries from before this start are skipped.
        var seen = Debug.Entries.Count;
        try
        {
            EmbeddedServices.Start(settings);
            var host = Assert.Single(EmbeddedServices.Hosted);
            Assert.Equal(bad == "room" ? match : rooms, host.Rooms?.Port ?? host.Match!.Port);
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        var line = Assert.Single(Debug.Entries.Skip(seen), e => e.Level == LogLevel.Error && e.Message.Contains(variable));
        // The line must name both the environment variable and the settings key; for room and
        // 70000 it reads "bad port 70000 in ZIMO_ROOM_SERVICE_PORT (roomService.port)".
        Assert.Equal($"The embedded {bad} service is not hosted: bad port {value} in {variable} ({(bad == "room" ? "roomService" : "matchService")}.port); the game goes on without it.", line.Message);
    }

    [Fact]
    public void A_match_port_equal_to_the_room_port_is_told_as_the_room_services_own()
    {
        var port = FreeUdpPort();
        try
        {
            // Both services get one port. The room service takes it, so the match service finds it
            // held by its own process and must say so instead of blaming another program.
            EmbeddedServices.Start(OnPorts(port, port));
            Assert.Equal(port, Assert.Single(EmbeddedServices.Hosted).Rooms!.Port);
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        var line = Assert.Single(Told(port));
        Assert.StartsWith($"The embedded match service cannot listen on udp 127.0.0.1:{port}: the game's own room service holds the port", line);
        Assert.DoesNotContain("another program", line);
    }

    [Fact]
    public void Ports_another_copy_serves_are_left_to_it_without_a_word()
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        // A real server in this process plays the other copy. Unlike a bare socket it answers on
        // both ports, so the game can tell that the services are already there and host none
        // itself.
        using var copy = new ServerHost(new ServerHostOptions
        {
            Rooms = new RoomServerOptions { Port = rooms },
            Match = new MatchServerOptions { Port = match },
        });
        copy.Start();
        try
        {
            EmbeddedServices.Start(OnPorts(rooms, match));
            Assert.Empty(EmbeddedServices.Hosted);
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        Assert.Empty(Told(rooms));
        Assert.Empty(Told(match));
        // a stand-in server as much as a copy of the game: what is said is that the services already run there
        Assert.Contains(Debug.Entries, e => e.Message == "Ports in use: the room service and match service already running on them will be used.");
    }

    [Fact]
    public async Task A_web_port_that_never_answers_holds_back_neither_room_nor_match_service()
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        // The listener never accepts a connection: the system lets a client connect, but no reply
        // to its request ever comes, so the web check has to wait until it gives up.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var web = ((IPEndPoint)silent.LocalEndpoint).Port;
        var settings = OnPorts(rooms, match).With(SettingKeys.GameServerUrl, $"http://127.0.0.1:{web}/");
        try
        {
            // Start blocks while it waits for the web port, so it runs on another thread and the
            // test polls the hosted list every 10 ms. Polling also ends when Start finishes, so a
            // service that failed to come up leads to a failed assertion and not an endless loop.
            var start = Task.Run(() => EmbeddedServices.Start(settings));
            while (EmbeddedServices.Hosted.Count < 2 && !start.IsCompleted) await Task.Delay(10);
            // both services are up while the web API still waits for an answer at its port
            Assert.Equal(2, EmbeddedServices.Hosted.Count);
            // No error about the web port yet means the wait there is still going on, although
            // both services are already up.
            Assert.Empty(Told(web));
            // Waiting for Start to finish lets the web port's error reach the log before it is
            // counted below.
            await start;
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        Assert.Single(Told(web));
    }
}
