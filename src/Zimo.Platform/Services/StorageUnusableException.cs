namespace Zimo.Platform.Services;

/// <summary>A data folder or file the game needs cannot be used; the message names the path and the cause.</summary>
public sealed class StorageUnusableException(string path, string cause) : IOException($"{path} {cause}")
{
    public string PathName { get; } = path;
    public string Cause { get; } = cause;
}
