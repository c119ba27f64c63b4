/*
 * Serves the ranking of one match code, normalising the code before the lookup, and holds the
 * parsing of the limit query value that the results and replay routes share.
 */
using System.Globalization;
using Coil.Contract;
using Coil.Server.Database;
using Coil.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>A code's ranking over all its players.</summary>
public static class RankingEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/rankings/{matchCode}", Read);

    private static async Task<Ok<RankingAnswer>> Read(string matchCode, HttpRequest request, Rankings rankings, CancellationToken ct)
    {
        string code = MatchCodes.Normalise(matchCode);
        int limit = ReadLimit(request.Query["limit"]);
        var ranking = await rankings.ReadAsync(code, limit, ct) ?? throw ApiException.NotFound("no such match code");
        return TypedResults.Ok(new RankingAnswer(ranking.MatchCode, ranking.Total, ranking.Lines));
    }

    /// <summary>
    /// Takes the default only when limit is absent; an empty value, a repeated one, "0", "+5" or a
    /// number above the maximum is refused with 400, not clamped, so a caller never gets fewer rows
    /// than asked for without being told.
    /// </summary>
    public static int ReadLimit(Microsoft.Extensions.Primitives.StringValues values)
    {
        if (values.Count == 0) return Limits.DefaultRankingLimit;
        if (values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int limit)
            && limit >= 1 && limit <= Limits.MaxRankingLimit)
            return limit;
        throw ApiException.BadRequest($"limit must be a whole number from 1 to {Limits.MaxRankingLimit}");
    }
}
