/*
 * Answers read-only questions about pools and ratings, and takes no explicit transaction or row
 * lock. FindAsync and PlayerAsync each send two statements in one batch: the first fetches the
 * single header row and decides whether the result is null, the second fetches the list, and the
 * reader must step from one to the other in that order. Statuses and pool states are worked out in
 * SQL at read time by the shared fragments MemberStatus and PoolState, since expiry depends on the
 * clock. The before and after ratings are the ones PoolDecisions writes when it decides a pool, so
 * they are null until then.
 */
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Rank is null unless the score is verified and ranked. Score is whatever the submission holds, so
/// it can be present beside a null rank, for instance while a verdict is pending.
/// </summary>
public sealed record PoolStanding(int? Rank, long PlayerId, string DisplayName, int? Score, string Status, Guid EntryId,
    double? RatingBefore, double? RatingAfter, double? DeviationAfter);

/// <summary><see cref="DecidesBy"/>: the last entry's expiry (an open pool's latest possible one); null once decided.</summary>
public sealed record PoolRecord(long Id, string MatchCode, MatchSettings Settings, int Capacity, int Size, string State,
    DateTime OpenedAt, DateTime ClosesAt, DateTime? DecidedAt, IReadOnlyList<PoolStanding> Standings)
{
    public DateTime? DecidesBy { get; init; }
    /// <summary>
    /// The database's now() for this read, the same clock that State and DecidesBy were judged by,
    /// so time left is best measured from it.
    /// </summary>
    public DateTime ReadAt { get; init; }

    /// <summary>
    /// A verified play kept out of rankings has the status 'unranked' here, so it is not counted.
    /// </summary>
    public int Finished => Standings.Count(s => s.Status == Submissions.Verified);
}

/// <summary>
/// Placing is null unless this player's own score counts; Finishers is the number of counted scores
/// in the pool so far, so both can change until the pool is decided.
/// </summary>
public sealed record PlayerPoolLine(long PoolId, string MatchCode, string State, int Size, int? Placing, int Finishers, int? Score, string Status,
    double? RatingBefore, double? RatingAfter, DateTime? DecidedAt);

/// <summary>
/// PoolId 0 marks the starting point that HistoryAsync puts before the first real pool.
/// </summary>
public sealed record RatingPoint(long PoolId, DateTime DecidedAt, double Rating, double Deviation);

/// <summary>
/// Rank is null while PoolsRated is 0, and RatedPlayers counts only players with at least one rated
/// pool, so the two describe the same group.
/// </summary>
public sealed record RatedProfile(long PlayerId, string DisplayName, double Rating, double Deviation, double Volatility,
    int PoolsDecided, int PoolsRated, int? Rank, int RatedPlayers, IReadOnlyList<PlayerPoolLine> LastPools);

/// <summary>
/// Players with equal ratings share a Rank.
/// </summary>
public sealed record RatedPlayer(int Rank, long PlayerId, string DisplayName, double Rating, double Deviation, int PoolsRated);

/// <summary>What pools and ratings look like from outside: a pool's standings, a player's standing and history.</summary>
public sealed class PoolReads(NpgsqlDataSource db)
{
    public const int LastPoolsLimit = 10;
    /// <summary>
    /// Counts pools, not points: with the starting point added, a full history holds 201 entries.
    /// </summary>
    public const int HistoryLimit = 200;

    // An entry's state within its pool: its submission's status, or whether it may still get one.
    private const string MemberStatus = """
        CASE WHEN s.status = 'verified' AND s.unranked IS NOT NULL THEN 'unranked'
             ELSE COALESCE(s.status, CASE WHEN e.expires_at <= now() THEN 'expired' ELSE 'playing' END) END
        """;
    /// <summary>
    /// The order of the cases matters: a decided pool is 'decided' whatever its size or closing
    /// time. 'open' needs both a free seat and time left, so a pool with 3 of 4 seats taken whose
    /// closes_at has passed is 'playing'. The fragment expects the pools table under the alias p.
    /// </summary>
    private const string PoolState = """
        CASE WHEN p.decided_at IS NOT NULL THEN 'decided' WHEN p.size < p.capacity AND p.closes_at > now() THEN 'open' ELSE 'playing' END
        """;

