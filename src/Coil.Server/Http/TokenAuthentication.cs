using Coil.Server.Database;

namespace Coil.Server.Http;

/// <summary>The player a request's token names.</summary>
public sealed record Caller(long Id);

/// <summary>
/// Resolves <c>Authorization: Bearer …</c> to a player before the rate limiter runs, so it can
/// count per player. Endpoints that need a player ask <see cref="Player"/>; the token never
/// reaches a log.
/// </summary>
public sealed class TokenAuthentication(RequestDelegate next, Players players, TokenCache cache)
{
    private static readonly object Key = new();

    public async Task InvokeAsync(HttpContext context)
    {
        if (ReadBearer(context.Request) is { } token && Tokens.IsWellFormed(token) && await FindAsync(token, context.RequestAborted) is long id)
            context.Items[Key] = new Caller(id);
        await next(context);
    }

    private async Task<long?> FindAsync(string token, CancellationToken ct)
    {
        byte[] hash = Tokens.Hash(token);
        if (cache.TryGet(hash, out long id)) return id;
        // Unknown tokens are not remembered: each costs a lookup, and the address's rate limit.
        if (await players.FindIdByTokenAsync(token, ct) is not long found) return null;
        cache.Remember(hash, found);
        return found;
    }

    /// <summary>The caller, or a 401 when the token is missing or unknown.</summary>
    public static Caller Player(HttpContext context)
    {
        if (PlayerOrNull(context) is { } caller) return caller;
        throw ReadBearer(context.Request) == null
            ? ApiException.Unauthorized("a bearer token is required")
            : ApiException.Unauthorized("the token is not known");
    }

    public static Caller? PlayerOrNull(HttpContext context) =>
        context.Items.TryGetValue(Key, out var found) ? found as Caller : null;

    private static string? ReadBearer(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return null;
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : string.Empty;
    }
}
