using System.Collections.Concurrent;

namespace Coil.Server.Http;

/// <summary>
/// Which player a token hash belongs to, remembered for a minute so a busy client costs one
/// database read per minute rather than one per call. Only the id is kept (a token's owner never
/// changes); everything else about the player is read fresh where it matters. Keyed by the hash,
/// never the token; bounded, emptied whole when full.
/// </summary>
public sealed class TokenCache(TimeProvider clock)
{
    public const int Capacity = 100_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, (long PlayerId, DateTimeOffset Until)> owners = new(StringComparer.Ordinal);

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
