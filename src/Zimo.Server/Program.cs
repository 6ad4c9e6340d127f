using System.Net;
using Zimo.Platform.Services;
using Zimo.Server.Hosting;
using Zimo.Server.Web;

namespace Zimo.Server;

public static class Program
{
    private const string Usage = "usage: Zimo.Server [--bind ADDRESS] [--rooms-port N] [--match-port N] [--public-host HOST] [--web-port N] [--no-web] [--sign-in-deadline SECONDS] [--max-per-address N]";

    public static int Main(string[] args)
    {
        var options = new ServerHostOptions();
        Settings.Use(Settings.Load(Path.Combine(AppContext.BaseDirectory, "data"), null));
        var web = WebApiOptions.FromSettings(Settings.Current);
        // The game's clients present the configured app id.
        var appId = Settings.Current.Get(SettingKeys.RoomServiceAppId).Reveal();
        if (!options.Rooms!.AppIds.Contains(appId)) options.Rooms.AppIds.Add(appId);
        var withWeb = true;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--bind":
                        var address = IPAddress.Parse(Next());
                        options.Rooms!.BindAddress = address;
                        options.Match!.BindAddress = address;
                        break;
                    case "--rooms-port": options.Rooms!.Port = ParsePort(Next()); break;
                    case "--match-port": options.Match!.Port = ParsePort(Next()); break;
                    case "--public-host": options.Rooms!.PublicHost = Next(); break;
                    case "--web-port": web = web with { Port = ParsePort(Next()) }; break;
                    case "--no-web": withWeb = false; break;
                    case "--sign-in-deadline":
                        var deadline = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                        options.Rooms!.SignInDeadlineSeconds = options.Match!.SignInDeadlineSeconds = deadline;
                        break;
                    case "--max-per-address":
                        var perAddress = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                        options.Rooms!.MaxClientsPerAddress = options.Match!.MaxClientsPerAddress = perAddress;
                        break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        using var host = new ServerHost(options);
        WebApiPart? webPart = null;
        if (withWeb) host.Add(webPart = new WebApiPart(web));
        host.Start();
        Console.WriteLine($"room service on udp {options.Rooms!.BindAddress}:{host.Rooms!.Port}, match service on udp {options.Match!.BindAddress}:{host.Match!.Port}");
        if (webPart != null) Console.WriteLine($"web API on {webPart.Server.BaseAddress}");
        using var stop = new ManualResetEventSlim();
        // The web host listens to no signals: SIGTERM and Ctrl+C stop every service here.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        stop.Wait();
        host.Stop();
        return 0;
    }

    private static int ParsePort(string s) =>
        int.TryParse(s, out var p) && p is >= 0 and <= 65535 ? p : throw new FormatException($"bad port {s}");
}
