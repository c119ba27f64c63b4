/*
 * Serves two public lookups by number, a pool's standings and a player's rating, both read through
 * PoolReads and answered 404 when nothing is found.
 */
using System.Globalization;
using Coil.Contract;
using Coil.Server.Database;
using Coil.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>A pool's standings and a player's rating: public, like the board, so no token is needed.</summary>
public static class PoolEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/pools/{poolId}", Pool).AllowAnonymous();
        // The long constraint keeps /players/me from matching here, and text that is no number
        // finds no route instead of reaching the handler.
        api.MapGet("/players/{playerId:long}", Player).AllowAnonymous();
    }

    private static async Task<Ok<PoolAnswer>> Pool(string poolId, PoolReads reads, CancellationToken ct)
    {
        // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" are answered 400 without a
        // lookup.
        if (!long.TryParse(poolId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) throw ApiException.BadRequest("poolId is not a number");
        var pool = await reads.FindAsync(id, ct) ?? throw ApiException.NotFound("no such pool");
        return TypedResults.Ok(Answers.Pool(pool));
    }

    private static async Task<Ok<PlayerRatingAnswer>> Player(long playerId, PoolReads reads, CancellationToken ct)
    {
        var profile = await reads.PlayerAsync(playerId, ct) ?? throw ApiException.NotFound("no such player");
        return TypedResults.Ok(Answers.Rating(profile));
    }
}
