namespace Zimo.Online;

/// <summary>What the battle protocol needs of a transport: a reliable path to the one other player, the
/// clock its time fields are read against, and a way to order the two players when everything else ties.
/// Received packets are handed to <see cref="BattleProtocol.Receive"/> by the transport's owner, on the
/// main thread.</summary>
public interface IBattleTransport
{
    /// <summary>Width of the time fields this transport carries.</summary>
    TimeWidth Width { get; }

    /// <summary>True on the room service, whose shared server clock both devices read alike (no clock
    /// difference is measured); false on the game-centre match, where each device reads its own level clock.</summary>
    bool HasSharedClock { get; }

    /// <summary>Seconds of the clock that time fields are read against: the shared server clock, or the
    /// level clock. Read on the main thread whenever a packet is stamped or a stamp is compared.</summary>
    double Now { get; }

    /// <summary>Sends one packet reliably to the other player; false when it cannot go out now.</summary>
    bool Send(byte[] data);

    /// <summary>Orders the two players by their transport ids (actor number, player id): negative when the
    /// local player's is the lower, positive when the peer's is, 0 when unknown.</summary>
    int CompareTieBreak();
}
