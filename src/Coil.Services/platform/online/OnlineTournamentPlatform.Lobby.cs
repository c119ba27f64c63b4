using Coil.Contract;
using Coil.Game;

namespace Coil.Services.Platform.Online;

// What the shared lobby and results screens ask of the online platform, and the player behind
// every call: registered on first use, its token kept in the owner-only file.
public sealed partial class OnlineTournamentPlatform
{
    private const long LargestPlayerId = (1L << 53) - 1;
    private const int MaxCodeLength = 64;

    public MatchSettings? LastRequestedSettings { get; private set; }

    private bool lastWasPool;

    /// <summary>The name the first player registered from this data folder asks for (cleaned as every name is); null for "Player" and four digits.</summary>
    public string? ChosenPlayerName { get; set; }

    public void LoadLobby(Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, async cancel =>
        {
            var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
            var profile = await FetchProfileAsync(player, cancel).ConfigureAwait(false);
            return LobbyAnswer(profile, onLoaded, await FetchRatingAsync(player, cancel).ConfigureAwait(false));
        });

    public void CreatePlayer(string? name, Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, async cancel =>
        {
            LoadSaved();
            var player = await RegisterAsync(name, cancel).ConfigureAwait(false);
            var profile = await FetchProfileAsync(player, cancel).ConfigureAwait(false);
            return LobbyAnswer(profile, onLoaded, await FetchRatingAsync(player, cancel).ConfigureAwait(false));
        });

    /// <summary>Makes the next player registered on this server (in registration order) the current one.</summary>
    public void SwitchToNextPlayer(Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, async cancel =>
        {
            var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
            var mine = ServerPlayers();
            int index = mine.FindIndex(p => p.PlayerId == player.PlayerId);
            var next = mine[(index + 1) % mine.Count];
            if (next.PlayerId != player.PlayerId) MakeCurrent(next);
            var profile = await FetchProfileAsync(next, cancel).ConfigureAwait(false);
            return LobbyAnswer(profile, onLoaded, await FetchRatingAsync(next, cancel).ConfigureAwait(false));
        });

    public string? CurrentPlayerName { get { lock (gate) return current?.DisplayName; } }

    public void SetCashGamesEnabled(bool enabled, Action<LobbyState> onLoaded, Action<string> onFailure)
    {
        long frame = engine.Clock.FrameCount;
        Deliver(frame, () => onFailure("Cash games are switched on by the tournament server for each player."));
    }

    /// <summary>
    /// Asks the server for an entry. A code it knows keeps the settings it was first entered with,
    /// and the match's maps follow from the code the server answers with.
    /// </summary>
    public void EnterTournament(MatchSettings requested, string? matchCode, Action<string> onFailure, Action? onBegun = null, bool freshCode = false,
        Action<string, MatchSettings>? onRecorded = null)
    {
        ArgumentNullException.ThrowIfNull(requested);
        ArgumentNullException.ThrowIfNull(onFailure);
        // A new match's code is the server's to draw, so it is one no one has played.
        string? code = freshCode || string.IsNullOrWhiteSpace(matchCode) ? null : matchCode.Trim();
        Enter(requested, code, pool: false, onFailure, onBegun, onRecorded);
    }

    public bool OffersMatchmaking => true;

    /// <summary>Asks the server for a seat in a pool of players of close ratings; the pool brings its code.</summary>
    public void EnterPool(MatchSettings requested, Action<string> onFailure, Action? onBegun = null)
    {
        ArgumentNullException.ThrowIfNull(requested);
        ArgumentNullException.ThrowIfNull(onFailure);
        Enter(requested, null, pool: true, onFailure, onBegun, null);
    }

