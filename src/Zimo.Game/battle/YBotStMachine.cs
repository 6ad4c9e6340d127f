namespace Zimo.Battle;

/// <summary>The older variant of the fighter behaviour (same fields); no animator of ours uses it.</summary>
public sealed class YBotStMachine : CommonStMachine
{
    protected override bool IsYBot => true;
}
