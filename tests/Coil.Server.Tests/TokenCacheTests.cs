/*
 * Checks, with a clock moved by hand, that the token cache finds a remembered owner by hash,
 * forgets it after its lifetime and drops it when too many others follow.
 */
using Coil.Server.Http;

namespace Coil.Server.Tests;

public sealed class TokenCacheTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_remembered_owner_is_forgotten_after_its_lifetime_and_the_cache_stays_bounded()
    {
        var clock = new ManualClock();
        var cache = new TokenCache(clock);
        byte[] hash = Tokens.Hash(Tokens.New());
        cache.Remember(hash, 7);
        Assert.True(cache.TryGet(hash, out long id));
        Assert.Equal(7, id);
        Assert.False(cache.TryGet(Tokens.Hash(Tokens.New()), out _));

        // Moves the clock by exactly the lifetime, so an entry must already be gone at the
        // boundary itself.
        clock.Now += TokenCache.Lifetime;
        Assert.False(cache.TryGet(hash, out _));

        cache.Remember(hash, 7);
        // Adds as many other keys as the cache may hold, so the earlier one has to give way. The
        // 4-byte keys are distinct and cannot equal the hash.
        for (int i = 0; i < TokenCache.Capacity; i++) cache.Remember(BitConverter.GetBytes(i), i);
        Assert.False(cache.TryGet(hash, out _));
    }
}
