using System.Net;
using System.Net.Sockets;
using Zimo.App;
using Zimo.Platform.Services;

namespace Zimo.Game.Tests.Desktop;

public sealed class EmbeddedServicesTests
{
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void Room_and_match_services_start_on_free_loopback_ports_and_a_taken_port_is_left_to_its_owner()
    {
        var (rooms, match) = (FreeUdpPort(), FreeUdpPort());
        var settings = Settings.Defaults()
            .With(SettingKeys.GameServerUrl, "http://192.0.2.1:9/")
            .With(SettingKeys.RoomServicePort, rooms)
            .With(SettingKeys.MatchServicePort, match);
        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, match));
        try
        {
            EmbeddedServices.Start(settings);
            var host = Assert.Single(EmbeddedServices.Hosted);
            Assert.Equal(rooms, host.Rooms!.Port);
            Assert.Null(host.Match);
        }
        finally
        {
            EmbeddedServices.Stop();
        }
        Assert.Empty(EmbeddedServices.Hosted);

        var remote = settings.With(SettingKeys.RoomServiceHost, "203.0.113.5").With(SettingKeys.MatchServiceHost, "example.com");
        EmbeddedServices.Start(remote);
        Assert.Empty(EmbeddedServices.Hosted);
    }
}
