using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>The local player's controls: turns input into the fighter's requests and, online, into action packets.
/// The battle binds the fighter and holds input while no round runs.</summary>
public partial class InputManager : Behaviour
{
    /// <summary>The controlled fighter.</summary>
    public CharacterBaseCtrl? charCtrl;
    /// <summary>Online play.</summary>
    public bool isNetMultiPlay;
    /// <summary>Input is ignored while set.</summary>
    public bool isWaitingBattleStart = true;

    /// <summary>Binds the player's fighter (the battle, once the fighter exists).</summary>
    public virtual void SetCharController(CharacterBaseCtrl fighter) => charCtrl = fighter;

    public virtual void SetNetMultiPlayMode(bool isOn) => isNetMultiPlay = isOn;

    /// <summary>Holds (true) or releases (false) the controls; the fighter's crouch is released first.</summary>
    public virtual void SetWaitingBattleStart(bool isWaiting)
    {
        charCtrl?.CrouchOff();
        isWaitingBattleStart = isWaiting;
    }
}
