using Zimo.Platform.Objects;

namespace Zimo.Battle;

/// <summary>The CPU opponent: plays player 2's fighter in battles against the CPU by its tuning record.</summary>
public partial class CPUAI : Behaviour
{
    public AIParamEditor? aIParamEditor;
    /// <summary>The tuning record in use: the scene's default record until the loader replaces it.</summary>
    public AIParams aiParams = AIParams.CreateDefault();
}
