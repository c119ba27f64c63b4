/*
 * Creates players and serves the caller's own data. Register is the one handler that works without
 * a caller, since it issues the token; the others take the player from TokenAuthentication, so no
 * route carries a player id. Storage is left to Players and Submissions.
 */
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Http;
using Coil.Server.Settings;

namespace Coil.Server.Endpoints;

/// <summary>Registration, the caller's profile and volumes.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/players", Register);
        app.MapGet("/v1/players/me", Me);
        app.MapPut("/v1/players/me/volumes", SetVolumes);
        app.MapGet("/v1/players/me/best", Best);
    }

    private static async Task<IResult> Register(HttpContext context, Players players, ServerSettings settings, ILogger<Players> log)
    {
        var body = await RequestBody.ReadAsync(context, RequestBody.SmallLimit);
        string raw = body.OptionalText("displayName", Limits.MaxNameText) ?? throw ApiException.BadRequest("displayName is required");
        string token = Tokens.New();
        // CreateAsync gets only the hash of the token. The token itself goes into the response
        // below, which is where the client must pick it up.
        var player = await players.CreateAsync(PlayerName.Clean(raw), Tokens.Hash(token), settings.CashGamesForNewPlayers, context.RequestAborted);
        ServerLog.Registered(log, player.Id);
        return Results.Json(new PlayerCreatedView(player.Id, player.DisplayName, token), statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Me(HttpContext context, Players players)
    {
        var caller = TokenAuthentication.Player(context);
        // The profile is read again by id, and a player no longer found is answered as an unknown
        // token.
        var player = await players.FindAsync(caller.Id, context.RequestAborted) ?? throw ApiException.Unauthorized("the token is not known");
        return Results.Json(PlayerView.Of(player));
    }

    private static async Task<IResult> SetVolumes(HttpContext context, Players players)
    {
        var player = TokenAuthentication.Player(context);
        var body = await RequestBody.ReadAsync(context, RequestBody.SmallLimit);
        double? music = body.OptionalNumber("musicVolume");
        double? sfx = body.OptionalNumber("sfxVolume");
        await players.SetVolumesAsync(player.Id, Clamp(music), Clamp(sfx), context.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// Out-of-range volumes are pulled to the nearest end, not refused: 1.7 becomes 1 and -0.2
    /// becomes 0. A volume left out stays null, so SetVolumesAsync can tell it from 0.
    /// </summary>
    private static float? Clamp(double? volume) => volume is double v ? (float)Math.Clamp(v, 0, 1) : null;

    private static async Task<IResult> Best(HttpContext context, Submissions submissions)
    {
        var player = TokenAuthentication.Player(context);
        // MAX over no verified rows is NULL, which BestAsync returns as null, so a new player gets
        // 200 with an empty best, not a 404.
        return Results.Json(new BestView(await submissions.BestAsync(player.Id, context.RequestAborted)));
    }
}
