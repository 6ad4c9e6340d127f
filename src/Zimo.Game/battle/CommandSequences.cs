using System.Globalization;
using System.Text;
using Zimo.Platform;
using Zimo.Platform.Input;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>
/// Recognises named input sequences (chains of button and direction events with "or", "and" and timed "next"
/// groups, with optional anticipation) and publishes, every frame, the names completed in that frame in one list shared
/// by all recognisers. Runs before the controls in the update order (the joystick bridge → this → the
/// controls); the list is emptied in LateUpdate, so a name is visible for exactly one frame.
/// </summary>
[ExecutionOrder(ExecutionOrders.CommandSequences)]
public partial class CommandSequences : Behaviour
{
    private static List<string>? _performed;
    private static int _listFrame = -1;

    public Config config = new();
    public InputSequence[] InputSequences = [];

    /// <summary>Facing used to mirror direction steps; the fighter sets it when it is placed.</summary>
    public bool FacingRight = true;
    public bool FacingUp = true;

    public ISpriteFlip? spriteRenderer;
    public AbstractedDirectional AbstractedDirectionalInput = new();

    public string GuiStr = "";
    public int CompletedSequenceOnGui = -1;
    public Font? font;

    private float _guiShownUntil;
    private readonly StringBuilder _gui = new();
    private bool _prepared;

    static CommandSequences() => Engine.Resetting += () => _performed?.Clear();

    /// <summary>Names completed in the current frame by every recogniser (player 2 and above with their slot suffix).</summary>
    public static List<string> PerformedSequences => _performed ??= new List<string>();

    /// <summary>True when <paramref name="name"/> was completed in this frame by player 1's recogniser.</summary>
    public static bool SequenceIsCompleted(string name) => PerformedSequences.Contains(name);

