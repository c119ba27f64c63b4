using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Coil.Services.Platform.Online;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>A temporary data folder, a headless engine and an online platform talking to a server double.</summary>
public sealed class OnlinePlatformFixture : IDisposable
{
    /// <summary>Short timeouts, so a test of a silent server ends in about three seconds, yet room for a busy machine.</summary>
    public static readonly RetryPolicy FastPolicy = new(TimeSpan.FromSeconds(1), 3, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(200));

    public OnlinePlatformFixture(TournamentServerDouble server, string? folder = null, RetryPolicy? policy = null)
    {
        Server = server;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "coil-online-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = folder == null;
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost();
        foreach (var name in new[] { Constants.GameScene, Constants.ProgressionRoomScene, Constants.StartMenuScene })
            Host.Engine.Scenes.Register(name, _ => { });
        Platform = new OnlineTournamentPlatform(Host.Engine, server.Address, Folder, policy ?? FastPolicy) { Time = Time };
        Platform.RegisterScenes();
    }

    /// <summary>A fixture with a server double of its own, stopped with it.</summary>
    public static OnlinePlatformFixture WithOwnServer() => new(new TournamentServerDouble()) { ownsServer = true };

    private bool ownsServer;

    public TournamentServerDouble Server { get; }
    public string Folder { get; }
    public bool OwnsFolder { get; }
    public HeadlessHost Host { get; }

    /// <summary>The wall clock the platform's screens see: it moves only with <see cref="StepSeconds"/>.</summary>
    public ManualTime Time { get; } = new();

    /// <summary>Steps the engine through this many seconds of frames, the wall clock moving with them, letting answers arrive.</summary>
    public void StepSeconds(double seconds, bool clockMoves = true)
    {
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            Host.Step();
            if (clockMoves) Time.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            if (frame % 30 == 0) Settle(1);
        }
        Settle();
    }
    public OnlineTournamentPlatform Platform { get; }
    public TestReceiver Receiver { get; } = new();

    /// <summary>Lets the calls finish and their answers (and answers to answers) arrive.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            if (!Platform.WaitForIdle(TimeSpan.FromSeconds(30))) throw new TimeoutException("The online platform's calls did not finish.");
            Host.Step();
        }
    }

    public LobbyState Lobby()
    {
        LobbyState? state = null;
        string? failure = null;
        Platform.LoadLobby(s => state = s, r => failure = r);
        Settle();
        return state ?? throw new InvalidOperationException(failure ?? "no answer");
    }

    /// <summary>Enters a tournament; returns the match the game was told about, or throws with the failure.</summary>
    public TournamentMatch Enter(MatchSettings settings, string? code = null)
    {
        if (Receiver.Matches.Count == 0) Platform.Launch(Receiver);
        return PlatformCalls.Enter(Platform, Receiver, () => Settle(), settings, code);
    }

    /// <summary>"ok" or the failure's reason.</summary>
    public string? Submit(int score) => PlatformCalls.Submit(Platform, () => Settle(), score);

    public MatchResults? Results()
    {
        MatchResults? results = null;
        string? failure = null;
        Platform.LoadResults(r => results = r, r => failure = r);
        Settle();
        if (failure != null) throw new InvalidOperationException(failure);
        return results;
    }

    public void Dispose()
    {
        Platform.Dispose();
        if (ownsServer) Server.Dispose();
        if (OwnsFolder) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
