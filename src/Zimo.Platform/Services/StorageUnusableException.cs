namespace Zimo.Platform.Services;

/// <summary>A data folder or file the game needs cannot be used; the message names the path and the cause.
/// <paramref name="japaneseCause"/> is the cause as it follows the path in a Japanese sentence (without the OS's
/// detail), for the player's notice; null where none is given.</summary>
public sealed class StorageUnusableException(string path, string cause, string? japaneseCause = null) : IOException($"{path} {cause}")
{
    public string PathName { get; } = path;
    public string Cause { get; } = cause;
    public string? JapaneseCause { get; } = japaneseCause;
}
