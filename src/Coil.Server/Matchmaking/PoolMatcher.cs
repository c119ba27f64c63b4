namespace Coil.Server.Matchmaking;

/// <summary>
/// How pools are filled: how many players one holds, how long it takes players, and how far
/// apart their ratings may be, a gap that widens the longer the pool has waited.
/// </summary>
public sealed record MatchmakingRules
{
    public int PoolSize { get; init; } = 5;
    public TimeSpan OpenFor { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>The widest rating distance a newly opened pool accepts.</summary>
    public double Gap { get; init; } = 100;
    public double GapPerMinute { get; init; } = 400;

    public double GapAfter(TimeSpan waited) => Gap + GapPerMinute * Math.Max(0, waited.TotalMinutes);
}

/// <summary>An open pool as the matcher sees it: its members' rating range and when it opened.</summary>
public readonly record struct OpenPool(long Id, int Size, int Capacity, double RatingLow, double RatingHigh, double RatingSum, DateTime OpenedAt, DateTime ClosesAt)
{
    public double Mean => RatingSum / Size;
}

/// <summary>Chooses the open pool a player joins; pure, so the simulation runs the same choice as the server.</summary>
public static class PoolMatcher
{
    /// <summary>
    /// The index of the pool to join, or -1 to open a new one. A pool fits when the player is
    /// within its gap of every member; of those that fit, the nearest to the player's rating by
    /// mean, the one waiting longest on a tie.
    /// </summary>
    public static int Choose(double rating, IReadOnlyList<OpenPool> pools, DateTime now, MatchmakingRules rules)
    {
        int best = -1;
        double bestDistance = double.MaxValue;
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            if (pool.Size >= pool.Capacity || now >= pool.ClosesAt) continue;
            double reach = Math.Max(Math.Abs(rating - pool.RatingLow), Math.Abs(rating - pool.RatingHigh));
            if (reach > rules.GapAfter(now - pool.OpenedAt)) continue;
            double distance = Math.Abs(rating - pool.Mean);
            if (distance < bestDistance || distance == bestDistance && pool.OpenedAt < pools[best].OpenedAt)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The pool after the player joins it.</summary>
    public static OpenPool Open(long id, double rating, DateTime now, MatchmakingRules rules) =>
        new(id, 1, rules.PoolSize, rating, rating, rating, now, now + rules.OpenFor);

    public static OpenPool Join(OpenPool pool, double rating) =>
        pool with { Size = pool.Size + 1, RatingLow = Math.Min(pool.RatingLow, rating), RatingHigh = Math.Max(pool.RatingHigh, rating), RatingSum = pool.RatingSum + rating };
}
