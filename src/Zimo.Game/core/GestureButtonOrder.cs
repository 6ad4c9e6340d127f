namespace Zimo.Core;

/// <summary>The order of the jump (J), guard (G) and fast (F) buttons of the gesture mode's row, by the stored
/// "KeyGesButtonOrder" value: 0 as laid out, 1 to 5 the orders below; any other value behaves as 0.</summary>
public static class GestureButtonOrder
{
    public enum Button { Jump, Guard, Fast }

    private static readonly Button[][] Orders =
    {
        new[] { Button.Jump, Button.Fast, Button.Guard },
        new[] { Button.Guard, Button.Jump, Button.Fast },
        new[] { Button.Guard, Button.Fast, Button.Jump },
        new[] { Button.Fast, Button.Jump, Button.Guard },
        new[] { Button.Fast, Button.Guard, Button.Jump },
    };

    /// <summary>The buttons first to last, or null to keep the laid-out order (0 and unknown values). Shared arrays: do not change them.</summary>
    public static IReadOnlyList<Button>? Of(int stored) => stored is >= 1 and <= 5 ? Orders[stored - 1] : null;

    /// <summary>Letters of an order ("J F G"), or "" for the laid-out one.</summary>
    public static string Letters(int stored) => Of(stored) is { } order
        ? string.Join(" ", order.Select(b => b switch { Button.Jump => "J", Button.Guard => "G", _ => "F" }))
        : "";
}
