/*
 * Creates players and serves their own profile, volumes and best score. Register is open to
 * callers without a token and hands out the one that the other routes then resolve to a Caller.
 * Names are normalised before they are compared or stored, and volumes are brought into range
 * before they reach the store.
 */
using Coil.Contract;
using Coil.Game;
using Coil.Server.Database;
using Coil.Server.Http;
using Coil.Server.Names;
using Coil.Server.Settings;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Coil.Server.Endpoints;

/// <summary>Registration, the caller's profile and volumes.</summary>
public static class PlayerEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/players", Register).AllowAnonymous();
        api.MapGet("/players/me", Me);
        api.MapPut("/players/me/volumes", SetVolumes);
        api.MapGet("/players/me/best", Best);
    }

    private static async Task<Created<RegisteredPlayer>> Register(Body<RegisterRequest> body, Players players, ServerSettings settings, ILogger<Players> log, CancellationToken ct)
    {
        string raw = Fields.Text("displayName", body.Value.DisplayName, Limits.MaxNameText) ?? throw ApiException.BadRequest("displayName is required");
        string name = LookAlikeNames.Normalise(raw);
        // The checks work on the normalised name, the same text that is stored below, and the one
        // that needs no database comes first.
        if (LookAlikeNames.MixedScripts(name) is { } mixed) throw ApiException.BadRequest(mixed);
        if (await players.LookAlikeAsync(name, ct) is { } other)
            throw ApiException.Conflict($"the name \"{name}\" looks the same as another player's, \"{other}\"");
        string token = Tokens.New();
        // The store receives the token's hash; the plain token goes out in this answer, so the
        // client has to keep it.
        var player = await players.CreateAsync(name, Tokens.Hash(token), settings.CashGamesForNewPlayers, ct);
        ServerLog.Registered(log, player.Id);
        return TypedResults.Created("/v1/players/me", new RegisteredPlayer(player.Id, player.DisplayName, token));
    }

    private static async Task<Ok<PlayerProfile>> Me(Caller caller, Players players, CancellationToken ct)
    {
        // A token can resolve to an id whose player is not found; that is answered 401, like an
        // unknown token, rather than 404.
        var player = await players.FindAsync(caller.Id, ct) ?? throw ApiException.Unauthorized("the token is not known");
        return TypedResults.Ok(Answers.Profile(player));
    }

    private static async Task<NoContent> SetVolumes(Caller caller, Body<VolumesRequest> body, Players players, CancellationToken ct)
    {
        double? music = Fields.Finite("musicVolume", body.Value.MusicVolume);
        double? sfx = Fields.Finite("sfxVolume", body.Value.SfxVolume);
        await players.SetVolumesAsync(caller.Id, Clamp(music), Clamp(sfx), ct);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Null stays null, so a volume left out is not turned into 0; 1.7 becomes 1 and -0.2 becomes
    /// 0. Math.Clamp lets NaN through, so the Fields.Finite call has to come first.
    /// </summary>
    private static float? Clamp(double? volume) => volume is double v ? (float)Math.Clamp(v, 0, 1) : null;

    private static async Task<Ok<BestAnswer>> Best(Caller caller, Submissions submissions, CancellationToken ct) =>
        TypedResults.Ok(new BestAnswer(await submissions.BestAsync(caller.Id, ct)));
}
