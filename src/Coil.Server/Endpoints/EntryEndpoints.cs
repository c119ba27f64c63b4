/*
 * Lets a player enter a match and follow that entry to its end: Enter issues it, ReportProgress
 * takes reports during play, Submit stores the score, and Read and Results show where it stands.
 * The entry's id ties these calls together; the caller comes from the token, and the read handlers
 * check the entry's player against it. Enter announces the new entry to the shared
 * ProgressReports, and Submit settles that entry's reports there before it stores the score.
 * Refusals leave as ApiException and become 4xx answers further out.
 */
using Coil.Contract;
using Coil.Server.Database;
using Coil.Server.Http;
using Coil.Server.Metrics;
using Coil.Server.Settings;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>Entering a match, reading an entry, submitting its score.</summary>
public static class EntryEndpoints
{
    /// <summary>
    /// Enter and Submit write /v1/entries/ into their Location headers by hand, so a change to
    /// these paths or to the group's prefix has to be made there too.
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/entries", Enter);
        api.MapGet("/entries/{entryId}", Read);
        api.MapPost("/entries/{entryId}/submission", Submit);
        api.MapPost("/entries/{entryId}/progress", ReportProgress);
        api.MapGet("/entries/{entryId}/results", Results);
    }

    private static async Task<Created<EntryAnswer>> Enter(Caller caller, Body<EntryRequest> body, Entries entries, Pools pools, ServerSettings settings,
        ProgressReports reports, ILogger<Pools> log, CancellationToken ct)
    {
        var request = body.Value;
        // A missing matchCode stays null and is passed on as such; one that is given is checked
        // against the length limit before it is normalised.
        string? code = request.MatchCode == null ? null : MatchCodes.Normalise(Fields.Text("matchCode", request.MatchCode, MatchCodes.MaxTextLength));
        bool pool = request.Pool ?? false;
        // Pool and matchCode exclude each other, since JoinAsync takes no code and one sent along
        // would be silently dropped.
        if (pool && code != null) throw ApiException.BadRequest("a matched entry takes no matchCode; the pool brings its own");
        int timeLimit = Fields.Required("timeLimit", request.TimeLimit);
        // The message spells out the values, so it must change together with
        // MatchCodes.TimeLimits.
        if (!MatchCodes.TimeLimits.Contains(timeLimit)) throw ApiException.BadRequest("timeLimit must be 60, 120 or 180");
        int mapSize = Fields.InRange("mapSize", request.MapSize, 1, 3);
        bool cash = Fields.Required("cashGame", request.CashGame);
        var match = new MatchSettings(timeLimit, mapSize, cash);
        EntryRecord entry;
        if (pool)
        {
            entry = await pools.JoinAsync(caller.Id, match, settings.PoolEntryGrace, settings.Matchmaking, ct);
            // Relies on JoinAsync returning an entry with its PoolId set; a null here would throw
            // and end as a 500 after the join.
            ServerLog.JoinedPool(log, caller.Id, entry.PoolId!.Value, entry.Id);
        }
        else entry = await entries.EnterAsync(caller.Id, code, match, settings.EntryGrace, ct);
        // Runs for pooled and coded entries alike, and only once the entry exists, because it
        // needs the id just issued.
        reports.Expect(entry.Id, caller.Id);
        return TypedResults.Created("/v1/entries/" + entry.Id.ToString("D"), Answers.Entry(entry, null));
    }

    private static async Task<Ok<EntryAnswer>> Read(string entryId, Caller caller, Entries entries, Submissions submissions, CancellationToken ct)
    {
        // Existence is checked before ownership: an unknown id gives 404, another player's entry
        // 403.
        var entry = await entries.FindAsync(ParseId(entryId), ct) ?? throw ApiException.NotFound("no such entry");
        if (entry.PlayerId != caller.Id) throw ApiException.Forbidden("this entry belongs to another player");
        return TypedResults.Ok(Answers.Entry(entry, await submissions.FindAsync(entry.Id, ct)));
    }

    /// <summary>
    /// What the results screen shows, in one call: the entry with its submission, its code's
    /// ranking (the first <c>limit</c>) and the caller's best.
    /// </summary>
    private static async Task<Ok<ResultsAnswer>> Results(string entryId, Caller caller, HttpRequest request, Entries entries, Submissions submissions,
        Rankings rankings, CancellationToken ct)
    {
        var entry = await entries.FindAsync(ParseId(entryId), ct) ?? throw ApiException.NotFound("no such entry");
        if (entry.PlayerId != caller.Id) throw ApiException.Forbidden("this entry belongs to another player");
        // Read after the ownership check, so a bad limit on another player's entry is answered
        // 403, not 400.
        int limit = RankingEndpoints.ReadLimit(request.Query["limit"]);
        var submission = await submissions.FindAsync(entry.Id, ct);
        // A null ranking becomes an empty one with total 0, so the results screen still gets its
        // entry; the ranking route answers 404 in the same case.
        var ranking = await rankings.ReadAsync(entry.MatchCode, limit, ct) ?? new RankingRecord(entry.MatchCode, 0, Array.Empty<RankingRow>());
        int? best = await submissions.BestAsync(caller.Id, ct);
        return TypedResults.Ok(new ResultsAnswer(Answers.Entry(entry, submission), new RankingAnswer(ranking.MatchCode, ranking.Total, ranking.Lines), best));
    }

    /// <summary>
    /// The first success is answered 201 with a Location, a repeat 200 with the submission already
    /// held. The id and the Idempotency-Key are read before the try, so a malformed one is answered
    /// 400 without being counted as a refused submission.
    /// </summary>
    private static async Task<Results<Created<SubmissionAnswer>, Ok<SubmissionAnswer>>> Submit(string entryId, Caller caller, HttpRequest request,
        SubmissionBody body, Submissions submissions, ProgressReports reports, ServerMetrics metrics, ILogger<Submissions> log, CancellationToken ct)
    {
        var id = ParseId(entryId);
        string? key = IdempotencyKey(request);
        int score = body.Score;
        byte[]? replay = body.Replay;
        SubmitOutcome outcome;
        try
        {
            // The match's reports still waiting are written first: its verdict reads them all.
            await reports.SettleAsync(id, ct);
            outcome = await submissions.SubmitAsync(caller.Id, id, score, replay, key, ct);
        }
        catch (ApiException)
        {
            // Counts refusals from settling as well as from submitting, then rethrows so that the
            // error handling still writes the answer. Other exceptions, such as a lost database,
            // pass by uncounted.
            metrics.Submissions.WithLabels("refused").Inc();
            throw;
        }
        metrics.Submissions.WithLabels(outcome.Created ? "stored" : "repeat").Inc();
        var answer = Answers.Submission(outcome.Submission);
        if (!outcome.Created) return TypedResults.Ok(answer);
        ServerLog.Submitted(log, caller.Id, score, id);
        return TypedResults.Created("/v1/entries/" + id.ToString("D"), answer);
    }

    private static async Task<NoContent> ReportProgress(string entryId, Caller caller, Body<ProgressRequest> body, ProgressReports reports, CancellationToken ct)
    {
        var id = ParseId(entryId);
        int frame = Fields.InRange("frame", body.Value.Frame, 0, Coil.Game.ReplayFormat.MaxFrames);
        double seconds = Fields.Finite("matchTime", body.Value.MatchTime) ?? throw ApiException.BadRequest("matchTime is required");
        // The upper bound is the longest replay in seconds: the frame limit times the longest
        // frame, with microseconds divided by 1e6 as a double so that no fraction is lost. For
        // example, 1000 frames of 20000 microseconds would allow 20 seconds.
        if (seconds < 0 || seconds > Coil.Game.ReplayFormat.MaxFrames * (Coil.Game.ReplayFormat.MaxFrameMicros / 1e6))
            throw ApiException.BadRequest("matchTime is out of range");
        // The time is passed on in whole milliseconds, rounded rather than cut off: 12.3456
        // seconds becomes 12346. The last arm takes every outcome not named above it, so a new
        // ReportOutcome would be answered as the 409 for too many reports unless it gets its own
        // arm.
        return await reports.ReportAsync(caller.Id, id, frame, (int)Math.Round(seconds * 1000), ct) switch
        {
            ReportOutcome.Kept => TypedResults.NoContent(),
            ReportOutcome.UnknownEntry => throw ApiException.NotFound("no such entry"),
            ReportOutcome.OtherPlayer => throw ApiException.Forbidden("this entry belongs to another player"),
            _ => throw ApiException.Conflict($"this entry has taken its {ProgressReports.MaxPerEntry} progress reports"),
        };
    }

    /// <summary>
    /// Guid.TryParse also accepts forms without hyphens or with braces, which is why answers format
    /// the id again with "D".
    /// </summary>
    private static Guid ParseId(string text) =>
        Guid.TryParse(text, out var id) ? id : throw ApiException.BadRequest("entryId is not a uuid");

    /// <summary>
    /// Returns null when the header is absent, which SubmitAsync receives as no key. A header that
    /// is present must hold exactly one non-empty value; an empty one is refused rather than
    /// treated as absent.
    /// </summary>
    private static string? IdempotencyKey(HttpRequest request)
    {
        var values = request.Headers["Idempotency-Key"];
        if (values.Count == 0) return null;
        if (values.Count > 1) throw ApiException.BadRequest("Idempotency-Key is given twice");
        string key = values[0] ?? string.Empty;
        if (key.Length == 0) throw ApiException.BadRequest("Idempotency-Key is empty");
        return Text.Checked("Idempotency-Key", key, Limits.MaxIdempotencyKey);
    }
}
