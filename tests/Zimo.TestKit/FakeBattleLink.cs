/*
 * Stands in for a battle link without any network: properties supply the answers the battle reads,
 * and methods only note that they were called. Commands and sends go through Add, which appends
 * one text to Calls, so the list keeps the order across different methods. The two clock getters
 * answer without leaving an entry. A test normally sets the properties, calls Install, runs the
 * battle and then checks Calls or Named; the controller and fighters handed over are kept for it
 * to reach.
 */
using System.Numerics;
using Zimo.Battle;
using ActionName = Zimo.Online.BattleActionPack.ActionName;

namespace Zimo.TestKit;

/// <summary>A battle link for tests: answers with settable values and records every call in order, as
/// "Name(arg, arg, ...)" texts. Register it with <see cref="Install"/>.</summary>
public sealed class FakeBattleLink : IBattleLink
{
    public FakeBattleLink(BattleLinkKind kind = BattleLinkKind.RoomService) => Kind = kind;

    public BattleLinkKind Kind { get; }
    public bool IsTimeSyncEnd { get; set; } = true;
    public bool isHost { get; set; } = true;
    public int randomJudgeNumber { get; set; } = 1;
    public bool isInvitationMatch { get; set; }
    public bool IsOpponentTimeUpReceived { get; set; } = true;
    /// <summary>The battle clock this link reports; null follows the level clock.</summary>
    public double? Clock { get; set; }
    public double TimeStamp { get; set; } = 12.5;

    /// <summary>
    /// Grows for the life of the link, since nothing here empties it; a test that checks one phase
    /// can clear it first.
    /// </summary>
    public readonly List<string> Calls = new();
    public BattleController? Battle { get; private set; }
    public CharacterBaseCtrl? Player { get; private set; }
    public CharacterBaseCtrl? Opponent { get; private set; }

    /// <summary>Registers the link in its slot (game-centre or room service).</summary>
    public FakeBattleLink Install()
    {
        // Any kind other than GameCenter lands in the room service slot. The link replaces
        // whatever the slot held, and returning it lets creation and registration be one
        // expression.
        if (Kind == BattleLinkKind.GameCenter) BattleLinks.GameCenter = this;
        else BattleLinks.RoomService = this;
        return this;
    }

    /// <summary>The recorded calls whose name starts with <paramref name="name"/>.</summary>
    public List<string> Named(string name) => Calls.FindAll(c => c.StartsWith(name + "(", StringComparison.Ordinal));

    /// <summary>
    /// Floats get at most four decimals and a point in any culture, so expected texts stay stable;
    /// other values use their own ToString and null becomes empty. SendBattleTimeUp(0.5f, 3, 1f)
    /// gives "SendBattleTimeUp(0.5, 3, 1)", and a call without arguments ends in "()".
    /// </summary>
    private void Add(string name, params object?[] args) =>
        Calls.Add(name + "(" + string.Join(", ", args.Select(a => a is float f ? f.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture) : a?.ToString())) + ")");

    public double GetBattleClock() => Clock ?? Zimo.Platform.Timing.Time.timeSinceLevelLoad;
    public double GetTimeStampOpponent() => TimeStamp;
    public void SetBattleController(BattleController battle) { Battle = battle; Add(nameof(SetBattleController)); }

    public void SetCharacterBaseCtrl(CharacterBaseCtrl fighter, bool isPlayer)
    {
        if (isPlayer) Player = fighter;
        else Opponent = fighter;
        // Only the side is recorded, as True or False; the fighter itself is read from Player or
        // Opponent.
        Add(nameof(SetCharacterBaseCtrl), isPlayer);
    }

    public void StartFindMatch() => Add(nameof(StartFindMatch));
    public void StartFindMatchWithNativeUI() => Add(nameof(StartFindMatchWithNativeUI));
    public void StartMatchWithInvite() => Add(nameof(StartMatchWithInvite));
    public void StartFriendMatch() => Add(nameof(StartFriendMatch));
    public void StartReMatch() => Add(nameof(StartReMatch));
    public void StartCheckNetAtFixedIntervals() => Add(nameof(StartCheckNetAtFixedIntervals));
    public void CheckErrorType(int code) => Add(nameof(CheckErrorType), code);
    public void SendBattleTimeUp(float hpRate, int cntShot, float spRate) => Add(nameof(SendBattleTimeUp), hpRate, cntShot, spRate);
    public void ReDoTimeSyncForNextRound() => Add(nameof(ReDoTimeSyncForNextRound));
    public void SendReadyOK() => Add(nameof(SendReadyOK));
    public void ExitMatch() => Add(nameof(ExitMatch));

    public void CancelMatching(Action? callbackExitRoomEnd)
    {
        // Recorded before the callback runs, so calls the callback makes come later in the list.
        // The callback runs synchronously, as if the room had been left at once.
        Add(nameof(CancelMatching));
        callbackExitRoomEnd?.Invoke();
    }
    public void SendBattleError(int errorType) => Add(nameof(SendBattleError), errorType);
    public void SendBattleActionData(ActionName action, double time, float value, int number) => Add(nameof(SendBattleActionData), action, time, value, number);
    public void SendBattleSPPack(float change, float sp) => Add(nameof(SendBattleSPPack), change, sp);
    public void SendBattleHPPack(float damage, float hp) => Add(nameof(SendBattleHPPack), damage, hp);
    public void SetHP0() => Add(nameof(SetHP0));
    /// <summary>
    /// The position is left out of the text, so it can't be checked through Calls.
    /// </summary>
    public void SendBattleBallPack(int seqNumber, Vector3 position, float speed) => Add(nameof(SendBattleBallPack), seqNumber, speed);

    public void SendBallStateChange(int pNumber1, int seqNumber1, int state1, int pNumber2, int seqNumber2, int state2) =>
        Add(nameof(SendBallStateChange), pNumber1, seqNumber1, state1, pNumber2, seqNumber2, state2);
}
