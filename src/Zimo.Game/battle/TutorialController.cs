using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>The tutorial overlay; the battle starts it when the first round's FIGHT banner has gone.</summary>
public partial class TutorialController : Behaviour
{
    public BattleController? battleCtrl;
    public CPUAI? cpuAI;
    public CharacterBaseCtrl? charCtrlPlayer, charCtrlOpponent;

    public virtual void Init(BattleController battle, CPUAI? cpu, CharacterBaseCtrl player, CharacterBaseCtrl? opponent)
    {
        battleCtrl = battle;
        cpuAI = cpu;
        charCtrlPlayer = player;
        charCtrlOpponent = opponent;
    }
}
