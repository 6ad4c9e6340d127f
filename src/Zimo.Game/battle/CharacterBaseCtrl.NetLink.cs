using Zimo.Core;
using Zimo.Online;

namespace Zimo.Battle;

/// <summary>The fighter as the online links' protocol sees it while matching and placing.</summary>
public partial class CharacterBaseCtrl : INetFighter
{
    CharacterStatus? INetFighter.NetStatus => charStatus;

    void INetFighter.StartNetShotStartPosition(double time, int seqNumber, System.Numerics.Vector3 position, float speed, Func<double> clock) =>
        StartCoroutine(NetActionSetShotStartPosition(time, seqNumber, position, speed, clock));
}
