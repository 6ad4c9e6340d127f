namespace Zimo.Platform.Net;

/// <summary>Bounds shared by the services and their clients. The servers enforce them per client; the
/// clients check them before sending so a caller gets an exception instead of a silent drop.</summary>
public static class NetLimits
{
    /// <summary>Connection key of the room service's LiteNetLib handshake.</summary>
    public const string RoomConnectionKey = "zimo-rooms/1";
    /// <summary>Connection key of the match service's LiteNetLib handshake.</summary>
    public const string MatchConnectionKey = "zimo-match/1";

    public const int MaxMessageBytes = 2048;
    public const int MaxEventBytes = 1024;
    public const int MaxTextBytes = 64;
    public const int MaxKeyBytes = 16;
    public const int MaxFilterBytes = 256;
    public const int MaxProperties = 16;
    public const int MaxListedKeys = 10;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxRegions = 32;
    public const int MaxListedPlayers = 200;

    /// <summary>Sustained messages per second a client may send; a burst of twice that is allowed.</summary>
    public const int MessagesPerSecond = 240;

    /// <summary>Seconds without any packet after which either side drops the connection.</summary>
    public const int DisconnectTimeoutMs = 10_000;

    /// <summary>Seconds a connect may take before the client gives up with a non-own cause.</summary>
    public const double ConnectTimeoutSeconds = 10.0;
}

/// <summary>Why a client's connection ended. Only <see cref="DisconnectByClientLogic"/> is the client's own request.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The client asked to disconnect.</summary>
    DisconnectByClientLogic = 1,
    /// <summary>The server could not be reached or refused the handshake.</summary>
    ExceptionOnConnect = 2,
    /// <summary>The connect did not complete in time.</summary>
    ConnectTimeout = 3,
    /// <summary>Nothing arrived from the server for the heartbeat time-out.</summary>
    ClientTimeout = 4,
    /// <summary>The server closed the connection without a more specific reason.</summary>
    DisconnectByServer = 5,
    /// <summary>The server shut down.</summary>
    ServerShutdown = 6,
    /// <summary>Unknown app id, the player id is already signed in, or no sign-in came within the deadline.</summary>
    InvalidAuthentication = 7,
    /// <summary>The requested region does not exist or is disabled.</summary>
    InvalidRegion = 8,
    /// <summary>The server holds its maximum of clients, or of clients from this address.</summary>
    MaxCcuReached = 9,
    /// <summary>The client sent a malformed or oversized message.</summary>
    ProtocolViolation = 10,
}

public static class DisconnectCauseExtensions
{
    /// <summary>True only for a disconnect the client itself requested.</summary>
    public static bool IsOwnRequest(this DisconnectCause cause) => cause == DisconnectCause.DisconnectByClientLogic;
}
