using System.Numerics;
using Zimo.Assets;
using Zimo.Battle;
using Zimo.Platform.Animation;
using Zimo.Platform.Objects;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle;

/// <summary>Fighters on a bare engine (no battle, no sound manager): for the fighter's own rules, driven frame by frame.</summary>
public sealed class FighterLab : IDisposable
{
    public FighterLab() => S = new Scenario();

    public Scenario S { get; }

    /// <summary>A fighter of <paramref name="type"/> under an anchor at <paramref name="anchorX"/>, started.</summary>
    public CharacterBaseCtrl Fighter(int type = 0, float anchorX = -4f, int playerNumber = 1)
    {
        var anchor = new GameObject("Spawn" + playerNumber);
        anchor.transform.localPosition = new Vector3(anchorX, 0, 0);
        var go = Zimo.Platform.Objects.Object.Instantiate(() => FighterTemplates.Create(type), anchor.transform);
        var f = go.GetComponent<CharacterBaseCtrl>()!;
        f.tfCharBase = anchor.transform;
        f.playerNumber = playerNumber;
        f.SetCharacterStatus(new Zimo.Core.CharacterStatus(type, 0, Fixture.Base(type), null), null);
        S.Step();
        return f;
    }

    public static Animator A(CharacterBaseCtrl f) => f.animeCtrl;

    public static int State(CharacterBaseCtrl f) => f.animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash;

    public void Dispose()
    {
        BattleLinks.GameCenter = BattleLinks.RoomService = null;
        S.Dispose();
    }
}

internal static class Fixture
{
    public static Zimo.Core.CharBaseStatusData Base(int type, float hp = 1000, float atk = 100, float def = 0.5f, float spInc = 1f) =>
        Fixtures.Base(type, 0, hp, atk, def, spInc);
}
