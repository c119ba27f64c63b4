using System.Text.Json;
using Coil.Contract;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Outbox;
using Coil.Services.Platform.Screens;

namespace Coil.Services.Platform.Online;

/// <summary>
/// The tournament platform as a client of a tournament server: the same lobby and results screens
/// as the local platform, with players, entries, scores, rankings, progression and volumes kept by
/// the server. Calls run one after another off the main thread, each bounded by the retry policy;
/// every answer arrives later, on the main thread, never in the frame of its request.
/// </summary>
public sealed partial class OnlineTournamentPlatform : ITournamentPlatform, IPlatformScreens, IReplaySink, IMatchProgress, IDisposable
{
    /// <summary>
    /// The largest replay attached: its base64 text stays within the server's 1 MiB. A larger one
    /// goes without its replay rather than have the score refused.
    /// </summary>
    public const int MaxReplayBytes = 3 * (1 << 20) / 4;
    private const int MaxRankingRows = 200;

    private readonly GameEngine engine;
    private readonly PlatformApiClient api;
    private readonly PlayerTokenFile tokenFile;
    private readonly string server, serverName;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly object queueGate = new();
    private Task tail = Task.CompletedTask, volumesSent = Task.CompletedTask;

    // Under gate: the saved players of every server, the current one of this server, the file's problem, the volumes.
    private List<SavedPlayer>? saved;
    private SavedPlayer? current;
    private string? fileProblem;
    private readonly VolumeSetting musicSetting = new(), sfxSetting = new();
    private int disposed, sendingVolumes, reporting;

    // Main thread only.
    private readonly PlatformSession<ActiveMatch, ResultsRequest> session;

    public OnlineTournamentPlatform(GameEngine engine, Uri serverAddress, string dataFolder, RetryPolicy? policy = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        session = new PlatformSession<ActiveMatch, ResultsRequest>(engine, this);
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        server = serverAddress.AbsoluteUri;
        serverName = serverAddress.Authority;
        api = new PlatformApiClient(serverAddress, policy ?? RetryPolicy.Default);
        tokenFile = new PlayerTokenFile(dataFolder);
        this.dataFolder = dataFolder;
        outbox = SubmissionOutbox.OwnerOnlyInFolder(dataFolder);
    }

    public string? LobbyMatchCode { get; set; }

    /// <summary>The wall clock the screens pace their refreshes by.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public bool DrawsNewCodes => true;

    public Func<string, ulong, Action?>? OwnReplay { get; set; }

    public void RegisterMusic(string name, AudioClip clip) => session.RegisterMusic(name, clip);

    /// <summary>The same, for a clip made when it is first played (synthesised music, say).</summary>
    public void RegisterMusic(string name, Func<AudioClip> clip) => session.RegisterMusic(name, clip);

    public void RegisterScenes() => session.RegisterScenes();

    // ITournamentPlatform

    public void Launch(ITournamentCallbacks receiver) => session.Launch(receiver);

