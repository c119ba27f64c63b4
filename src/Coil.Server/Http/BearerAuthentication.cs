using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Coil.Server.Database;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Coil.Server.Http;

/// <summary>
/// The one check of <c>Authorization: Bearer …</c>: resolves the token to a player before the rate
/// limiter runs (so it can count per player); routes that need a player require it, and a request
/// without a known token is answered 401 with its reason. The token never reaches a log.
/// </summary>
public sealed class BearerAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    Players players, TokenCache cache) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const string PlayerIdClaim = "coil:player";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (ReadBearer(Request) is not { } token) return AuthenticateResult.NoResult();
        if (!Tokens.IsWellFormed(token) || await FindAsync(token, Context.RequestAborted) is not long id) return AuthenticateResult.Fail("the token is not known");
        var identity = new ClaimsIdentity([new Claim(PlayerIdClaim, id.ToString(CultureInfo.InvariantCulture))], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        Refusals.WriteAsync(Context, StatusCodes.Status401Unauthorized,
            ReadBearer(Request) == null ? "a bearer token is required" : "the token is not known");

    private async Task<long?> FindAsync(string token, CancellationToken ct)
    {
        byte[] hash = Tokens.Hash(token);
        if (cache.TryGet(hash, out long id)) return id;
        if (cache.IsKnownUnknown(hash)) return null;
        if (await players.FindIdByTokenAsync(token, ct) is not long found)
        {
            cache.RememberUnknown(hash);
            return null;
        }
        cache.Remember(hash, found);
        return found;
    }

    private static string? ReadBearer(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return null;
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : string.Empty;
    }
}

/// <summary>The player a request's token names; a handler parameter on every route that requires one.</summary>
public sealed record Caller(long Id)
{
    public static Caller? Of(ClaimsPrincipal user) =>
        user.FindFirst(BearerAuthentication.PlayerIdClaim)?.Value is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            ? new Caller(id)
            : null;

    public static ValueTask<Caller?> BindAsync(HttpContext context) =>
        ValueTask.FromResult<Caller?>(Of(context.User) ?? throw ApiException.Unauthorized("a bearer token is required"));
}
