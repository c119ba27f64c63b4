/*
 * Converts database records into contract answers by pure mapping: nothing is read, written or
 * kept here. Entry nests the answer Submission makes, while Pool and Rating project their lists
 * row by row into new ones. Ratings are cut to two decimals on the way out, through Rounded where
 * the value may be missing.
 */
using Coil.Contract;
using Coil.Server.Database;

namespace Coil.Server.Endpoints;

/// <summary>The stored records as the contract's answers (docs/SERVER.md describes each).</summary>
public static class Answers
{
    public static PlayerProfile Profile(PlayerRecord p) => new(p.Id, p.DisplayName, p.CashGamesEnabled, p.MusicVolume, p.SfxVolume);

    public static SubmissionAnswer Submission(SubmissionRecord s) => new(s.Id, s.EntryId, s.Score, s.Status, s.Reason, s.SubmittedAt, s.Unranked, s.Unlocked);

    /// <summary>
    /// A null submission is passed on as a null answer, so an entry without one can still be
    /// reported.
    /// </summary>
    public static EntryAnswer Entry(EntryRecord e, SubmissionRecord? s) =>
        new(e.Id, e.MatchCode, e.Settings.TimeLimit, e.Settings.MapSize, e.Settings.CashGame, e.IssuedAt, e.ExpiresAt, s == null ? null : Submission(s), e.PoolId);

    public static PoolAnswer Pool(PoolRecord p) =>
        new(p.Id, p.MatchCode, p.Settings.TimeLimit, p.Settings.MapSize, p.Settings.CashGame, p.Size, p.Capacity, p.Finished,
            p.State, p.OpenedAt, p.ClosesAt, p.DecidedAt,
            p.Standings.Select(s => new PoolStandingRow(s.Rank, s.PlayerId, s.DisplayName, s.Score, s.Status,
                Rounded(s.RatingBefore), Rounded(s.RatingAfter), Rounded(s.DeviationAfter))).ToList(),
            p.DecidesBy, p.ReadAt);

    /// <summary>
    /// The player's own rating and deviation always have a value and are rounded directly; a pool's
    /// before and after may be null and stay null, so a missing rating isn't sent as 0.
    /// </summary>
    public static PlayerRatingAnswer Rating(RatedProfile p) =>
        new(p.PlayerId, p.DisplayName, Math.Round(p.Rating, 2), Math.Round(p.Deviation, 2), p.Rank, p.RatedPlayers, p.PoolsDecided, p.PoolsRated,
            p.LastPools.Select(l => new PlayerPoolRow(l.PoolId, l.MatchCode, l.State, l.Size, l.Placing, l.Finishers, l.Score, l.Status,
                Rounded(l.RatingBefore), Rounded(l.RatingAfter), l.DecidedAt)).ToList());

    // Hundredths are more than any screen shows; the stored values keep their full precision.
    private static double? Rounded(double? value) => value is double v ? Math.Round(v, 2) : null;
}
