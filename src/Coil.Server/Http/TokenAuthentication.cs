using Coil.Server.Database;

namespace Coil.Server.Http;

/// <summary>
/// Resolves <c>Authorization: Bearer …</c> to a player before the rate limiter runs, so it can
/// count per player. Endpoints that need a player ask <see cref="Player"/>; the token never
/// reaches a log.
/// </summary>
public sealed class TokenAuthentication(RequestDelegate next, Players players)
{
    private static readonly object Key = new();

    public async Task InvokeAsync(HttpContext context)
    {
        if (ReadBearer(context.Request) is { } token && Tokens.IsWellFormed(token))
        {
            var player = await players.FindByTokenAsync(token, context.RequestAborted);
            if (player != null) context.Items[Key] = player;
        }
        await next(context);
    }

    /// <summary>The caller's player, or a 401 when the token is missing or unknown.</summary>
    public static PlayerRecord Player(HttpContext context)
    {
        if (context.Items.TryGetValue(Key, out var found) && found is PlayerRecord player) return player;
        throw ReadBearer(context.Request) == null
            ? ApiException.Unauthorized("a bearer token is required")
            : ApiException.Unauthorized("the token is not known");
    }

    public static PlayerRecord? PlayerOrNull(HttpContext context) =>
        context.Items.TryGetValue(Key, out var found) ? found as PlayerRecord : null;

    private static string? ReadBearer(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return null;
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : string.Empty;
    }
}
