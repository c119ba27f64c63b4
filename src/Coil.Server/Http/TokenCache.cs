using System.Collections.Concurrent;

namespace Coil.Server.Http;

/// <summary>
/// Which player a token hash belongs to, remembered for a minute so a busy client costs one
/// database read per minute rather than one per call. Only the id is kept (a token's owner never
/// changes); everything else about the player is read fresh where it matters. A token no player
/// has is remembered too, for <see cref="UnknownLifetime"/>: sent again, it costs no query (a token
/// is made by a registration and answered at once, so none becomes known later). Keyed by the hash,
/// never the token; bounded, emptied whole when full.
/// </summary>
public sealed class TokenCache(TimeProvider clock)
{
    public const int Capacity = 100_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan UnknownLifetime = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, (long PlayerId, DateTimeOffset Until)> owners = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> unknown = new(StringComparer.Ordinal);

    /// <summary>The token was looked up lately and no player had it.</summary>
    public bool IsKnownUnknown(byte[] tokenHash) =>
        unknown.TryGetValue(Convert.ToHexString(tokenHash), out var until) && until > clock.GetUtcNow();

    public void RememberUnknown(byte[] tokenHash)
    {
        if (unknown.Count >= Capacity) unknown.Clear();
        unknown[Convert.ToHexString(tokenHash)] = clock.GetUtcNow() + UnknownLifetime;
    }

    public bool TryGet(byte[] tokenHash, out long playerId)
    {
        playerId = 0;
        if (!owners.TryGetValue(Convert.ToHexString(tokenHash), out var found)) return false;
        if (found.Until <= clock.GetUtcNow()) return false;
        playerId = found.PlayerId;
        return true;
    }

    public void Remember(byte[] tokenHash, long playerId)
    {
        if (owners.Count >= Capacity) owners.Clear();
        owners[Convert.ToHexString(tokenHash)] = (playerId, clock.GetUtcNow() + Lifetime);
    }
}
