using System.Globalization;
using Coil.Server.Database;
using Coil.Server.Http;

namespace Coil.Server.Endpoints;

/// <summary>A pool's standings and a player's rating: public, like the board, so no token is needed.</summary>
public static class PoolEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/pools/{poolId}", Pool);
        app.MapGet("/v1/players/{playerId:long}", Player);
    }

    private static async Task<IResult> Pool(string poolId, PoolReads reads, CancellationToken ct)
    {
        if (!long.TryParse(poolId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) throw ApiException.BadRequest("poolId is not a number");
        var pool = await reads.FindAsync(id, ct) ?? throw ApiException.NotFound("no such pool");
        return Results.Json(PoolView.Of(pool));
    }

    private static async Task<IResult> Player(long playerId, PoolReads reads, CancellationToken ct)
    {
        var profile = await reads.PlayerAsync(playerId, ct) ?? throw ApiException.NotFound("no such player");
        return Results.Json(PlayerRatingView.Of(profile));
    }
}
