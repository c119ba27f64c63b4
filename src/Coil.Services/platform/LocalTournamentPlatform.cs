using Coil.Engine;
using Coil.Game;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The embedded tournament platform: its own lobby and results screens, match-synchronised random
/// numbers, and players, matches, scores and progression in one SQLite database. All database work
/// runs on one worker thread; every answer arrives later, on the main thread, in a later frame.
/// </summary>
public sealed partial class LocalTournamentPlatform : ITournamentPlatform, IPlatformScreens, IDisposable
{
    public const string LobbyScene = "PlatformLobby";
    public const string ResultsScene = "PlatformResults";
    public static readonly IReadOnlyList<int> TimeLimits = new[] { 60, 120, 180 };

    private readonly GameEngine engine;
    private readonly PlatformWorker worker = new();
    private readonly PlatformFaults faults;
    private readonly PlatformMusic music = new();
    private readonly object gate = new();
    private readonly MatchRandom idleRandom = new(0);

    private PlatformStore? store;
    private PlatformPlayer? player;
    private string? startupError;
    private volatile bool ready;
    private int musicWrites, sfxWrites;

    private ITournamentCallbacks? receiver;
    private ActiveMatch? currentMatch;
    private ResultsRequest? results;
    private bool roomFromLobby;

    /// <summary>Opens (or creates) platform.db in <paramref name="dataFolder"/> on the worker.</summary>
    public LocalTournamentPlatform(GameEngine engine, string dataFolder, PlatformFaults faults = PlatformFaults.None, TimeSpan? busyTimeout = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.faults = faults;
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(3);
        worker.Enqueue(() =>
        {
            PlatformStore? opened = null;
            try
            {
                opened = PlatformStore.Open(dataFolder, timeout);
                var current = opened.CurrentPlayer();
                lock (gate)
                {
                    store = opened;
                    player = current;
                }
                ready = true;
            }
            catch (Exception e)
            {
                opened?.Dispose();
                string message = e is SqliteException { SqliteErrorCode: 5 or 6 }
                    ? "The platform's store is in use by another program. Restart to try again."
                    : "The platform's store could not be opened: " + e.Message;
                lock (gate) startupError = message;
            }
        });
    }

    /// <summary>True once the database is open and a player is chosen.</summary>
    public bool IsReady => ready;

    public PlatformFaults Faults => faults;

    /// <summary>A message for the player about the store (a damaged file put aside, or an open failure).</summary>
    public string? StoreMessage { get { lock (gate) return startupError ?? store?.Message; } }

    public string? DatabasePath { get { lock (gate) return store?.FilePath; } }

    /// <summary>A code the lobby offers instead of a random one, with "Use code" on; null for a new code each visit.</summary>
    public string? LobbyMatchCode { get; set; }

    /// <summary>The match code now being played, or null.</summary>
    public string? CurrentMatchCode => currentMatch?.Code;

    /// <summary>
    /// Finds the player's own replay of a match (code, player id) and returns what opens it, or
    /// null when there is none; the results screen offers Watch only then.
    /// </summary>
    public Func<string, ulong, Action?>? OwnReplay { get; set; }

    /// <summary>Registers a clip the platform may be asked to play as its background music.</summary>
    public void RegisterMusic(string name, AudioClip clip) => music.Register(name, clip);

    /// <summary>Registers the lobby and results screens with the engine.</summary>
    public void RegisterScenes()
    {
        engine.Scenes.Register(LobbyScene, scene => PlatformLobbyScreen.Build(scene, this));
        engine.Scenes.Register(ResultsScene, scene => PlatformResultsScreen.Build(scene, this));
    }

    /// <summary>Blocks until the worker has finished everything queued so far (tests, shutdown).</summary>
    public bool WaitForIdle(TimeSpan timeout) => worker.WaitForIdle(timeout);

    // ITournamentPlatform

    public void Launch(ITournamentCallbacks receiver)
    {
        this.receiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
        ShowScene(LobbyScene);
    }

