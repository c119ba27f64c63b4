namespace Coil.Server.Rating;

/// <summary>One finisher of a decided pool: the player, the standing before the pool and the verified score.</summary>
public readonly record struct PoolFinisher(long PlayerId, Glicko2Rating Before, long Score);

/// <summary>
/// A decided pool as one rating period: every pair of finishers is a game, won by the higher
/// verified score, drawn on equal scores. Fewer than two finishers change nobody's standing.
/// </summary>
public static class PoolRatingPeriod
{
    public static IReadOnlyDictionary<long, Glicko2Rating> Rate(IReadOnlyList<PoolFinisher> finishers, double tau = Glicko2.DefaultTau)
    {
        var after = new Dictionary<long, Glicko2Rating>(finishers.Count);
        if (finishers.Count < 2)
        {
            foreach (var f in finishers) after[f.PlayerId] = f.Before;
            return after;
        }
        var games = new List<Glicko2Game>(finishers.Count - 1);
        foreach (var player in finishers)
        {
            games.Clear();
            foreach (var other in finishers)
                if (other.PlayerId != player.PlayerId)
                    games.Add(new Glicko2Game(other.Before, player.Score > other.Score ? 1 : player.Score < other.Score ? 0 : 0.5));
            after[player.PlayerId] = Glicko2.Update(player.Before, games, tau);
        }
        return after;
    }
}
