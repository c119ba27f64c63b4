using Coil.Contract;
using Coil.Server.Database;
using Coil.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>
/// A code's top verified replays and each one's file, for the game to race or watch: public, as
/// the board's downloads are, so no token is needed.
/// </summary>
public static class ReplayEndpoints
{
    public const int DefaultLimit = 10;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/rankings/{matchCode}/replays", Top).AllowAnonymous();
        api.MapGet("/replays/{entryId}", Download).AllowAnonymous();
    }

    private static async Task<Ok<TopReplaysAnswer>> Top(string matchCode, HttpRequest request, TopReplays replays, CancellationToken ct)
    {
        string code = MatchCodes.Normalise(matchCode);
        int limit = request.Query.ContainsKey("limit") ? RankingEndpoints.ReadLimit(request.Query["limit"]) : DefaultLimit;
        var top = await replays.ReadAsync(code, limit, ct) ?? throw ApiException.NotFound("no such match code");
        return TypedResults.Ok(new TopReplaysAnswer(top.MatchCode, top.Replays));
    }

    private static async Task<IResult> Download(string entryId, Leaderboard board, CancellationToken ct)
    {
        if (!Guid.TryParseExact(entryId, "D", out var entry)) throw ApiException.NotFound("no such replay");
        var bytes = await board.VerifiedReplayAsync(entry, ct) ?? throw ApiException.NotFound("no such replay");
        return Results.File(bytes, "application/octet-stream", "coil-" + entry.ToString("D") + ".coilreplay");
    }
}
