using Zimo.Platform.Net;

namespace Zimo.Server.Rooms;

/// <summary>What a member sends is checked whole before anything of it is stored or relayed: whatever a
/// room keeps must read back on every client that joins later. A failed check is a protocol violation of
/// the sender (its connection ends), never of the other members.</summary>
public sealed partial class RoomServer
{
    private static void CheckProperties(List<KeyValuePair<string, int>> props)
    {
        foreach (var (k, _) in props)
            if (!RoomWire.IsKey(k)) throw new WireFormatException("property key too long");
    }

    private static void CheckOptions(RoomOptions options)
    {
        foreach (var k in options.CustomRoomProperties.Keys)
            if (!RoomWire.IsKey(k)) throw new WireFormatException("property key too long");
        foreach (var k in options.CustomRoomPropertiesForLobby)
            if (!RoomWire.IsKey(k)) throw new WireFormatException("listed key too long");
    }
}
