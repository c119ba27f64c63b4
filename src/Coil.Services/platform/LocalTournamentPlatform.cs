using Coil.Engine;
using Coil.Game;
using Coil.Services.Outbox;
using Coil.Services.Platform.Screens;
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
    private readonly object gate = new();

    private readonly string? dataFolder;
    private readonly TimeSpan busyTimeout;
    // The game's last view of each progression value, per player (read or written): the base of its increments. Worker only.
    private readonly Dictionary<(ulong Player, string Key), string> knownProgression = new();

    private PlatformStore? store;
    private volatile SubmissionOutbox outbox;
    private PlatformPlayer? player;
    private string? startupError;
    private StoreProblem? startupProblem;
    private volatile bool ready;
    private int musicWrites, sfxWrites;

    private readonly PlatformSession<ActiveMatch, ResultsRequest> session;

    /// <summary>
    /// Opens (or creates) platform.db in <paramref name="dataFolder"/> on the worker, then sends
    /// the submissions its outbox kept. Without a folder the platform plays without saving.
    /// </summary>
    public LocalTournamentPlatform(GameEngine engine, string? dataFolder, PlatformFaults faults = PlatformFaults.None, TimeSpan? busyTimeout = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        if (dataFolder is { Length: 0 }) throw new ArgumentException("The data folder is empty.", nameof(dataFolder));
        this.faults = faults;
        this.dataFolder = dataFolder;
        this.busyTimeout = busyTimeout ?? TimeSpan.FromSeconds(3);
        session = new PlatformSession<ActiveMatch, ResultsRequest>(engine, this);
        outbox = dataFolder == null ? SubmissionOutbox.InMemory() : SubmissionOutbox.InFolder(dataFolder);
        worker.Enqueue(() =>
        {
            if (dataFolder == null) OpenInMemory();
            else OpenInFolder(dataFolder);
        });
    }

    /// <summary>Where raw store errors go (the player sees a sentence instead); the program's log.</summary>
    public Action<string>? Log { get; set; }

    private void OpenInFolder(string folder)
    {
        PlatformStore? opened = null;
        try
        {
            opened = PlatformStore.Open(folder, busyTimeout);
            var current = opened.CurrentPlayer();
            lock (gate)
            {
                store = opened;
                player = current;
            }
            ready = true;
            DrainOutbox();
        }
        catch (Exception e)
        {
            opened?.Dispose();
            LogRaw("opening the store in " + folder, e);
            var problem = StoreErrors.Problem(e, folder);
            string message = StoreErrors.Sentence(problem, e, folder, opening: true);
            lock (gate)
            {
                startupError = message;
                startupProblem = problem;
            }
        }
    }

    private void OpenInMemory()
    {
        var opened = PlatformStore.OpenInMemory();
        var current = opened.CurrentPlayer();
        lock (gate)
        {
            store?.Dispose();
            store = opened;
            player = current;
            startupError = null;
            outbox = SubmissionOutbox.InMemory();
        }
        ready = true;
    }

    /// <summary>
    /// When the store could not be opened: carry on with one in memory, marked as such in the lobby,
    /// so the player can still play (nothing is kept after the program ends).
    /// </summary>
    public void PlayWithoutSaving(Action<LobbyState> onLoaded, Action<string> onFailure)
    {
        worker.Enqueue(() =>
        {
            if (Store() is not { InMemory: true }) OpenInMemory();
        });
        LoadLobby(onLoaded, onFailure);
    }

    /// <summary>True when the store could not be opened and playing on one in memory is offered.</summary>
    public bool OffersPlayWithoutSaving { get { lock (gate) return startupError != null && store == null; } }

    /// <summary>Why the store could not be opened, or null.</summary>
    public StoreProblem? StartupProblem { get { lock (gate) return store == null ? startupProblem : null; } }

    /// <summary>True when this run keeps nothing: the store is in memory.</summary>
    public bool PlayingWithoutSaving { get { lock (gate) return store is { InMemory: true }; } }

    public const string WithoutSavingNotice = "Playing without saving: scores and progress of this session are lost when Coil closes.";

    /// <summary>True once the database is open and a player is chosen.</summary>
    public bool IsReady => ready;

    public PlatformFaults Faults => faults;

    /// <summary>A message for the player about the store (a damaged file put aside, or an open failure).</summary>
    public string? StoreMessage
    {
        get
        {
            lock (gate)
            {
                if (store == null) return startupError;
                return store.InMemory ? WithoutSavingNotice : store.Message;
            }
        }
    }

    public string? DatabasePath { get { lock (gate) return store?.FilePath; } }

    /// <summary>A code the lobby offers instead of a random one, with "Use code" on; null for a new code each visit.</summary>
    public string? LobbyMatchCode { get; set; }

    /// <summary>The match code now being played, or null.</summary>
    public string? CurrentMatchCode => session.Match?.Code;

    /// <summary>The entry id of the play in progress (a score is sent under it, once), or null.</summary>
    public string? CurrentEntryId => session.Match?.EntryId;

    /// <summary>
    /// Finds the player's own replay of a match (code, player id) and returns what opens it, or
    /// null when there is none; the results screen offers Watch only then.
    /// </summary>
    public Func<string, ulong, Action?>? OwnReplay { get; set; }

    /// <summary>Registers a clip the platform may be asked to play as its background music.</summary>
    public void RegisterMusic(string name, AudioClip clip) => session.RegisterMusic(name, clip);

    /// <summary>The same, for a clip made when it is first played (synthesised music, say).</summary>
    public void RegisterMusic(string name, Func<AudioClip> clip) => session.RegisterMusic(name, clip);

    /// <summary>Registers the lobby and results screens with the engine.</summary>
    public void RegisterScenes() => session.RegisterScenes();

    /// <summary>Blocks until the worker has finished everything queued so far (tests, shutdown).</summary>
    public bool WaitForIdle(TimeSpan timeout) => worker.WaitForIdle(timeout);

    // ITournamentPlatform

    public void Launch(ITournamentCallbacks receiver) => session.Launch(receiver);

    public int RandomRange(int min, int max) => session.RandomRange(min, max);

    /// <summary>The sentence the game hears when a score could not be sent but is kept to be sent later.</summary>
    public const string SavedWillBeSent = "Saved; will be sent.";

    /// <summary>
    /// Stores the score of the match in play. A refusal by the rules (a different score for the
    /// same play) fails plainly; any other failure keeps the score in the outbox, to be sent by
    /// Retry or at the next start, and the results say "Saved; will be sent".
    /// </summary>
    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var match = session.Match;
        long frame = engine.Clock.FrameCount;
        if (match == null)
        {
            Deliver(frame, () => onFailure("There is no match in play to submit a score for."));
            return;
        }
        var pending = new PendingSubmission(match.EntryId, match.Code, match.PlayerId, score, DateTime.UtcNow);
        worker.Enqueue(() =>
        {
            Action answer;
            try
            {
                if ((faults & PlatformFaults.Submit) != 0) throw new IOException("Score submission is switched off for testing.");
                var outcome = Send(pending);
                answer = outcome == DeliveryOutcome.Refused
                    ? () => onFailure("A different score was already submitted for this match.")
                    : () =>
                    {
                        session.Results = new ResultsRequest(match, score, Recorded: true);
                        onSuccess();
                    };
            }
            catch (Exception e)
            {
                LogRaw("submitting a score", e);
                answer = KeepForLater(pending, e, match, onFailure);
            }
            Deliver(frame, answer);
        });
    }

    private Action KeepForLater(PendingSubmission pending, Exception cause, ActiveMatch match, Action<string> onFailure)
    {
        try
        {
            outbox.Keep(pending);
            return () =>
            {
                session.Results = new ResultsRequest(match, pending.Score, Recorded: false);
                onFailure(SavedWillBeSent);
            };
        }
        catch (Exception e)
        {
            // Not kept either: the player is told so plainly, never "saved".
            LogRaw("keeping a score in the outbox", e);
            string reason = StoreErrors.Sentence(cause, dataFolder, opening: false);
            return () => onFailure(reason);
        }
    }

    /// <summary>One delivery into the store, on the worker, checking the file is still at its path.</summary>
    private DeliveryOutcome Send(PendingSubmission pending) =>
        WithStore(s => s.SubmitScore(pending.EntryId, pending.MatchCode, pending.PlayerId, pending.Score)) ? DeliveryOutcome.Delivered : DeliveryOutcome.Refused;

    /// <summary>Sends what the outbox kept; on the worker. What still fails stays for the next attempt.</summary>
    private void DrainOutbox()
    {
        if ((faults & PlatformFaults.Submit) != 0) return;
        outbox.Drain(p =>
        {
            try { return Send(p); }
            catch (Exception e)
            {
                LogRaw("sending a kept score", e);
                return DeliveryOutcome.Failed;
            }
        });
    }

    /// <summary>Sends every kept submission now (the results screen's Retry); then reloads the results.</summary>
    public void RetryPendingSubmissions(Action<MatchResults?> onLoaded, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        worker.Enqueue(() =>
        {
            DrainOutbox();
            Deliver(frame, () => LoadResults(onLoaded, onFailure));
        });
    }

    /// <summary>How many submissions wait in the outbox.</summary>
    public int PendingSubmissionCount => outbox.Pending().Count;

    public void DisplayResultsWithScore(int score) => session.DisplayResults(match => new ResultsRequest(match, score, Recorded: false));

    /// <summary>Back to the results of a score the store has or keeps to send; else to the lobby.</summary>
    public void ReturnToPlatform() => session.Return(shown => shown.Recorded || outbox.Contains(shown.Match.EntryId));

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
            ulong id = CurrentPlayerId;
            var stored = s.ReadProgression(id, ns, requested);
            var map = new Dictionary<string, object>(requested.Length, StringComparer.Ordinal);
            foreach (string key in requested)
            {
                string text = stored.TryGetValue(key, out string? found) ? found : ProgressionSchema.DefaultText(key);
                map[key] = text;
                knownProgression[(id, key)] = text;
            }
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
            ulong id = CurrentPlayerId;
            var known = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, _) in copy)
                if (knownProgression.TryGetValue((id, key), out string? text)) known[key] = text;
            s.MergeProgression(id, ns, copy, known);
            foreach (var (key, value) in copy) knownProgression[(id, key)] = value.ToString();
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
            session.SetMusicVolume(v);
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

    public void SetBackgroundMusic(string fileName) => session.ChooseMusic(fileName, MusicVolume);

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
                answer = Store() == null ? NotOpen(onFailure) : WithStore(job);
            }
            catch (Exception e)
            {
                LogRaw("a store call", e);
                string reason = StoreErrors.Sentence(e, dataFolder, opening: false);
                answer = () => onFailure(reason);
            }
            Deliver(frame, answer);
        });
    }

    private Action NotOpen(Action<string> onFailure)
    {
        string reason = StoreMessage ?? "Coil's saved data is not open.";
        return () => onFailure(reason);
    }

    /// <summary>
    /// Runs a store call and returns its answer only once the database file at the data-folder
    /// path is the one written: when the file was deleted or replaced meanwhile, the store is
    /// reopened (a deleted file put back with everything written) and the call made again there.
    /// </summary>
    private T WithStore<T>(Func<PlatformStore, T> job)
    {
        var s = Store() ?? throw new InvalidOperationException("Coil's saved data is not open.");
        var answer = job(s);
        if (s.IsAtItsPath()) return answer;
        Log?.Invoke("the platform's database is no longer at " + s.FilePath + "; reopening it");
        var reopened = s.Reopen(out bool restored);
        lock (gate) store = reopened;
        // A file put back from the open copy already holds this call's write; another file does not.
        if (!restored) answer = job(reopened);
        if (!reopened.IsAtItsPath()) throw new IOException("The platform's database keeps disappearing from " + reopened.FilePath + ".");
        return answer;
    }

    private void LogRaw(string doing, Exception e) => Log?.Invoke("platform store: " + doing + " failed: " + e.GetType().Name + ": " + e.Message);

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

    private void Deliver(long requestFrame, Action answer) => session.Deliver(requestFrame, answer);

    private ulong UpdateCachedPlayer(Func<PlatformPlayer, PlatformPlayer> change)
    {
        lock (gate)
        {
            if (player == null) return 0;
            player = change(player);
            return player.Id;
        }
    }

    public void StartMusic(Scene scene) => session.StartMusic(scene, MusicVolume);

    private sealed record ActiveMatch(string Code, string EntryId, ulong PlayerId, MatchSettings Settings, MatchRandom Random) : ISessionMatch;

    private sealed record ResultsRequest(ActiveMatch Match, int Score, bool Recorded);
}
