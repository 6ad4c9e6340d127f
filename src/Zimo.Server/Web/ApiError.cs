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
    ServerError = 9,
}