    private void Enter(MatchSettings requested, string? code, bool pool, Action<string> onFailure, Action? onBegun, Action<string, MatchSettings>? onRecorded)
    {
        LastRequestedSettings = requested;
        lastWasPool = pool;
        Run(engine.Clock.FrameCount, onFailure, async cancel =>
        {
            var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
            var known = await FetchProfileAsync(player, cancel).ConfigureAwait(false);
            var request = new EntryRequest(code, requested.TimeLimit, requested.MapSize, requested.CashGame && known.CashGamesEnabled, pool ? true : null);
            // A lost answer only leaves an unused entry behind, so entering may be tried again.
            var entry = await api.SendAsync(HttpMethod.Post, "v1/entries", PlatformApiClient.Body(request, PlatformJson.Default.EntryRequest), player.Token,
                repeatable: true, PlatformJson.Default.EntryAnswer, cancel).ConfigureAwait(false);
            var match = CheckedEntry(entry!, player, pool);
            return () =>
            {
                onRecorded?.Invoke(match.Code, match.Settings);
                onBegun?.Invoke();
                BeginMatch(match, known.CashGamesEnabled);
            };
        });
    }

    /// <summary>The same settings again, matched again when the last match was.</summary>
    public void PlayAgain(Action<string> onFailure)
    {
        var last = session.Results?.Match.Settings ?? session.Match?.Settings ?? new MatchSettings(MatchParameters.DefaultTimeLimit, MatchParameters.MediumMap, false);
        if (lastWasPool) EnterPool(last, onFailure);
        else EnterTournament(last, null, onFailure);
    }

    public void LoadResults(Action<MatchResults?> onLoaded, Action<string> onFailure)
    {
        var request = session.Results;
        long frame = engine.Clock.FrameCount;
        if (request == null)
        {
            Deliver(frame, () => onLoaded(null));
            return;
        }
        Run(frame, onFailure, async cancel =>
        {
            try
            {
                var answer = await ResultsAsync(request, cancel).ConfigureAwait(false);
                return () =>
                {
                    // A kept score the server has now counts as recorded from here on; a verdict once
                    // seen is kept, so later visits need not ask for it again.
                    var updated = request;
                    if (answer.Recorded && !request.Recorded) updated = updated with { Recorded = true, Note = answer.Note };
                    if (!request.Settled && answer.Recorded && !answer.AwaitingVerdict) updated = updated with { Note = answer.Note, Settled = true, Celebration = answer.Celebration };
                    if (!ReferenceEquals(updated, request) && ReferenceEquals(session.Results, request)) session.Results = updated;
                    onLoaded(answer);
                };
            }
            catch (PlatformApiException e)
            {
                // The score the player just made stays on the screen; only the ranking is missing. A
                // pool's screen asks again (a server restarting is no reason to give up on the pool).
                var partial = new MatchResults(request.Match.Code, request.Score, request.Recorded, null, Array.Empty<RankedScore>(), request.Note, RankingProblem: e.Message,
                    AwaitingVerdict: request.Match.PoolId != null)
                {
                    Pending = !request.Recorded && IsQueued(request.Match.EntryId),
                };
                return () => onLoaded(partial);
            }
        });
    }

    private async Task<MatchResults> ResultsAsync(ResultsRequest request, CancellationToken cancel)
    {
        var match = request.Match;
        string? note = request.Note;
        bool recorded = request.Recorded, pending = !recorded && IsQueued(match.EntryId);
        bool awaiting = false;
        string? celebration = request.Celebration;
        // A score waiting for verification may have been judged since it was sent; a kept one may have been sent since.
        bool askSubmission = !request.Settled && !pending;
        void Heard(EntryAnswer? entry)
        {
            if (askSubmission && entry?.Submission is { } submission && submission.Score == request.Score)
            {
                note = SubmissionNote(submission);
                recorded = true;
                awaiting = submission.Status is not ("verified" or "rejected");
                celebration = Celebration(submission.Unlocked, match.CashGamesEnabled) ?? celebration;
            }
        }
        if (match.PoolId is long poolId)
        {
            if (askSubmission)
                Heard(await api.SendAsync(HttpMethod.Get, "v1/entries/" + match.EntryId, null, match.Player.Token,
                    repeatable: true, PlatformJson.Default.EntryAnswer, cancel).ConfigureAwait(false));
            var pool = await api.SendAsync(HttpMethod.Get, "v1/pools/" + poolId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, match.Player.Token,
                repeatable: true, PlatformJson.Default.PoolAnswer, cancel).ConfigureAwait(false);
            var (poolRows, progress) = PoolView(pool!, match.Player.PlayerId, recorded);
            // Until the pool is decided the screen keeps asking (places and ratings are still to
            // come), unless the server's clock says it is overdue.
            return new MatchResults(match.Code, request.Score, recorded, null, poolRows, note, poolRows.Count,
                AwaitingVerdict: awaiting || (!progress.Decided && !progress.Overdue))
            {
                Pending = pending,
                Pool = progress,
                Celebration = celebration,
            };
        }
        // The entry, its code's ranking and the player's best in one call.
        var answer = await api.SendAsync(HttpMethod.Get, "v1/entries/" + match.EntryId + "/results?limit=50", null, match.Player.Token,
            repeatable: true, PlatformJson.Default.ResultsAnswer, cancel).ConfigureAwait(false);
        if (answer!.Ranking == null) throw new PlatformApiException("The tournament server's results could not be read.");
        Heard(answer.Entry);
        var rows = Rows(answer.Ranking, recorded ? match.EntryId : null);
        int total = Math.Max(answer.Ranking.Total, rows.Count);
        int? bestScore = answer.BestScore;
        return new MatchResults(match.Code, request.Score, recorded, bestScore, rows, note, total, AwaitingVerdict: awaiting) { Pending = pending, Celebration = celebration };
    }

