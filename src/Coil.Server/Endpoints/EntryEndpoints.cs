using Coil.Server.Database;
using Coil.Server.Http;
using Coil.Server.Metrics;
using Coil.Server.Settings;

namespace Coil.Server.Endpoints;

/// <summary>Entering a match, reading an entry, submitting its score.</summary>
public static class EntryEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/entries", Enter);
        app.MapGet("/v1/entries/{entryId}", Read);
        app.MapPost("/v1/entries/{entryId}/submission", Submit);
    }

    private static async Task<IResult> Enter(HttpContext context, Entries entries, Pools pools, ServerSettings settings, ILogger<Pools> log)
    {
        var player = TokenAuthentication.Player(context);
        var body = await RequestBody.ReadAsync(context, RequestBody.SmallLimit);
        string? code = body.Has("matchCode") ? MatchCodes.Normalise(body.OptionalText("matchCode", MatchCodes.MaxTextLength)) : null;
        bool pool = body.OptionalBool("pool") ?? false;
        if (pool && code != null) throw ApiException.BadRequest("a matched entry takes no matchCode; the pool brings its own");
        int timeLimit = body.RequiredInt("timeLimit", 0, int.MaxValue);
        if (!MatchCodes.TimeLimits.Contains(timeLimit)) throw ApiException.BadRequest("timeLimit must be 60, 120 or 180");
        int mapSize = body.RequiredInt("mapSize", 1, 3);
        bool cash = body.RequiredBool("cashGame");
        var match = new MatchSettings(timeLimit, mapSize, cash);
        EntryRecord entry;
        if (pool)
        {
            entry = await pools.JoinAsync(player.Id, match, settings.PoolEntryGrace, settings.Matchmaking, context.RequestAborted);
            ServerLog.JoinedPool(log, player.Id, entry.PoolId!.Value, entry.Id);
        }
        else entry = await entries.EnterAsync(player.Id, code, match, settings.EntryGrace, context.RequestAborted);
        return Results.Json(EntryView.Of(entry, null), statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Read(string entryId, HttpContext context, Entries entries, Submissions submissions)
    {
        var player = TokenAuthentication.Player(context);
        var entry = await entries.FindAsync(ParseId(entryId), context.RequestAborted) ?? throw ApiException.NotFound("no such entry");
        if (entry.PlayerId != player.Id) throw ApiException.Forbidden("this entry belongs to another player");
        return Results.Json(EntryView.Of(entry, await submissions.FindAsync(entry.Id, context.RequestAborted)));
    }

    private static async Task<IResult> Submit(string entryId, HttpContext context, Submissions submissions, ServerMetrics metrics, ILogger<Submissions> log)
    {
        var player = TokenAuthentication.Player(context);
        var id = ParseId(entryId);
        string? key = IdempotencyKey(context.Request);
        var body = await RequestBody.ReadAsync(context, RequestBody.SubmissionLimit);
        int score = body.RequiredInt("score", 0, Limits.MaxScore);
        byte[]? replay = ReadReplay(body);
        SubmitOutcome outcome;
        try
        {
            outcome = await submissions.SubmitAsync(player.Id, id, score, replay, key, context.RequestAborted);
        }
        catch (ApiException)
        {
            metrics.Submissions.WithLabels("refused").Inc();
            throw;
        }
        metrics.Submissions.WithLabels(outcome.Created ? "stored" : "repeat").Inc();
        if (outcome.Created) ServerLog.Submitted(log, player.Id, score, id);
        return Results.Json(SubmissionView.Of(outcome.Submission), statusCode: outcome.Created ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    private static Guid ParseId(string text) =>
        Guid.TryParse(text, out var id) ? id : throw ApiException.BadRequest("entryId is not a uuid");

    private static string? IdempotencyKey(HttpRequest request)
    {
        var values = request.Headers["Idempotency-Key"];
        if (values.Count == 0) return null;
        if (values.Count > 1) throw ApiException.BadRequest("Idempotency-Key is given twice");
        string key = values[0] ?? string.Empty;
        if (key.Length == 0) throw ApiException.BadRequest("Idempotency-Key is empty");
        return Text.Checked("Idempotency-Key", key, Limits.MaxIdempotencyKey);
    }

    private static byte[]? ReadReplay(JsonBody body)
    {
        if (body.OptionalText("replay", Limits.MaxReplayTextLength) is not { } text) return null;
        if (text.Length == 0) throw ApiException.BadRequest("replay is empty; send null for none");
        var bytes = new byte[text.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(text, bytes, out int written)
            ? bytes[..written]
            : throw ApiException.BadRequest("replay is not base64");
    }
}
