using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>The CPU opponent: drives its fighter against the player's. The battle binds both fighters and holds it
/// while no round runs.</summary>
public partial class CPUAI : Behaviour
{
    public AIParamEditor? aIParamEditor;
    /// <summary>The tuning record in use: the scene's default record until the loader replaces it.</summary>
    public AIParams aiParams = AIParams.CreateDefault();
    public CharacterBaseCtrl? charCtrl;
    public CharacterBaseCtrl? charCtrlPlayer;
    public BattleController? battleCtrl;
    public bool isWaitingBattleStart = true;
    /// <summary>The CPU stands on the left.</summary>
    public bool isCpuLeft;
    /// <summary>The CPU may attack (the tutorial switches it).</summary>
    public bool canAttack = true;

    public virtual void SetCharControllerAndBattleCtrl(CharacterBaseCtrl cpu, CharacterBaseCtrl player, BattleController battle)
    {
        charCtrl = cpu;
        charCtrlPlayer = player;
        battleCtrl = battle;
    }

    public virtual void SetWaitingBattleStart(bool isWaiting) => isWaitingBattleStart = isWaiting;

    public virtual void SetCPULeft(bool isLeft) => isCpuLeft = isLeft;

    public virtual void SetCanAttack(bool isOn) => canAttack = isOn;
}