    /// <summary>The player's row of the code's ranking (one per player, its best); null when it is not among the first rows.</summary>
    public void GetBestScoreOfCode(string matchCode, Action<int?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        string code = matchCode ?? string.Empty;
        Run(engine.Clock.FrameCount, _ => onLoaded(null), async cancel =>
        {
            var player = await EnsurePlayerAsync(cancel).ConfigureAwait(false);
            var ranking = await api.SendAsync(HttpMethod.Get, "v1/rankings/" + Uri.EscapeDataString(code) + "?limit=" + MaxRankingRows.ToString(System.Globalization.CultureInfo.InvariantCulture),
                null, player.Token, repeatable: true, PlatformJson.Default.RankingAnswer, cancel).ConfigureAwait(false);
            int? best = Rows(ranking!, null).Where(r => r.PlayerId == (ulong)player.PlayerId).Select(r => (int?)r.Score).FirstOrDefault();
            return () => onLoaded(best);
        });
    }

    public void ShowLobby() => session.ShowLobby();

    public void EnterProgressionRoom() => session.EnterProgressionRoom();

    public void LeavePlatform() => session.LeavePlatform();

    // Players

    /// <summary>The current player of this server, registering one ("Player N") when there is none.</summary>
    private async Task<SavedPlayer> EnsurePlayerAsync(CancellationToken cancel)
    {
        LoadSaved();
        SavedPlayer? player;
        lock (gate) player = current;
        return player ?? await RegisterAsync(null, cancel).ConfigureAwait(false);
    }

    private void LoadSaved()
    {
        MoveOldOutbox();
        lock (gate)
        {
            if (saved != null) return;
            saved = tokenFile.Load(out fileProblem);
            var mine = saved.Where(p => string.Equals(p.Server, server, StringComparison.Ordinal)).ToList();
            current = mine.FirstOrDefault(p => p.Current) ?? mine.FirstOrDefault();
        }
    }

    private List<SavedPlayer> ServerPlayers()
    {
        lock (gate) return (saved ?? new List<SavedPlayer>()).Where(p => string.Equals(p.Server, server, StringComparison.Ordinal)).ToList();
    }