    public int RandomRange(int min, int max) => session.RandomRange(min, max);

    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        var match = session.Match;
        if (match == null)
        {
            Deliver(frame, () => onFailure("There is no match in play to submit a score for."));
            return;
        }
        byte[]? replay = match.Replay is { Length: > 0 and <= MaxReplayBytes } bytes ? bytes : null;
        Run(frame, onFailure, async cancel =>
        {
            SubmissionAnswer? answer;
            try
            {
                // The entry's own key: a repeat after a lost answer is the same submission, never a second one.
                answer = await api.SubmitAsync(match.EntryId, score, replay, match.Player.Token, match.SubmissionKey, cancel).ConfigureAwait(false);
            }
            catch (PlatformApiException e) when (IsUnanswered(e))
            {
                Queue(new PendingSubmission(match.EntryId, match.Code, (ulong)match.Player.PlayerId, score, DateTime.UtcNow)
                {
                    Server = server,
                    IdempotencyKey = match.SubmissionKey,
                    // Kept as base64 text, the outbox files' form since they were first written.
                    Replay = replay == null ? null : Convert.ToBase64String(replay),
                });
                string reason = e.Message.TrimEnd('.') + ". The score is kept and will be sent when the server answers.";
                return () =>
                {
                    match.Queued = true;
                    onFailure(reason);
                };
            }
            Unqueue(match.EntryId);
            // Success means this score is the one the server holds for the entry.
            if (answer!.Score != score) throw new PlatformApiException("The tournament server holds a different score for this match.");
            string? note = SubmissionNote(answer);
            return () =>
            {
                session.Results = new ResultsRequest(match, score, Recorded: true, note, Settled: answer.Status is "verified" or "rejected",
                    Celebration(answer.Unlocked, match.CashGamesEnabled));
                onSuccess();
            };
        });
    }

    // A kept score shows "Saved; will be sent" with Retry, as on the local platform.
    public void DisplayResultsWithScore(int score) => session.DisplayResults(match => new ResultsRequest(match, score, Recorded: false, null, Settled: !match.Queued));

    /// <summary>Back to the results of a score the server has; else to the lobby.</summary>
    public void ReturnToPlatform() => session.Return(shown => shown.Recorded);

    public ulong CurrentPlayerId { get { lock (gate) return current == null ? 0 : (ulong)current.PlayerId; } }

    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        if (RefusesNamespace(frame, ns, onFailure)) return;
        var requested = (keys ?? Array.Empty<string>()).Where(k => k != null && ProgressionSchema.IsDeclared(k)).Distinct(StringComparer.Ordinal).ToArray();
        Run(frame, onFailure, async cancel =>
        {
            var map = new Dictionary<string, object>(requested.Length, StringComparer.Ordinal);
            if (requested.Length > 0)
            {
                var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
                var answer = await api.SendAsync(HttpMethod.Get, "v1/players/me/progression/" + ProgressionSchema.Namespace + "?keys=" + string.Join(",", requested),
                    null, player.Token, repeatable: true, PlatformJson.Default.ProgressionAnswer, cancel).ConfigureAwait(false);
                // A key the server leaves out is not taken as its default: the match would count on from zero and overwrite the record.
                foreach (string key in requested)
                    map[key] = answer!.Values != null && answer.Values.TryGetValue(key, out var value) && ProgressionText(value) is { } text
                        ? text
                        : throw new PlatformApiException("The tournament server's progression answer has no usable " + key + ".");
            }
            return () => onSuccess(map);
        });
    }

    /// <summary>The server counts the record from the matches it verifies.</summary>
    public bool KeepsProgression => true;

    /// <summary>
    /// Writes the keys a client may write (the chosen snake); the ones the server counts from
    /// matches are left out, since it refuses them, and a write of nothing else asks nothing.
    /// </summary>
    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        long frame = engine.Clock.FrameCount;
        if (RefusesNamespace(frame, ns, onFailure)) return;
        var copy = (values ?? Array.Empty<KeyValuePair<string, ProgressionValue>>()).ToArray();
        if (copy.FirstOrDefault(v => v.Key == null || !ProgressionSchema.IsDeclared(v.Key)) is { } bad && (bad.Key != null || copy.Any(v => v.Key == null)))
        {
            string name = bad.Key ?? "(none)";
            Deliver(frame, () => onFailure("The progression record has no key " + name + "."));
            return;
        }
        var written = copy.Where(v => !ProgressionSchema.IsCountedFromMatches(v.Key)).ToArray();
        if (written.Length == 0)
        {
            Deliver(frame, onSuccess);
            return;
        }
        byte[] body = ProgressionBody(written);
        Run(frame, onFailure, async cancel =>
        {
            var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
            await api.SendAsync<object>(HttpMethod.Put, "v1/players/me/progression/" + ProgressionSchema.Namespace, body, player.Token,
                repeatable: true, null, cancel).ConfigureAwait(false);
            return onSuccess;
        });
    }

    public float MusicVolume
    {
        get { lock (gate) return musicSetting.Value; }
        set => session.SetMusicVolume(SetVolume(musicSetting, value));
    }

    public float SfxVolume
    {
        get { lock (gate) return sfxSetting.Value; }
        set => SetVolume(sfxSetting, value);
    }

    public void SetBackgroundMusic(string fileName) => session.ChooseMusic(fileName, MusicVolume);

    // IMatchProgress

    /// <summary>
    /// Tells the server how far the match has come, once and at once: a report is worth only when
    /// it is made (the server times its arrival), so a failed one is not sent again and none is
    /// sent while the last is on its way.
    /// </summary>
    public void MatchProgressed(int frame, long matchMicros)
    {
        if (session.Match is not { } match || Interlocked.Exchange(ref reporting, 1) == 1) return;
        byte[] body = PlatformApiClient.Body(new ProgressRequest(frame, matchMicros / 1e6), PlatformJson.Default.ProgressRequest);
        _ = Task.Run(async () =>
        {
            try
            {
                await api.SendAsync<ErrorAnswer>(HttpMethod.Post, "v1/entries/" + match.EntryId + "/progress", body, match.Player.Token,
                    repeatable: false, null, stopping.Token, once: true).ConfigureAwait(false);
            }
            catch (PlatformApiException) { }
            catch (OperationCanceledException) { }
            finally { Volatile.Write(ref reporting, 0); }
        });
    }

    // IReplaySink

    public void MatchRecorded(RecordedMatch match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (session.Match is { } playing && string.Equals(playing.Code, match.MatchCode, StringComparison.Ordinal))
            playing.Replay = match.Replay.ToArray();
    }

    public bool WaitForIdle(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Task last, volumes;
        lock (queueGate) last = tail;
        try
        {
            if (!last.Wait(timeout)) return false;
            // A profile read may have set volumes and kept scores going.
            Task kept;
            lock (queueGate) (volumes, kept) = (volumesSent, queuedSent);
            var left = timeout - clock.Elapsed;
            return Task.WaitAll(new[] { volumes, kept }, left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
        catch (AggregateException) { return true; }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        WaitForIdle(TimeSpan.FromSeconds(5));
        // The token source stays undisposed: calls queued during shutdown still read its (cancelled) token.
        api.Dispose();
    }

    // The queue of calls and the delivery of their answers

    /// <summary>
    /// Runs <paramref name="call"/> after every call queued before it; the action it returns is
    /// delivered on the main thread. A failure goes to <paramref name="onFailure"/> with its reason.
    /// </summary>
    private void Run(long frame, Action<string> onFailure, Func<CancellationToken, Task<Action>> call)
    {
        Enqueue(async () =>
        {
            Action answer;
            try
            {
                answer = await call(stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (PlatformApiException e)
            {
                string reason = e.Status == System.Net.HttpStatusCode.Unauthorized ? e.Message.TrimEnd('.') + ". Press New player to register again." : e.Message;
                answer = () => onFailure(reason);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string reason = "The online players file could not be used: " + e.Message;
                answer = () => onFailure(reason);
            }
            catch (Exception)
            {
                answer = () => onFailure("The tournament server's answer could not be used.");
            }
            Deliver(frame, answer);
        });
    }

    private void Enqueue(Func<Task> job)
    {
        lock (queueGate)
            tail = tail.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private void Deliver(long frame, Action answer) => session.Deliver(frame, answer);

    /// <summary>Keeps the volume for this run and sends it once a player is known.</summary>
    private float SetVolume(VolumeSetting setting, float value)
    {
        float v = PlatformStore.ClampVolume(value);
        lock (gate)
        {
            setting.Value = v;
            setting.SetThisRun = true;
            setting.Unsent = true;
        }
        SendVolumes();
        return v;
    }

    /// <summary>
    /// Sends the volumes not sent yet, beside the queue of calls rather than in it, so a slow
    /// server holds no lobby or match behind a slider. One send at a time: a drag's values that
    /// come meanwhile go as one, its last. A volume the server misses is sent with the next change
    /// or the next profile read.
    /// </summary>
    private void SendVolumes()
    {
        SavedPlayer? player;
        lock (gate) player = current;
        if (player == null || Interlocked.Exchange(ref sendingVolumes, 1) != 0) return;
        var sending = Task.Run(async () =>
        {
            bool missed = false;
            try
            {
                while (!missed && TakeUnsentVolumes() is { } request)
                {
                    try
                    {
                        await api.SendAsync<object>(HttpMethod.Put, "v1/players/me/volumes", PlatformApiClient.Body(request, PlatformJson.Default.VolumesRequest),
                            player.Token, repeatable: true, null, stopping.Token).ConfigureAwait(false);
                    }
                    catch (Exception)
                    {
                        missed = true;
                        lock (gate)
                        {
                            if (request.MusicVolume != null) musicSetting.Unsent = true;
                            if (request.SfxVolume != null) sfxSetting.Unsent = true;
                        }
                    }
                }
            }
            finally
            {
                Volatile.Write(ref sendingVolumes, 0);
            }
            // A change made just as the last send ended would otherwise wait for the next one.
            bool unsent;
            lock (gate) unsent = musicSetting.Unsent || sfxSetting.Unsent;
            if (!missed && unsent) SendVolumes();
        });
        lock (queueGate) volumesSent = sending;
    }

    private VolumesRequest? TakeUnsentVolumes()
    {
        lock (gate)
        {
            if (!musicSetting.Unsent && !sfxSetting.Unsent) return null;
            var request = new VolumesRequest(musicSetting.Unsent ? musicSetting.Value : null, sfxSetting.Unsent ? sfxSetting.Value : null);
            musicSetting.Unsent = sfxSetting.Unsent = false;
            return request;
        }
    }

    private bool RefusesNamespace(long frame, string ns, Action<string> onFailure)
    {
        if (string.Equals(ns, ProgressionSchema.Namespace, StringComparison.Ordinal)) return false;
        Deliver(frame, () => onFailure("Unknown progression namespace."));
        return true;
    }

    private static byte[] ProgressionBody(IEnumerable<KeyValuePair<string, ProgressionValue>> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                if (value.IsBool) json.WriteBoolean(key, value.Bool);
                else json.WriteNumber(key, value.Int);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The stored text of a progression value, as the local store writes it; a long one is not one.</summary>
    private static string? ProgressionText(string? value) => value is { Length: <= 64 } ? value : null;

    internal static string? SubmissionNote(SubmissionAnswer answer) => answer.Status switch
    {
        "verified" => PlatformApiClient.Clean(answer.NotRanked) is { } why ? "Your score is verified but not ranked: " + why + "." : null,
        "rejected" => "Your score was not accepted" + (PlatformApiClient.Clean(answer.Reason) is { } why ? ": " + why : "."),
        _ => "Your score is waiting to be verified.",
    };

    /// <summary>
    /// The celebration of the snakes the server's count of the match unlocked, in the game's own
    /// words; null when it unlocked none. Items outside the game's range are the server's mistake and left out.
    /// </summary>
    internal static string? Celebration(IReadOnlyList<int>? unlocked, bool cashGamesEnabled)
    {
        var lines = (unlocked ?? Array.Empty<int>()).Where(i => i is >= ProgressionRules.FirstItem and <= ProgressionRules.LastItem).Distinct().Take(3)
            .Select(i => ProgressionRules.CongratulationMessage(i, cashGamesEnabled)).Where(t => t.Length > 0).ToList();
        return lines.Count == 0 ? null : (lines.Count == 1 ? "New snake unlocked! " : "New snakes unlocked! ") + string.Join(" · ", lines);
    }

    public void StartMusic(Scene scene) => session.StartMusic(scene, MusicVolume);

    private sealed class ActiveMatch(string code, string entryId, SavedPlayer player, MatchSettings settings, long? poolId = null) : ISessionMatch
    {
        /// <summary>The matched pool of the entry; null for a match of a code.</summary>
        public long? PoolId { get; } = poolId;
        public string Code { get; } = code;
        public string EntryId { get; } = entryId;
        public SavedPlayer Player { get; } = player;
        public MatchSettings Settings { get; } = settings;
        public MatchRandom Random { get; } = MatchRandom.FromCode(code);
        public string SubmissionKey { get; } = Guid.NewGuid().ToString("N");
        public byte[]? Replay { get; set; }

        /// <summary>The player's cash games setting when the match began: it picks the words of an unlock's celebration.</summary>
        public bool CashGamesEnabled { get; set; }

        /// <summary>The score waits in the outbox for the server.</summary>
        public bool Queued { get; set; }
    }

    /// <summary>One of the player's volumes: its value, whether this run set it, and whether the server has it yet.</summary>
    private sealed class VolumeSetting
    {
        public float Value = 1f;
        public bool SetThisRun;
        public bool Unsent;
    }

    /// <summary>The score the results screen shows; a submission not <paramref name="Settled"/> yet has its status asked again.</summary>
    private sealed record ResultsRequest(ActiveMatch Match, int Score, bool Recorded, string? Note, bool Settled, string? Celebration = null);
}
