/*
 * Answers a match code's ranking to a caller with a known token, after normalising the code and
 * checking the limit, so a malformed request is refused before the database is read.
 */
using System.Globalization;
using Coil.Server.Database;
using Coil.Server.Http;

namespace Coil.Server.Endpoints;

/// <summary>A code's ranking over all its players.</summary>
public static class RankingEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/v1/rankings/{matchCode}", Read);

    private static async Task<IResult> Read(string matchCode, HttpContext context, Rankings rankings)
    {
        // Called for its 401 alone; the ranking does not depend on who asks.
        TokenAuthentication.Player(context);
        string code = MatchCodes.Normalise(matchCode);
        int limit = ReadLimit(context.Request.Query["limit"]);
        var ranking = await rankings.ReadAsync(code, limit, context.RequestAborted) ?? throw ApiException.NotFound("no such match code");
        return Results.Json(new RankingView(ranking.MatchCode, ranking.Total, ranking.Lines));
    }

    /// <summary>
    /// Out-of-range values are refused, not clamped: 201 is a 400. NumberStyles.None also refuses
    /// signs and spaces, and a limit given twice fails the count check.
    /// </summary>
    private static int ReadLimit(Microsoft.Extensions.Primitives.StringValues values)
    {
        if (values.Count == 0) return Limits.DefaultRankingLimit;
        if (values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int limit)
            && limit >= 1 && limit <= Limits.MaxRankingLimit)
            return limit;
        throw ApiException.BadRequest($"limit must be a whole number from 1 to {Limits.MaxRankingLimit}");
    }
}
