namespace Coil.TestSupport;

/// <summary>
/// Bytes a piece of steady work allocates on the calling thread, with the runtime's own one-off work
/// kept out. Tier-up and on-stack replacement compile on the calling thread at moments that depend on
/// the machine's load, and can allocate there once; so the work runs in several attempts and the
/// fewest bytes any attempt allocated is the answer. Work that really allocates does so in every
/// attempt and still shows.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Calls <paramref name="call"/> once per item of a warm-up batch, then measures batches of <paramref name="perBatch"/> calls.</summary>
    public static long SteadyBytes(Action call, int perBatch, int attempts = 10)
    {
        ArgumentNullException.ThrowIfNull(call);
        for (int i = 0; i < perBatch; i++) call();
        return FewestBytes(() => 0, _ =>
        {
            for (int i = 0; i < perBatch; i++) call();
        }, attempts);
    }

    /// <summary>
    /// Makes a fresh subject with <paramref name="setup"/> (not measured) for each attempt and measures
    /// <paramref name="measured"/> on it, so growth the subject would need shows in every attempt.
    /// </summary>
    public static long FewestBytes<T>(Func<T> setup, Action<T> measured, int attempts = 10)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(measured);
        long fewest = long.MaxValue;
        for (int a = 0; a < attempts && fewest > 0; a++)
        {
            var subject = setup();
            long before = GC.GetAllocatedBytesForCurrentThread();
            measured(subject);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            GC.KeepAlive(subject);
        }
        return fewest;
    }
}