    private async Task<SavedPlayer> RegisterAsync(string? name, CancellationToken cancel)
    {
        // On a shared server "Player 1" would be everyone's first name: without a chosen one, four random digits tell players apart.
        string display = PlatformStore.CleanName(name ?? (ServerPlayers().Count == 0 ? ChosenPlayerName : null)
            ?? "Player " + Random.Shared.Next(1000, 10_000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var answer = await api.SendAsync(HttpMethod.Post, "v1/players", PlatformApiClient.Body(new RegisterRequest(display), PlatformJson.Default.RegisterRequest), null,
            repeatable: false, PlatformJson.Default.RegisteredPlayer, cancel).ConfigureAwait(false);
        if (answer!.PlayerId is <= 0 or > LargestPlayerId || !PlayerTokenFile.IsToken(answer.Token))
            throw new PlatformApiException("The tournament server's registration answer is not valid.");
        var player = new SavedPlayer(server, answer.PlayerId, PlatformStore.CleanName(answer.DisplayName ?? display), answer.Token!);
        lock (gate)
        {
            saved ??= new List<SavedPlayer>();
            saved.Add(player);
        }
        return MakeCurrent(player);
    }

    /// <summary>Marks the player current for this server and saves the file; a failed save keeps the player for this run and says so.</summary>
    private SavedPlayer MakeCurrent(SavedPlayer player)
    {
        List<SavedPlayer> all;
        lock (gate)
        {
            saved = saved!.Select(p => !string.Equals(p.Server, server, StringComparison.Ordinal) ? p : p with { Current = p.PlayerId == player.PlayerId }).ToList();
            current = saved.First(p => string.Equals(p.Server, server, StringComparison.Ordinal) && p.PlayerId == player.PlayerId);
            all = saved;
        }
        try
        {
            tokenFile.Save(all);
            lock (gate) fileProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) fileProblem = "This player could not be saved (" + e.Message + "); it is kept until the game closes.";
        }
        lock (gate) return current;
    }

    private async Task<PlayerProfile> FetchProfileAsync(SavedPlayer player, CancellationToken cancel)
    {
        var answer = await api.SendAsync(HttpMethod.Get, "v1/players/me", null, player.Token,
            repeatable: true, PlatformJson.Default.PlayerProfile, cancel).ConfigureAwait(false);
        if (answer!.PlayerId != player.PlayerId) throw new PlatformApiException("The tournament server answered for another player.");
        lock (gate)
        {
            // The server's volumes count until the player moves a slider in this run.
            if (!musicSetting.SetThisRun && answer.MusicVolume is { } m) musicSetting.Value = PlatformStore.ClampVolume((float)m);
            if (!sfxSetting.SetThisRun && answer.SfxVolume is { } s) sfxSetting.Value = PlatformStore.ClampVolume((float)s);
        }
        SendVolumes();
        SendQueued();
        return answer;
    }

    /// <summary>The player's rating and rank; null from a server that keeps none (the lobby then shows no rating).</summary>
    private async Task<PlayerRating?> FetchRatingAsync(SavedPlayer player, CancellationToken cancel)
    {
        try
        {
            var answer = await api.SendAsync(HttpMethod.Get, "v1/players/" + player.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, player.Token,
                repeatable: true, PlatformJson.Default.PlayerRatingAnswer, cancel).ConfigureAwait(false);
            if (answer!.PlayerId != player.PlayerId || !double.IsFinite(answer.Rating)) return null;
            int rated = Math.Max(answer.RatedPlayers, 0);
            int? rank = answer.Rank is int r && r >= 1 ? r : null;
            return new PlayerRating((int)Math.Round(Math.Clamp(answer.Rating, -100_000, 100_000)), rank, rated);
        }
        catch (PlatformApiException)
        {
            return null;
        }
    }

    /// <summary>
    /// How long past its last entry's expiry a pool may take to be decided: the verdict on a score
    /// handed in at the last moment, and the server's next look.
    /// </summary>
    public static readonly TimeSpan PoolDecisionAllowance = TimeSpan.FromMinutes(2);

    /// <summary>A pool's standings as the results screen shows them, and how the pool stands for the player.</summary>
    private static (List<RankedScore> Rows, PoolProgress Progress) PoolView(PoolAnswer pool, long playerId, bool ownRecorded)
    {
        var standings = (pool.Standings ?? Array.Empty<PoolStandingRow>()).Where(r => r != null).Take(MaxRankingRows).ToList();
        var counted = standings.Where(r => r.Status is "verified" or "pending" or "rejected" && r.Score is not null).ToList();
        int nextRank = counted.Where(r => r.Status == "verified").Select(r => Math.Max(r.Rank ?? 0, 0)).DefaultIfEmpty(0).Max() + 1;
        bool decided = pool.State == "decided";
        var rows = counted.Select(r => new RankedScore(
                r.Status == "verified" ? Math.Max(r.Rank ?? nextRank, 1) : nextRank,
                r.PlayerId > 0 ? (ulong)r.PlayerId : 0,
                PlatformStore.CleanName(r.DisplayName),
                r.Score!.Value,
                ownRecorded && r.PlayerId == playerId,
                r.Status == "verified" ? null : r.Status)
            { RatingChange = decided ? Rounded(r.RatingAfter) - Rounded(r.RatingBefore) : null })
            .OrderBy(r => r.Rank).ToList();
        var own = standings.FirstOrDefault(r => r.PlayerId == playerId);
        int? place = own is { Status: "verified", Rank: int rank and >= 1 } ? rank : null;
        int? before = decided ? Rounded(own?.RatingBefore) : null;
        int? after = decided ? Rounded(own?.RatingAfter) : null;
        int capacity = Math.Clamp(pool.Capacity, 1, 1000);
        // Both times from the server's clock: the player's own may be off by any amount.
        bool overdue = !decided && pool.DecidesBy is DateTime by && pool.AnsweredAt is DateTime at && at - by > PoolDecisionAllowance;
        var progress = new PoolProgress(Math.Clamp(pool.Size, 0, capacity), capacity, Math.Clamp(pool.Finished, 0, capacity), decided, place, before, after, overdue);
        return (rows, progress);
    }

    private static int? Rounded(double? rating) => rating is double r && double.IsFinite(r) ? (int)Math.Round(r) : null;

    private Action LobbyAnswer(PlayerProfile known, Action<LobbyState> onLoaded, PlayerRating? rating = null)
    {
        LobbyState state;
        lock (gate)
        {
            var players = ServerPlayers().Select(p => new PlatformPlayer((ulong)p.PlayerId, p.DisplayName, false, 1, 1)).ToList();
            var me = new PlatformPlayer((ulong)known.PlayerId, PlatformStore.CleanName(known.DisplayName ?? current?.DisplayName), known.CashGamesEnabled, musicSetting.Value, sfxSetting.Value);
            state = new LobbyState(me, players, fileProblem, serverName) { Rating = rating };
        }
        return () => onLoaded(state);
    }

    // Matches

    private static ActiveMatch CheckedEntry(EntryAnswer entry, SavedPlayer player, bool pool)
    {
        // The entry id goes into a request path and the code into the shared random sequence: both must be plain.
        if (entry.EntryId == Guid.Empty
            || entry.MatchCode is not { Length: > 0 and <= MaxCodeLength } code || !code.All(c => c is > ' ' and < (char)127)
            || entry.TimeLimit is <= 0 or > 3600 || entry.MapSize is < 1 or > 3)
            throw new PlatformApiException("The tournament server's entry is not valid.");
        // A matched entry names its pool; a server that answers without one has not matched it.
        if (pool && entry.PoolId is not > 0) throw new PlatformApiException("The tournament server does not match players yet; play a code instead.");
        return new ActiveMatch(code, entry.EntryId.ToString("D"), player, new MatchSettings(entry.TimeLimit, entry.MapSize, entry.CashGame), pool ? entry.PoolId : null);
    }

    private void BeginMatch(ActiveMatch match, bool cashEnabled)
    {
        match.CashGamesEnabled = cashEnabled;
        session.Begin(match, cashEnabled);
    }

    /// <summary>The server's ranking as the results screen shows it: names cleaned, numbers in range, best first.</summary>
    private static List<RankedScore> Rows(RankingAnswer ranking, string? ownEntryId) =>
        (ranking.Ranking ?? Array.Empty<RankingRow>()).Where(r => r != null).Take(MaxRankingRows)
            .Select(r => new RankedScore(
                (int)Math.Clamp(r.Rank, 1, int.MaxValue),
                r.PlayerId > 0 ? (ulong)r.PlayerId : 0,
                PlatformStore.CleanName(r.DisplayName),
                r.Score,
                ownEntryId != null && string.Equals(r.EntryId.ToString("D"), ownEntryId, StringComparison.OrdinalIgnoreCase),
                r.Status switch { null or "verified" => null, "rejected" => "rejected", _ => "pending" }))
            .OrderBy(r => r.Rank).ToList();
}
