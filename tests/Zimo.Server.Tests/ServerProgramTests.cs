/*
 * Runs the server's entry point inside the test process, with string writers in place of the
 * console, and checks the exit code and the lines written for taken ports, bad settings and
 * unusable databases. Run is the shared path: it calls Program.Run, hands the started host to a
 * callback and returns once the program has ended. Tests that expect no start pass no callback,
 * and the default one fails them. The remaining checks parse a command line or compare default
 * ports without starting a service.
 */
using System.Net;
using System.Net.Sockets;
using Zimo.Platform.Net;
using Zimo.Platform.Services;
using Zimo.Server.Match;
using Zimo.Server.Rooms;
using Zimo.Server.Web;

namespace Zimo.Server.Tests;

public sealed class ServerProgramTests
{
    /// <summary>
    /// Holds the port until the socket is disposed. Binding a port that is already held throws
    /// SocketException, so the tests use this both to occupy a port and to find out whether one is
    /// occupied.
    /// </summary>
    private static Socket Udp(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    private static TcpListener Tcp(int port)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        return l;
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose. The socket closes on return, so the number is not
        // reserved and the server under test can bind it.
        using var s = Udp(0);
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = Tcp(0);
        // Must be read before Stop: a stopped TcpListener reports the end point it was created
        // with, which has port 0.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Hands the variables over as a dictionary, so no test has to change the environment of the
    /// process, which tests running in parallel share. A name given twice makes ToDictionary throw.
    /// </summary>
    private static Settings Environment(params (string Name, string Value)[] variables) =>
        Settings.Load(null, null, variables.ToDictionary(v => v.Name, v => (string?)v.Value));

    /// <summary>
    /// The default database is SQLite's in-memory one, so only tests that pass a path touch the
    /// disk.
    /// </summary>
    private static int Run(string[] args, Settings settings, out string output, out string error,
        Action<Hosting.ServerHost>? whileRunning = null, Action? onError = null, string database = ":memory:")
    {
        using var o = new StringWriter();
        using var e = new WatchedWriter(onError ?? (() => { }));
        var code = Program.Run(args, settings, o, e, whileRunning ?? (_ => Assert.Fail("the server started")), database);
        (output, error) = (o.ToString(), e.ToString());
        return code;
    }

    [Theory]
    [InlineData(0, "room service", "udp", "--rooms-port")]
    [InlineData(1, "match service", "udp", "--match-port")]
    [InlineData(2, "web API", "tcp", "--web-port")]
    public void A_taken_port_closes_the_services_started_before_it_and_ends_with_one_line_naming_it(
        int taken, string service, string protocol, string option)
    {
        // The order is the one in which the server starts its services: room, match, web. The
        // index in taken relies on it, both to pick the held port and to tell which services came
        // earlier.
        int[] ports = [FreeUdpPort(), FreeUdpPort(), FreeTcpPort()];
        // The web API listens on TCP and the other two on UDP, so the port has to be held with the
        // matching protocol to make the bind fail.
        IDisposable holder = taken == 2 ? new Holder(Tcp(ports[2])) : Udp(ports[taken]);
        int code;
        string output, error;
        var freed = new List<int>();
        using (holder)
            code = Run(["--rooms-port", $"{ports[0]}", "--match-port", $"{ports[1]}", "--web-port", $"{ports[2]}"],
                Settings.Defaults(), out output, out error, onError: () =>
                {
                    // by the time the line is written, the services started before it have let go of their ports
                    for (var i = 0; i < taken; i++)
                    {
                        // Throws if the service still holds its port. With taken = 2 this binds
                        // ports 0 and 1, with taken = 0 the loop does nothing. UDP is enough, as
                        // the TCP port is the last one.
                        Udp(ports[i]).Dispose();
                        freed.Add(ports[i]);
                    }
                });

        Assert.Equal(Program.PortUnavailable, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"The {service} cannot listen on {protocol} 127.0.0.1:{ports[taken]}: the port is in use", line);
        Assert.Contains("another copy of the game or of this server", line);
        Assert.Contains($"{option} N", line);
        // Lines of a .NET stack trace start with this text, so an exception printed whole would
        // fail here.
        Assert.DoesNotContain("   at ", error);
        // Compares the count too: a second error line would run the callback again and add the
        // same ports twice.
        Assert.Equal(ports[..taken], freed);
    }

    [Fact]
    public void An_address_not_on_this_machine_is_named_as_such_rather_than_as_a_taken_port()
    {
        Assert.Equal(Program.PortUnavailable, Run(["--bind", "192.0.2.1", "--no-web"], Settings.Defaults(), out _, out var error));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // No port option is given, so the line carries the room service's default port, 29741.
        Assert.StartsWith("The room service cannot listen on udp 192.0.2.1:29741: ", line);
        Assert.DoesNotContain("in use", line);
    }

    [Fact]
    public void The_ports_come_from_the_games_variables_and_an_option_wins_over_its_variable()
    {
        // The match service gets two different ports, one for the variable and one for the option,
        // so that the port it ends up on shows which of them won.
        var (rooms, match, web, matchOption) = (FreeUdpPort(), FreeUdpPort(), FreeTcpPort(), FreeUdpPort());
        var settings = Environment(
            (SettingKeys.RoomServicePort.EnvironmentName, $"{rooms}"),
            (SettingKeys.MatchServicePort.EnvironmentName, $"{match}"),
            (SettingKeys.GameServerUrl.EnvironmentName, $"http://127.0.0.1:{web}/"));
        var ran = false;
        var code = Run(["--match-port", $"{matchOption}"], settings, out var output, out _, host =>
        {
            Assert.Equal(rooms, host.Rooms!.Port);
            Assert.Equal(matchOption, host.Match!.Port);
            Assert.Equal(web, host.Parts.OfType<WebApiPart>().Single().Server.BaseAddress.Port);
            // A second bind must fail, which shows that the port is really held and not merely
            // reported by the host.
            Assert.Throws<SocketException>(() => Udp(rooms));
            // Without this flag the test would pass even if the callback, and the checks in it,
            // had never run.
            ran = true;
        });
        Assert.Equal(0, code);
        Assert.True(ran);
        Assert.Contains($"127.0.0.1:{rooms}, match service on udp 127.0.0.1:{matchOption}", output);

        // Port 0 is allowed on the command line, though the same value in a variable is refused.
        // The match port has no option here and so falls back to its variable.
        var line = ServerCommandLine.Parse(["--rooms-port", "0", "--web-port", "0"], settings);
        Assert.Equal((0, match, 0), (line.Host.Rooms!.Port, line.Host.Match!.Port, line.Web!.Port));
    }

    /// <summary>
    /// The values lie above 65535, below 1, or are not whole numbers. 29741 is a valid port, but it
    /// collides with the room service's default, as that service has no setting of its own in this
    /// case.
    /// </summary>
    [Theory]
    [InlineData("ZIMO_ROOM_SERVICE_PORT", "70000", "bad port 70000 in ZIMO_ROOM_SERVICE_PORT")]
    [InlineData("ZIMO_MATCH_SERVICE_PORT", "-1", "bad port -1 in ZIMO_MATCH_SERVICE_PORT")]
    [InlineData("ZIMO_ROOM_SERVICE_PORT", "0", "bad port 0 in ZIMO_ROOM_SERVICE_PORT")]
    [InlineData("ZIMO_ROOM_SERVICE_PORT", "abc", "bad port abc in ZIMO_ROOM_SERVICE_PORT")]
    [InlineData("ZIMO_MATCH_SERVICE_PORT", "29742x", "bad port 29742x in ZIMO_MATCH_SERVICE_PORT")]
    [InlineData("ZIMO_MATCH_SERVICE_PORT", "29741", "the match service's port 29741 is the room service's own")]
    [InlineData("ZIMO_GAME_SERVER_URL", "not a url", "ZIMO_GAME_SERVER_URL is not an address")]
    public void A_bad_port_setting_is_a_plain_line_and_exit_2(string variable, string value, string message)
    {
        Assert.Equal(Program.BadCommandLine, Run([], Environment((variable, value)), out _, out var error));
        Assert.StartsWith(message, error);
        // a port given on the command line leaves its setting unread
        if (variable != "ZIMO_GAME_SERVER_URL")
            ServerCommandLine.Parse([variable.Contains("ROOM") ? "--rooms-port" : "--match-port", "0"], Environment((variable, value)));
    }

    /// <summary>
    /// With port 0 the system picks each port at bind time, so the database tests cannot collide
    /// with other tests over a number.
    /// </summary>
    private static readonly string[] FreePorts = ["--rooms-port", "0", "--match-port", "0", "--web-port", "0"];

    [Fact]
    public void A_damaged_web_database_is_kept_with_its_journal_under_a_name_of_its_own_and_the_web_API_starts_on_a_fresh_one()
    {
        var dir = Directory.CreateTempSubdirectory("zimo-webdb-");
        try
        {
            var database = Path.Combine(dir.FullName, "web.db");
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes in each run, so a failure can be repeated.
            new Random(58).NextBytes(bytes);
            File.WriteAllBytes(database, bytes);
            // a log left by the file before it was damaged must not be played into the fresh one
            File.WriteAllBytes(database + "-wal", [1, 2, 3]);
            // A row count cannot be negative, so -1 would show that the callback never ran.
            long users = -1;
            var code = Run(FreePorts, Settings.Defaults(), out _, out var error, host =>
            {
                var store = host.Parts.OfType<WebApiPart>().Single().Server.Store;
                store.CreateUser("linux", "desk", false);
                // One row means that only the user just created is there, so the store is a fresh
                // one.
                users = store.CountRows("users");
            }, database: database);

            Assert.True(code == 0, error);
            Assert.Equal(1, users);
            // The pattern also matches the journal kept beside the database, so the filter drops
            // the name ending in "-wal" before asking for a single file.
            var kept = Assert.Single(Directory.GetFiles(dir.FullName, "web.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(kept + "-wal"));
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"{database} is damaged", line);
            Assert.Contains($"kept as {kept}", line);
            // Where lines end in "\r\n", splitting at '\n' leaves the '\r' behind, and TrimEnd
            // removes it.
            Assert.EndsWith($"fresh one at {database}.", line.TrimEnd());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_web_database_that_cannot_be_opened_ends_with_one_line_and_exit_4_and_is_left_as_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("zimo-webdb-");
        try
        {
            // a folder where the file belongs: nothing damaged to set aside, nothing to open
            var database = Path.Combine(dir.FullName, "web.db");
            Directory.CreateDirectory(database);

            Assert.Equal(Program.DatabaseUnusable, Run(FreePorts, Settings.Defaults(), out var output, out var error, database: database));

            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"The web API cannot open its database {database}: a folder is where the file belongs.", line);
            Assert.DoesNotContain("   at ", error);
            // The folder is still the only entry: it was not renamed, and no database was created
            // next to it.
            Assert.Equal([database], Directory.GetFileSystemEntries(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_default_ports_agree_across_the_settings_the_clients_the_server_options_and_the_help()
    {
        var defaults = Settings.Defaults();
        // The web port has no setting of its own, it is only part of the address.
        var web = new Uri(defaults.Get(SettingKeys.GameServerUrl)).Port;
        var (rooms, match) = (defaults.Get(SettingKeys.RoomServicePort), defaults.Get(SettingKeys.MatchServicePort));

        // The web API also serves the configuration files, so both addresses have to name the same
        // port.
        Assert.Equal(web, new Uri(defaults.Get(SettingKeys.RemoteConfigUrl)).Port);
        Assert.Equal((web, rooms, match), (WebApiOptions.DefaultPort, RoomServerOptions.DefaultPort, MatchServerOptions.DefaultPort));
        Assert.Equal((rooms, match), (RoomClientSettings.DefaultPort, MatchClientSettings.DefaultPort));
        // The help text states the numbers, so a changed default has to be changed there as well.
        Assert.Contains($"(ZIMO_ROOM_SERVICE_PORT, else {rooms})", ServerCommandLine.Help);
        Assert.Contains($"(ZIMO_MATCH_SERVICE_PORT, else {match})", ServerCommandLine.Help);
        Assert.Contains($"(the port of ZIMO_GAME_SERVER_URL, else {web})", ServerCommandLine.Help);
    }

    /// <summary>
    /// Only WriteLine(string) triggers the callback; text written through Write or another overload
    /// passes unnoticed.
    /// </summary>
    private sealed class WatchedWriter(Action onWrite) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // Runs before the line is stored, so the callback sees the state of the ports at the
            // moment of reporting. If it throws, the line is not written.
            onWrite();
            base.WriteLine(value);
        }
    }

    /// <summary>
    /// Lets a listener stand in the same IDisposable variable as a socket, with disposal giving the
    /// port back.
    /// </summary>
    private sealed class Holder(TcpListener listener) : IDisposable
    {
        public void Dispose() => listener.Stop();
    }
}