    public int RandomRange(int min, int max) => (currentMatch?.Random ?? idleRandom).Range(min, max);

    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var match = currentMatch;
        long frame = engine.Clock.FrameCount;
        if ((faults & PlatformFaults.Submit) != 0)
        {
            Deliver(frame, () => onFailure("Score submission is switched off for testing."));
            return;
        }
        if (match == null)
        {
            Deliver(frame, () => onFailure("There is no match in play to submit a score for."));
            return;
        }
        Run(frame, onFailure, s =>
        {
            bool stored = s.SubmitScore(match.EntryId, match.Code, match.PlayerId, score);
            if (!stored) return () => onFailure("A different score was already submitted for this match.");
            return () =>
            {
                results = new ResultsRequest(match, score, Recorded: true);
                onSuccess();
            };
        });
    }

    public void DisplayResultsWithScore(int score)
    {
        var match = currentMatch;
        if (match == null)
        {
            ShowScene(LobbyScene);
            return;
        }
        results = new ResultsRequest(match, score, Recorded: false);
        ShowScene(ResultsScene);
    }

    public void ReturnToPlatform()
    {
        // Back from the snake room to the lobby it was opened from, not to an older match's results.
        bool toLobby = roomFromLobby;
        roomFromLobby = false;
        ShowScene(!toLobby && results is { Recorded: true } ? ResultsScene : LobbyScene);
    }

    public ulong CurrentPlayerId { get { lock (gate) return player?.Id ?? 0; } }

    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        if (RefusesProgressionCall(frame, PlatformFaults.ProgressionRead, "Progression reads are switched off for testing.", ns, onFailure)) return;
        // Only the namespace's declared keys are answered, each once, in the order asked.
        var requested = (keys ?? Array.Empty<string>()).Where(k => k != null && ProgressionSchema.IsDeclared(k)).Distinct(StringComparer.Ordinal).ToArray();
        Run(frame, onFailure, s =>
        {
            var stored = s.ReadProgression(CurrentPlayerId, ns, requested);
            var map = new Dictionary<string, object>(requested.Length, StringComparer.Ordinal);
            foreach (string key in requested)
                map[key] = stored.TryGetValue(key, out string? text) ? text : ProgressionSchema.DefaultText(key);
            return () => onSuccess(map);
        });
    }

    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        if (RefusesProgressionCall(frame, PlatformFaults.ProgressionWrite, "Progression writes are switched off for testing.", ns, onFailure)) return;
        var copy = (values ?? Array.Empty<KeyValuePair<string, ProgressionValue>>()).ToArray();
        var unknown = copy.FirstOrDefault(v => v.Key == null || !ProgressionSchema.IsDeclared(v.Key));
        if (unknown.Key != null || copy.Any(v => v.Key == null))
        {
            // Nothing is written when any key is not part of the record.
            string name = unknown.Key ?? "(none)";
            Deliver(frame, () => onFailure("The progression record has no key " + name + "."));
            return;
        }
        Run(frame, onFailure, s =>
        {
            s.WriteProgression(CurrentPlayerId, ns, copy);
            return onSuccess;
        });
    }

    public float MusicVolume
    {
        get { lock (gate) return player?.MusicVolume ?? 1f; }
        set
        {
            float v = PlatformStore.ClampVolume(value);
            UpdateCachedPlayer(p => p with { MusicVolume = v });
            music.SetVolume(v);
            // Resolved on the worker, so a volume set before the store is open still lands.
            int write = Interlocked.Increment(ref musicWrites);
            worker.Enqueue(() => TryWrite(s =>
            {
                // A slider drag sets many values; only the last one queued is stored.
                if (write != Volatile.Read(ref musicWrites)) return;
                ulong id = UpdateCachedPlayer(p => p with { MusicVolume = v });
                if (id != 0) s.SetMusicVolume(id, v);
            }));
        }
    }

    public float SfxVolume
    {
        get { lock (gate) return player?.SfxVolume ?? 1f; }
        set
        {
            float v = PlatformStore.ClampVolume(value);
            UpdateCachedPlayer(p => p with { SfxVolume = v });
            int write = Interlocked.Increment(ref sfxWrites);
            worker.Enqueue(() => TryWrite(s =>
            {
                if (write != Volatile.Read(ref sfxWrites)) return;
                ulong id = UpdateCachedPlayer(p => p with { SfxVolume = v });
                if (id != 0) s.SetSfxVolume(id, v);
            }));
        }
    }

    public void SetBackgroundMusic(string fileName) => music.Choose(fileName, engine, MusicVolume);

    public void Dispose()
    {
        worker.Dispose();
        lock (gate)
        {
            store?.Dispose();
            store = null;
        }
    }

    // Work queue and delivery

    /// <summary>
    /// Runs <paramref name="job"/> on the worker; the action it returns is delivered on the main
    /// thread. A failure (a locked database past its busy timeout included) goes to <paramref name="onFailure"/>.
    /// </summary>
    private void Run(long frame, Action<string> onFailure, Func<PlatformStore, Action> job)
    {
        worker.Enqueue(() =>
        {
            Action answer;
            try
            {
                var s = Store();
                answer = s == null ? () => onFailure(StoreMessage ?? "The platform's store is not open.") : job(s);
            }
            catch (Exception e)
            {
                string reason = Reason(e);
                answer = () => onFailure(reason);
            }
            Deliver(frame, answer);
        });
    }

    private PlatformStore? Store() { lock (gate) return store; }

    private void TryWrite(Action<PlatformStore> write)
    {
        try
        {
            var s = Store();
            if (s != null) write(s);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            // A setting that could not be stored keeps its in-memory value for this run.
        }
    }

    /// <summary>True, with the failure on its way, when the call is switched off or names another namespace.</summary>
    private bool RefusesProgressionCall(long frame, PlatformFaults fault, string switchedOff, string ns, Action<string> onFailure)
    {
        if ((faults & fault) != 0)
        {
            Deliver(frame, () => onFailure(switchedOff));
            return true;
        }
        if (!string.Equals(ns, ProgressionSchema.Namespace, StringComparison.Ordinal))
        {
            Deliver(frame, () => onFailure("Unknown progression namespace."));
            return true;
        }
        return false;
    }

    private void Deliver(long requestFrame, Action answer) => MainThreadDelivery.Deliver(engine, requestFrame, answer);

    internal static string Reason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 } => "The platform's store is busy. Please try again.",
        SqliteException s => "The platform's store failed: " + s.Message,
        _ => e.Message,
    };

    private ulong UpdateCachedPlayer(Func<PlatformPlayer, PlatformPlayer> change)
    {
        lock (gate)
        {
            if (player == null) return 0;
            player = change(player);
            return player.Id;
        }
    }

    private void ShowScene(string name)
    {
        if (!engine.Scenes.IsRegistered(name)) RegisterScenes();
        engine.Scenes.LoadScene(name);
    }

    public void StartMusic(Scene scene) => music.Start(scene, MusicVolume);

    private sealed record ActiveMatch(string Code, string EntryId, ulong PlayerId, MatchSettings Settings, MatchRandom Random);

    private sealed record ResultsRequest(ActiveMatch Match, int Score, bool Recorded);
}
