using Zimo.Server.Hosting;

namespace Zimo.Server.Web;

/// <summary>The web API as a part of a <see cref="ServerHost"/>: started and stopped with the other services.</summary>
public sealed class WebApiPart : IServerPart
{
    public WebApiPart(WebApiOptions options) => Server = new WebApiServer(options);

    public WebApiServer Server { get; }
    public string Name => "web";

    public void Start() => Server.StartAsync().GetAwaiter().GetResult();
    public void Stop() => Server.StopAsync().GetAwaiter().GetResult();
}
