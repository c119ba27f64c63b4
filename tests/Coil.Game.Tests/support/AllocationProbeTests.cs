/*
 * Checks the allocation probe against work of known cost: an array on every call, a list made
 * once, and a list that outgrows its capacity.
 */
using Xunit;

namespace Coil.Game.Tests;

public sealed class AllocationProbeTests
{
    [Fact]
    public void Work_that_allocates_on_every_call_shows_and_one_off_work_does_not()
    {
        object? kept = null;
        // The elements alone come to 6400 bytes; object headers only add to that.
        Assert.True(AllocationProbe.SteadyBytes(() => kept = new byte[64], perBatch: 100) >= 100 * 64);

        List<int>? lazy = null;
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => lazy ??= new List<int>(16), perBatch: 100));

        // A subject that has to grow while measured grows in every attempt.
        Assert.True(AllocationProbe.FewestBytes(() => new List<int>(1), list =>
        {
            for (int i = 0; i < 100; i++) list.Add(i);
        }) > 0);
        GC.KeepAlive(kept);
    }
}