    public async Task<PoolRecord?> FindAsync(long poolId, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        // PostgreSQL's greatest skips NULLs, so a pool that takes no more players simply gets its
        // members' latest expiry. For an open one closing at 12:00 whose longest entry lasts 5
        // minutes, the bound is 12:05, since someone may still join at the last moment.
        var pool = new NpgsqlBatchCommand($"""
            SELECT p.match_code, p.time_limit, p.map_size, p.cash_game, p.capacity, p.size, {PoolState}, p.opened_at, p.closes_at, p.decided_at,
                   -- An entry still to come expires at most as long after closes_at as the members' did after they joined.
                   CASE WHEN p.decided_at IS NULL THEN
                       (SELECT greatest(max(e.expires_at), CASE WHEN p.size < p.capacity AND p.closes_at > now() THEN p.closes_at + max(e.expires_at - e.issued_at) END)
                        FROM pool_members m JOIN entries e ON e.id = m.entry_id WHERE m.pool_id = p.id) END,
                   now()
            FROM pools p WHERE p.id = @pool;
            """);
        // Without a submission the test for a counted score is NULL, not false; IS NOT TRUE folds
        // both together so that counted scores sort first and the rest follow by joining time. The
        // partition keeps uncounted scores from taking up places: counted 900, 700, 700 and 500
        // rank 1, 2, 2, 4 even if a pending 950 is present.
        var members = new NpgsqlBatchCommand($"""
            SELECT m.player_id, pl.display_name, s.score, {MemberStatus}, m.entry_id, m.rating_before, m.rating_after, m.deviation_after,
                   -- Equal scores share a place (1, 2, 2, 4): they drew. Only counted scores have one.
                   CASE WHEN s.status = 'verified' AND s.unranked IS NULL
                        THEN rank() OVER (PARTITION BY s.status = 'verified' AND s.unranked IS NULL ORDER BY s.score DESC)::int END
            FROM pool_members m JOIN players pl ON pl.id = m.player_id JOIN entries e ON e.id = m.entry_id
            LEFT JOIN submissions s ON s.entry_id = m.entry_id
            WHERE m.pool_id = @pool
            ORDER BY (s.status = 'verified' AND s.unranked IS NULL) IS NOT TRUE,
                     CASE WHEN s.status = 'verified' AND s.unranked IS NULL THEN s.score END DESC, m.joined_at, m.player_id;
            """);
        // Each command in a batch has its own parameters, so the pool id is bound twice.
        pool.Parameters.AddWithValue("pool", poolId);
        members.Parameters.AddWithValue("pool", poolId);
        batch.BatchCommands.Add(pool);
        batch.BatchCommands.Add(members);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        // No header row means no such pool; the second result is then left unread.
        if (!await reader.ReadAsync(ct)) return null;
        string code = reader.GetString(0);
        var settings = new MatchSettings(reader.GetInt32(1), reader.GetInt32(2), reader.GetBoolean(3));
        int capacity = reader.GetInt32(4), size = reader.GetInt32(5);
        string state = reader.GetString(6);
        DateTime opened = reader.GetDateTime(7), closes = reader.GetDateTime(8);
        DateTime? decided = reader.IsDBNull(9) ? null : reader.GetDateTime(9);
        DateTime? decidesBy = reader.IsDBNull(10) ? null : reader.GetDateTime(10);
        DateTime readAt = reader.GetDateTime(11);
        // Everything needed from the header must be read before this, because the reader cannot go
        // back to it.
        await reader.NextResultAsync(ct);
        var standings = new List<PoolStanding>();
        while (await reader.ReadAsync(ct))
        {
            string status = reader.GetString(3);
            int? score = reader.IsDBNull(2) ? null : reader.GetInt32(2);
            int? shown = reader.IsDBNull(8) ? null : reader.GetInt32(8);
            standings.Add(new PoolStanding(shown, reader.GetInt64(0), reader.GetString(1), score, status, reader.GetGuid(4),
                NullableDouble(reader, 5), NullableDouble(reader, 6), NullableDouble(reader, 7)));
        }
        return new PoolRecord(poolId, code, settings, capacity, size, state, opened, closes, decided, standings) { DecidesBy = decidesBy, ReadAt = readAt };
    }

