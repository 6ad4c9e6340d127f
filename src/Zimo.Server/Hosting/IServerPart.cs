namespace Zimo.Server.Hosting;

/// <summary>One service of the server process. <see cref="ServerHost"/> starts its parts in the order they
/// were added and stops them in reverse order; Start binds the part's ports (so they are known when it
/// returns) and Stop releases them. Both are called from the host's thread, never concurrently.</summary>
public interface IServerPart
{
    string Name { get; }
    void Start();
    void Stop();
}