    /// <summary>True when <paramref name="name"/> was completed in this frame by the recogniser of <paramref name="player"/>.</summary>
    public static bool SequenceIsCompleted(string name, int player)
    {
        if (player <= 1) return SequenceIsCompleted(name);
        var list = PerformedSequences;
        var suffix = Config.PrefixFor(player);
        foreach (var n in list)
        {
            if (n.Length == name.Length + suffix.Length && n.StartsWith(name, StringComparison.Ordinal)
                && n.EndsWith(suffix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    protected override void Awake()
    {
        _ = PerformedSequences;
        spriteRenderer ??= GetComponentInChildren<ISpriteFlip>();
        AbstractedDirectionalInput = new AbstractedDirectional(0.5f)
        {
            Horizontal = config.DigitalHorizontal,
            Vertical = config.DigitalVertical,
        };
        config.PlayerSlotPrefix = Config.PrefixFor(config.Player);
    }

    /// <summary>Replaces the sequences (each recogniser needs its own copies: they carry progress).</summary>
    public void SetSequences(InputSequence[] sequences)
    {
        InputSequences = sequences;
        _prepared = false;
    }

    /// <summary>Caches the published names and slot names (so frames do not build texts).</summary>
    private void Prepare()
    {
        var prefix = config.PlayerSlotPrefix = Config.PrefixFor(config.Player);
        AbstractedDirectionalInput.Horizontal = config.DigitalHorizontal;
        AbstractedDirectionalInput.Vertical = config.DigitalVertical;
        foreach (var seq in InputSequences)
        {
            seq.PublishedName = seq.Name + prefix;
            foreach (var step in seq.commandList)
                step.SlotName = step.IsAbstractedDiretional ? step.RealAxisButtonName : step.RealAxisButtonName + prefix;
        }
        _hName = config.DigitalHorizontal + prefix;
        _vName = config.DigitalVertical + prefix;
        _prepared = true;
        // The player is set after the component is added, so the per-player axes are checked here, before the first frame.
        if (config.Player > 1 && !VirtualInput.HasButton(_vName))
            Debug.LogError($"Input axes for player {config.Player} are missing: \"{_vName}\" is not registered.");
    }

    private string _hName = "Horizontal", _vName = "Vertical";

    protected override void Update()
    {
        if (!_prepared) Prepare();
        var frame = Time.frameCount;
        var h = VirtualInput.GetAxisRaw(_hName);
        var v = VirtualInput.GetAxisRaw(_vName);
        AbstractedDirectionalInput.SetDirection(AbstractedDirectional.FromAxes(h, v, AbstractedDirectionalInput.DeadZone), frame);

        switch (config.inversionDetection)
        {
            case InversionDetection.ByScale:
                var scale = transform.lossyScale;
                FacingRight = scale.X > 0;
                FacingUp = scale.Y > 0;
                break;
            case InversionDetection.BySpriteFlip when spriteRenderer is not null:
                FacingRight = !spriteRenderer.flipX;
                FacingUp = !spriteRenderer.flipY;
                break;
        }

        var now = Time.time;
        var list = PerformedSequences;
        // A list left over from a frame whose recognisers stopped before LateUpdate starts empty.
        if (_listFrame != frame)
        {
            list.Clear();
            _listFrame = frame;
        }
        var best = -1;
        for (var i = 0; i < InputSequences.Length; i++)
        {
            var seq = InputSequences[i];
            if (!Advance(seq, now)) continue;
            list.Add(seq.PublishedName);
            if (config.Debug)
            {
                Debug.Log("<color=blue>Sequence <b>" + seq.Name + "</b> were performed</color>");
                if (best < 0 || seq.commandList.Length >= InputSequences[best].commandList.Length) best = i;
            }
        }
        if (!config.Debug) return;
        RebuildGui(best, now);
        DrawGui();
    }

    protected override void LateUpdate()
    {
        PerformedSequences.Clear();
        _listFrame = Time.frameCount;
    }

    /// <summary>Advances one sequence at game time <paramref name="now"/>; true when it completed in this frame.</summary>
    internal bool Advance(InputSequence seq, float now)
    {
        var steps = seq.commandList;
        if (steps.Length == 0) return true;
        if (seq.CurrentSequenceIndex > 0 && now > seq.TimeOfTheLastSequencePerformed + steps[seq.CurrentSequenceIndex].deadline)
            seq.CurrentSequenceIndex = 0;
        var awaited = steps[seq.CurrentSequenceIndex];
        if (ChainCheck(seq, seq.CurrentSequenceIndex, now))
        {
            seq.TimeOfTheLastSequencePerformed = now;
            if (awaited.next == -1)
            {
                seq.CurrentSequenceIndex = 0;
                return true;
            }
            seq.CurrentSequenceIndex = awaited.next;
            RegisterEarlyInputs(seq, now);
            return false;
        }
        if (seq.CurrentSequenceIndex > 0) RegisterEarlyInputs(seq, now);
        return false;
    }

    private bool ChainCheck(InputSequence seq, int index, float now)
    {
        var steps = seq.commandList;
        // Links only point forward, so following them always ends.
        while (true)
        {
            var s = steps[index];
            if (s.Antecipation < 0 && now < s.LastVerifiedAnticipation - s.Antecipation
                && (s.And == -1 || ChainCheck(seq, s.And, now)))
            {
                s.LastVerifiedAnticipation = -9999f;
                if (config.Debug) Debug.Log("<color=green>ANTECIPATED " + s.RealAxisButtonName + " " + s.inputEvent + "</color>");
                return true;
            }
            if (OwnInput(s) && (s.And == -1 || ChainCheck(seq, s.And, now))) return true;
            if (s.Or == -1) return false;
            index = s.Or;
        }
    }

    /// <summary>The step's own input, without its links (axis steps with their direction check).</summary>
    private bool OwnInput(commandStep s)
    {
        if (s.IsAbstractedDiretional)
        {
            var name = Inverted(s) ? s.NegativeRealAxisButtonName : s.RealAxisButtonName;
            var d = AbstractedDirectionalInput;
            return s.inputEvent switch
            {
                InputEvent.ButtonDown => d.GetDirectionDown(name),
                InputEvent.ButtonHold => d.GetDirectionHold(name),
                InputEvent.ButtonUp => d.GetDirectionUp(name),
                InputEvent.ButtonReleased => d.GetDirectionReleased(name),
                _ => false,
            };
        }
        var slot = s.SlotName.Length > 0 ? s.SlotName : s.RealAxisButtonName + config.PlayerSlotPrefix;
        if (s.IsAxis)
        {
            var axis = VirtualInput.GetAxis(slot);
            if (Inverted(s)) axis = -axis;
            if (s.inputEvent == InputEvent.Axis)
            {
                return s.Statement switch
                {
                    GreaterEqualLower.greater => axis > s.value,
                    GreaterEqualLower.Equal => axis == s.value,
                    _ => axis < s.value,
                };
            }
            var held = s.inputEvent switch
            {
                InputEvent.ButtonDown => VirtualInput.GetButtonDown(slot),
                InputEvent.ButtonHold => VirtualInput.GetButton(slot),
                InputEvent.ButtonUp => VirtualInput.GetButtonUp(slot),
                _ => axis > -0.5f && axis < 0.5f,
            };
            return held && s.axisDirection switch
            {
                AxisDirection.Positive => axis > 0,
                AxisDirection.Negative => axis < 0,
                _ => true,
            };
        }
        return s.inputEvent switch
        {
            InputEvent.ButtonDown => VirtualInput.GetButtonDown(slot),
            InputEvent.ButtonHold => VirtualInput.GetButton(slot),
            InputEvent.ButtonUp => VirtualInput.GetButtonUp(slot),
            InputEvent.ButtonReleased => !VirtualInput.GetButtonDown(slot) && !VirtualInput.GetButton(slot) && !VirtualInput.GetButtonUp(slot),
            _ => false,
        };
    }

    private bool Inverted(commandStep s) =>
        (s.axisInversion == AxisInversion.InvertRelativeToHorizontalFacing && !FacingRight)
        || (s.axisInversion == AxisInversion.InvertRelativeToVerticalFacing && !FacingUp);

    private void RegisterEarlyInputs(InputSequence seq, float now)
    {
        foreach (var index in seq.CommandStepsToAntecipate)
        {
            var s = seq.commandList[index];
            if (!OwnInput(s)) continue;
            s.LastVerifiedAnticipation = now;
            if (config.Debug)
                Debug.Log("<color=blue>" + s.RealAxisButtonName + "</color> antecipation register frame:" + Time.frameCount
                          + " time:" + now.ToString("0.00", CultureInfo.InvariantCulture));
        }
    }

    private void RebuildGui(int completed, float now)
    {
        if (completed >= 0)
        {
            CompletedSequenceOnGui = completed;
            _guiShownUntil = now + 1f;
        }
        else if (CompletedSequenceOnGui >= 0 && now >= _guiShownUntil)
        {
            CompletedSequenceOnGui = -1;
        }
        var sb = _gui;
        sb.Clear();
        if (CompletedSequenceOnGui >= 0 && CompletedSequenceOnGui < InputSequences.Length)
        {
            var shown = InputSequences[CompletedSequenceOnGui];
            sb.Append("\n<color=#ffdd00><b>").Append(shown.Name).Append("</b>\n");
            AppendSteps(sb, shown, int.MaxValue);
            sb.Append("</color>");
        }
        foreach (var seq in InputSequences)
        {
            if (seq.CurrentSequenceIndex <= 0) continue;
            sb.Append('\n').Append(seq.Name).Append('\n');
            AppendSteps(sb, seq, seq.CurrentSequenceIndex);
        }
        // A new string only when the shown text changes.
        if (!sb.Equals(GuiStr.AsSpan())) GuiStr = sb.ToString();
    }

    private static void AppendSteps(StringBuilder sb, InputSequence seq, int plainBefore)
    {
        var steps = seq.commandList;
        for (var i = 0; i < steps.Length; i++)
        {
            var plain = i < plainBefore;
            if (!plain) sb.Append("<color=grey>");
            sb.Append(steps[i].RealAxisButtonName);
            if (!plain) sb.Append("</color>");
            if (i == steps.Length - 1) break;
            sb.Append(steps[i]._Operator switch { Operator.Next => " + ", Operator.And => " and ", _ => " or " });
        }
    }

    /// <summary>The debug overlay on the immediate-mode pass (called from Update while <see cref="Config.Debug"/> is on).</summary>
    private void DrawGui()
    {
        if (GuiStr.Length == 0) return;
        var size = DebugGui.fontSize;
        DebugGui.fontSize = 14;
        DebugGui.Label(new Rect(Screen.width * 0.05f, Screen.height * 0.05f, Screen.width * 0.9f, Screen.height * 0.9f), GuiStr,
            TextAnchor.UpperLeft);
        DebugGui.fontSize = size;
    }
}
