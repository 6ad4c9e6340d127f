using Zimo.Core;
using Zimo.Online;
using Zimo.Platform.Net;
using Zimo.Platform.Scenes;
using Zimo.Server.Hosting;

namespace Zimo.TestKit;

/// <summary>The whole game against a started loopback server, and the second device it plays once a test makes one;
/// paced to real time, or unpaced with its network waits bounded by the wall clock (<see cref="Await"/>). Disposing
/// ends the peer, then the app, then the server.</summary>
internal sealed class LoopbackGame<TPeer> : IDisposable where TPeer : class, IDisposable
{
    public ServerHost Server { get; } = new(ServerHostOptions.ForTests());
    public AppFixture App { get; }
    public TPeer? Peer { get; set; }
    public bool Paced { get; }

    public LoopbackGame(bool paceToRealTime = true)
    {
        Paced = paceToRealTime;
        Server.Start();
        App = new AppFixture(paceToRealTime: paceToRealTime);
    }

    public Scenario Run => App.Scenario;

    /// <summary>Runs until <paramref name="condition"/> holds, for at most <paramref name="frames"/> frames when paced;
    /// unpaced, for at most as long on the wall clock (the network answers in real time however fast frames run).</summary>
    public void Await(Func<bool> condition, int frames, string description)
    {
        if (Paced)
        {
            Run.RunUntil(condition, frames, description);
            return;
        }
        var bound = TimeSpan.FromSeconds(frames * Run.Host.FrameStep);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > bound) Assert.Fail($"Not reached within {bound.TotalSeconds:0.#} s (at frame {Run.Frame}): {description}");
            Run.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Peer?.Dispose();
        App.Dispose();
        Server.Dispose();
    }
}

/// <summary>The steps game-centre tests take alike: the game signed in on its lobby as "u-game", the peer "u-peer"
/// signed in, and the peer's invitation accepted.</summary>
internal static class GameCenterSteps
{
    public static LobiGameCenterController Lobby => Object.FindObjectOfType<LobiGameCenterController>()!;

    /// <summary>From the title to the game-centre lobby over the loopback match service, signed in as "u-game"
    /// (named <paramref name="playerName"/> when given); the app is at 1.10 and online play needs 1.9.</summary>
    public static void ToSignedInLobby(this LoopbackGame<MatchEnd> game, string? playerName = null)
    {
        var app = game.App;
        app.RunToTitle();
        GameCenterService.Use(new MatchClient(new MatchClientSettings { Port = game.Server.Match!.Port }));
        app.Data.SetUserID("u-game");
        if (playerName is not null) app.Data.SetAndSaveKeyPlayerName(playerName, false);
        app.App.AppVersion = "1.10";
        app.Config.versionMinPVP = "1.9";
        app.App.MoveScene(SceneNames.LobiGameCenter, SceneNames.Title, true, null);
        game.Run.RunUntil(() => SceneManager.GetSceneByName(SceneNames.LobiGameCenter).isLoaded && !app.App.IsMovingScene, 300, "lobby");
        game.Await(() => Lobby.flagCheckGameCenterAuthed, 600, "signed in");
    }

    /// <summary>The peer "u-peer", made and signed in.</summary>
    public static MatchEnd PeerSignedIn(this LoopbackGame<MatchEnd> game)
    {
        var peer = game.Peer = new MatchEnd("u-peer", game.Server.Match!.Port);
        game.Await(() => peer.Client.IsAuthenticated, 600, "peer signed in");
        return peer;
    }

    /// <summary>The peer invites "u-game" from its matchmaking screen and the game's prompt comes up.</summary>
    public static void PeerInvites(this LoopbackGame<MatchEnd> game)
    {
        var screen = game.Peer!.Client.ShowMatchmakingScreen(2, 2, GameCenterController.InvitationText)!;
        game.Await(() => !screen.IsLoading && screen.Players.Any(p => p.PlayerId == "u-game"), 600, "player list");
        Assert.True(screen.Invite(screen.Players.First(p => p.PlayerId == "u-game")));
        game.Await(() => GameCenterService.Client.Prompts.Count == 1, 600, "the prompt");
    }

    /// <summary>The peer invites "u-game", the game accepts the prompt and its lobby sees the invitation.</summary>
    public static void PeerInvitationAccepted(this LoopbackGame<MatchEnd> game)
    {
        game.PeerInvites();
        GameCenterService.Client.Prompts[0].Accept();
        game.Await(() => Lobby.flagCheckAcceptedInvitation, 60, "invitation seen");
    }
}
