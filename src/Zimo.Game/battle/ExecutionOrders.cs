namespace Zimo.Battle;

/// <summary>Update order of the battle's input chain: the joystick bridge writes the virtual input, the recogniser turns
/// it into this frame's sequence names, and the controls act on those names, all in the same frame.</summary>
internal static class ExecutionOrders
{
    public const int JoysticBridge = -300;
    public const int CommandSequences = -200;
    public const int InputManager = -100;
}
