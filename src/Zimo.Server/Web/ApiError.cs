namespace Zimo.Server.Web;

/// <summary>Values of the "errcd" reply key.</summary>
public enum ApiError
{
    None = 0,
    BadCheck = 1,
    MissingField = 2,
    MalformedField = 3,
    OversizedField = 4,
    UnknownUser = 5,
    /// <summary>A value outside what the game sends (a negative count, an unknown cup level or gem-log kind).</summary>
    OutOfRange = 6,
    /// <summary>The request's "rand" was accepted before: a replayed request.</summary>
    Replayed = 7,
    ServerError = 9,
}
