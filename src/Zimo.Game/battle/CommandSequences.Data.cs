namespace Zimo.Battle;

/// <summary>Link from a step to the one after it.</summary>
public enum Operator { Or = 0, And = 1, Next = 2 }

/// <summary>What a step waits for.</summary>
public enum InputEvent { ButtonDown = 0, ButtonHold = 1, ButtonUp = 2, ButtonReleased = 3, Axis = 4 }

/// <summary>Comparison of an <see cref="InputEvent.Axis"/> step.</summary>
public enum GreaterEqualLower { greater = 0, Equal = 1, Lower = 2 }

/// <summary>Sign an axis step wants.</summary>
public enum AxisDirection { Positive = 0, Negative = 1, PositiveOrNegative = 2 }

/// <summary>Whether a step mirrors with the facing.</summary>
public enum AxisInversion { NoInvert = 0, InvertRelativeToHorizontalFacing = 1, InvertRelativeToVerticalFacing = 2 }

/// <summary>Where the recogniser takes its facing from.</summary>
public enum InversionDetection { Manual = 0, ByScale = 1, BySpriteFlip = 2 }

/// <summary>A renderer that can be flipped, for <see cref="InversionDetection.BySpriteFlip"/>.</summary>
public interface ISpriteFlip
{
    bool flipX { get; }
    bool flipY { get; }
}

public partial class CommandSequences
{
    /// <summary>Axis names, facing source and player slot of one recogniser.</summary>
    public sealed class Config
    {
        public string DigitalHorizontal = "Horizontal";
        public string DigitalVertical = "Vertical";
        public InversionDetection inversionDetection = InversionDetection.Manual;
        public int Player = 1;
        /// <summary>Empty for player 1, " p" and the number otherwise; set when the recogniser is created.</summary>
        public string PlayerSlotPrefix = "";
        public bool Debug = true;

        public static string PrefixFor(int player) => player > 1 ? " p" + player : "";
    }

    /// <summary>One named chain of steps and its progress.</summary>
    public sealed class InputSequence
    {
        public string Name = "New Sequence";
        public commandStep[] commandList = [];
        /// <summary>Indices of steps with negative anticipation (filled by the link fitting).</summary>
        public int[] CommandStepsToAntecipate = [];
        /// <summary>The step awaited next; 0 at rest.</summary>
        public int CurrentSequenceIndex;
        public float TimeOfTheLastSequencePerformed = -9999f;
        /// <summary>The name as published: <see cref="Name"/> with the player slot (cached so frames do not allocate).</summary>
        internal string PublishedName = "";
    }

    /// <summary>One input of a chain, with its links to the others (see <see cref="FitLinks"/>).</summary>
    public sealed class commandStep
    {
        public int next = -1;
        public int first;
        public int Or = -1;
        public int And = -1;
        public int id;
        public bool IsAxis;
        public bool IsAbstractedDiretional;
        public string RealAxisButtonName = "Fire1";
        public string NegativeRealAxisButtonName = "Fire1";
        public Operator _Operator;
        public InputEvent inputEvent;
        public GreaterEqualLower Statement;
        public float value;
        public AxisDirection axisDirection;
        public AxisInversion axisInversion;
        public float deadline = 0.2f;
        public float Antecipation = 0.2f;
        public float LastVerifiedAnticipation = -999f;
        /// <summary>Button and axis name with the player slot (cached when the recogniser starts).</summary>
        internal string SlotName = "";

        public commandStep Clone() => (commandStep)MemberwiseClone();
    }

    /// <summary>The eight-way direction of this frame and the last.</summary>
    public sealed class AbstractedDirectional
    {
        public const string UpLeft = "↖", Up = "↑", UpRight = "↗", Right = "→", DownRight = "↘", Down = "↓", DownLeft = "↙", Left = "←";

        public string CurrentDirection = "";
        public string DirectionOnLastFrame = "";
        public float DeadZone = 0.5f;
        public int LastFrameUpdated;
        public string Horizontal = "Horizontal";
        public string Vertical = "Vertical";

        public AbstractedDirectional(float deadZone = 0.5f) => DeadZone = deadZone;

        public bool GetDirectionDown(string d) => d == CurrentDirection && CurrentDirection != DirectionOnLastFrame;
        public bool GetDirectionHold(string d) => d == CurrentDirection;
        public bool GetDirectionUp(string d) => d == DirectionOnLastFrame && CurrentDirection != DirectionOnLastFrame;
        public bool GetDirectionReleased(string d) => d != CurrentDirection && d != DirectionOnLastFrame;

        public void SetDirection(string d, int frame)
        {
            DirectionOnLastFrame = CurrentDirection;
            CurrentDirection = d;
            LastFrameUpdated = frame;
        }

        /// <summary>The eight-way name of raw axis values h and v (y up); empty inside the dead zone.</summary>
        public static string FromAxes(float h, float v, float dz)
        {
            if (h > dz) return v > dz ? UpRight : v < -dz ? DownRight : Right;
            if (h < -dz) return v > dz ? UpLeft : v < -dz ? DownLeft : Left;
            return v > dz ? Up : v < -dz ? Down : "";
        }
    }
}
