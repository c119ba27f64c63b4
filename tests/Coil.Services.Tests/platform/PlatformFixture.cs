/*
 * Gives a test a running local platform with no window: a headless host, a data folder and a
 * receiver that records what the game is told. Requests are answered through callbacks, so the
 * helpers here send one, call Settle and then return the captured answer as a plain value. The
 * constructor settles as well, so the opening of the store is over before a test looks at it.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Services.Tests.Platform;

/// <summary>A temporary data folder, a headless engine and a local platform on it.</summary>
public sealed class PlatformFixture : IDisposable
{
    public PlatformFixture(PlatformFaults faults = PlatformFaults.None, string? folder = null, TimeSpan? busyTimeout = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "coil-platform-" + Guid.NewGuid().ToString("N"));
        // Only a folder the fixture made up itself is deleted on Dispose, which lets several
        // fixtures share one folder that the caller passes in.
        OwnsFolder = folder == null;
        Host = new HeadlessHost();
        // The game's scenes get empty builders, so their names are known to the engine without the
        // real game.
        foreach (var name in new[] { Constants.GameScene, Constants.ProgressionRoomScene, Constants.StartMenuScene })
            Host.Engine.Scenes.Register(name, _ => { });
        Platform = new LocalTournamentPlatform(Host.Engine, Folder, faults, busyTimeout);
        Platform.RegisterScenes();
        Settle();
    }

    public string Folder { get; }
    public bool OwnsFolder { get; }
    public HeadlessHost Host { get; }
    public LocalTournamentPlatform Platform { get; }
    public TestReceiver Receiver { get; } = new();
    public string DatabasePath => Path.Combine(Folder, PlatformStore.FileName);

    /// <summary>Lets the worker finish and the answers (and answers to answers) arrive.</summary>
    public void Settle(int rounds = 4)
    {
        // An answer delivered by Step may send a new request, which the next round waits for.
        // Longer chains than four need a higher count.
        for (int i = 0; i < rounds; i++)
        {
            if (!Platform.WaitForIdle(TimeSpan.FromSeconds(30))) throw new TimeoutException("The platform's worker did not finish.");
            Host.Step();
        }
    }

    public IReadOnlyDictionary<string, object> Read(params string[] keys)
    {
        IReadOnlyDictionary<string, object>? map = null;
        string? failure = null;
        Platform.GetProgressionData(ProgressionSchema.Namespace, keys, m => map = m, r => failure = r);
        Settle();
        if (failure != null) throw new InvalidOperationException(failure);
        return map!;
    }

    public string? Write(params (string Key, ProgressionValue Value)[] values)
    {
        string? outcome = null;
        Platform.UpdateProgressionData(ProgressionSchema.Namespace, values.Select(v => new KeyValuePair<string, ProgressionValue>(v.Key, v.Value)).ToList(),
            () => outcome = "ok", r => outcome = r);
        Settle();
        return outcome;
    }

    /// <summary>Launches the platform and enters a tournament; returns the match the game was told about.</summary>
    public TournamentMatch Enter(MatchSettings settings, string? code = null)
    {
        // Launches only before the first match and away from the lobby; later entries keep the
        // current scene.
        if (Receiver.Matches.Count == 0 && Host.Scene?.Name != LocalTournamentPlatform.LobbyScene) Platform.Launch(Receiver);
        return PlatformCalls.Enter(Platform, Receiver, () => Settle(), settings, code);
    }

    public string? Submit(int score) => PlatformCalls.Submit(Platform, () => Settle(), score);

    public void Dispose()
    {
        Platform.Dispose();
        if (OwnsFolder)
        {
            // Pooled connections would keep the file open and could block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