    /// <summary>
    /// Null means the player does not exist; a player who has never joined a pool gets a profile
    /// with an empty LastPools.
    /// </summary>
    public async Task<RatedProfile?> PlayerAsync(long playerId, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        // The rank is one more than the number of rated players with a strictly higher rating: two
        // players above give 3, and equals share it.
        var player = new NpgsqlBatchCommand("""
            SELECT pl.display_name, pl.rating, pl.deviation, pl.volatility, pl.pools_decided, pl.pools_rated,
                   CASE WHEN pl.pools_rated > 0 THEN (SELECT count(*) + 1 FROM players o WHERE o.pools_rated > 0 AND o.rating > pl.rating) END,
                   (SELECT count(*) FROM players o WHERE o.pools_rated > 0)
            FROM players pl WHERE pl.id = @player;
            """);
        // The placing subquery counts strictly higher counted scores and adds one, which gives
        // ties the same place as the rank() in FindAsync. The newest pools are taken by id,
        // decided or not.
        var pools = new NpgsqlBatchCommand($"""
            SELECT p.id, p.match_code, {PoolState}, p.size, s.score, {MemberStatus}, m.rating_before, m.rating_after, p.decided_at,
                   (SELECT count(*) + 1 FROM pool_members m2 JOIN submissions s2 ON s2.entry_id = m2.entry_id
                    WHERE m2.pool_id = p.id AND s2.status = 'verified' AND s2.unranked IS NULL AND s2.score > s.score),
                   (SELECT count(*) FROM pool_members m2 JOIN submissions s2 ON s2.entry_id = m2.entry_id
                    WHERE m2.pool_id = p.id AND s2.status = 'verified' AND s2.unranked IS NULL)
            FROM pool_members m JOIN pools p ON p.id = m.pool_id JOIN entries e ON e.id = m.entry_id
            LEFT JOIN submissions s ON s.entry_id = m.entry_id
            WHERE m.player_id = @player
            ORDER BY m.pool_id DESC LIMIT @limit;
            """);
        player.Parameters.AddWithValue("player", playerId);
        pools.Parameters.AddWithValue("player", playerId);
        pools.Parameters.AddWithValue("limit", LastPoolsLimit);
        batch.BatchCommands.Add(player);
        batch.BatchCommands.Add(pools);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        string name = reader.GetString(0);
        double rating = reader.GetDouble(1), deviation = reader.GetDouble(2), volatility = reader.GetDouble(3);
        int decided = reader.GetInt32(4), rated = reader.GetInt32(5);
        // count(*) is a bigint in PostgreSQL, so it is read as a long and narrowed.
        int? rank = reader.IsDBNull(6) ? null : (int)reader.GetInt64(6);
        int ratedPlayers = (int)reader.GetInt64(7);
        await reader.NextResultAsync(ct);
        var last = new List<PlayerPoolLine>();
        while (await reader.ReadAsync(ct))
        {
            string status = reader.GetString(5);
            // The placing is kept only for a verified status. With no score the comparison in SQL
            // is NULL, the count is 0 and column 9 would say 1, a first place nobody earned.
            last.Add(new PlayerPoolLine(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                status == Submissions.Verified ? (int)reader.GetInt64(9) : null, (int)reader.GetInt64(10),
                reader.IsDBNull(4) ? null : reader.GetInt32(4), status, NullableDouble(reader, 6), NullableDouble(reader, 7),
                reader.IsDBNull(8) ? null : reader.GetDateTime(8)));
        }
        return new RatedProfile(playerId, name, rating, deviation, volatility, decided, rated, rank, ratedPlayers, last);
    }

    /// <summary>
    /// The player's standing after each decided pool that moved it, oldest first (the latest
    /// <see cref="HistoryLimit"/>), after the standing the oldest of them started from (pool id 0).
    /// </summary>
    public async Task<IReadOnlyList<RatingPoint>> HistoryAsync(long playerId, CancellationToken ct)
    {
        // The inner query takes the newest pools up to the limit and the outer one turns them
        // oldest first; sorting ascending inside would keep the oldest instead. IS DISTINCT FROM
        // drops pools that left the rating as it was, such as those where the player had no
        // counted score.
        await using var command = db.CreateCommand("""
            SELECT id, decided_at, rating_after, deviation_after, rating_before, deviation_before FROM (
                SELECT p.id, p.decided_at, m.rating_after, m.deviation_after, m.rating_before, m.deviation_before
                FROM pool_members m JOIN pools p ON p.id = m.pool_id
                WHERE m.player_id = @player AND p.decided_at IS NOT NULL AND m.rating_after IS DISTINCT FROM m.rating_before
                ORDER BY p.decided_at DESC, p.id DESC LIMIT @limit) h
            ORDER BY decided_at, id;
            """);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("limit", HistoryLimit);
        var list = new List<RatingPoint>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            // The starting point borrows the oldest pool's decision time, so the first two points
            // share a date. Pools moving a player 1500 to 1520 to 1510 give three points: 1500,
            // 1520, 1510. With no pools the list stays empty.
            if (list.Count == 0) list.Add(new RatingPoint(0, reader.GetDateTime(1), reader.GetDouble(4), reader.GetDouble(5)));
            list.Add(new RatingPoint(reader.GetInt64(0), reader.GetDateTime(1), reader.GetDouble(2), reader.GetDouble(3)));
        }
        return list;
    }

    /// <summary>The best rated players, by rating.</summary>
    public async Task<IReadOnlyList<RatedPlayer>> TopAsync(int limit, CancellationToken ct)
    {
        // The id settles the order among equal ratings, so the cut at the limit is stable, while
        // rank() still gives them the same number.
        await using var command = db.CreateCommand("""
            SELECT id, display_name, rating, deviation, pools_rated, rank() OVER (ORDER BY rating DESC)::int FROM players WHERE pools_rated > 0
            ORDER BY rating DESC, id LIMIT @limit;
            """);
        command.Parameters.AddWithValue("limit", limit);
        var list = new List<RatedPlayer>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new RatedPlayer(reader.GetInt32(5), reader.GetInt64(0), reader.GetString(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt32(4)));
        return list;
    }

    private static double? NullableDouble(NpgsqlDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetDouble(i);
}
