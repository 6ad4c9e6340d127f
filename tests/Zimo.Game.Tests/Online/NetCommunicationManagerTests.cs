/*
 * Checks the life of the room-service link component: when it removes itself, which copy is kept
 * in the static Instance and BattleLinks.RoomService, and what its destruction cleans up. Each
 * test sets the static game mode before adding the component, then steps frames so that start-up
 * and destruction take effect.
 */
using Zimo.Battle;
using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Objects;
using Zimo.Platform.Tweening;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Online;

public class NetCommunicationManagerTests
{
    [Fact]
    public void Outside_room_service_battles_the_link_removes_itself_without_calling_the_service()
    {
        using var run = new Scenario();
        DataManager.currentGameMode = DataManager.GameMode.SPlay;
        var link = new GameObject("Net").AddComponent<NetCommunicationManager>();
        run.Step(2);
        Assert.True(link.IsDestroyed);
        Assert.Null(NetCommunicationManager.Instance);
        Assert.Null(BattleLinks.RoomService);
        // A client still disconnected shows that the link never began to connect.
        Assert.Equal(ClientState.Disconnected, RoomService.Client.State);
    }

    [Fact]
    public void A_second_copy_destroys_its_own_object_and_the_first_stays()
    {
        using var run = new Scenario();
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        var first = new GameObject("Net 1").AddComponent<NetCommunicationManager>();
        var second = new GameObject("Net 2").AddComponent<NetCommunicationManager>();
        run.Step(2);
        // The duplicate takes its whole game object with it, while both static references stay on
        // the first copy.
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, NetCommunicationManager.Instance);
        Assert.Same(first, BattleLinks.RoomService);
    }

    [Fact]
    public void Destroying_the_link_cancels_its_pending_join_and_clears_the_instance()
    {
        using var run = new Scenario();
        DataManager.currentGameMode = DataManager.GameMode.MPlayPhoton;
        var link = new GameObject("Net").AddComponent<NetCommunicationManager>();
        link.StartFindMatch();
        // The id is kept from before the destruction, so that the same tween can be looked up
        // afterwards.
        var join = link.Room.idTweenDelayJoinRoom;
        Assert.True(Tweens.IsActive(join));
        Zimo.Platform.Objects.Object.Destroy(link.gameObject);
        // Destroy takes effect as the frame runs, so the checks have to come after a step.
        run.Step(1);
        Assert.False(Tweens.IsActive(join));
        Assert.Null(NetCommunicationManager.Instance);
        Assert.Null(BattleLinks.RoomService);
    }
}
