using Coil.Server.Rating;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Deciding pools: a pool that takes no more players and whose every entry is scored, refused or
/// expired is decided in one transaction that locks the pool and its players' rows, so each pool
/// is rated once however many processes look, and a player's standing moves one pool at a time.
/// </summary>
public sealed class PoolDecisions(NpgsqlDataSource db)
{
    private const int PoolsPerRound = 16;

    // An entry still counts while its score waits for a verdict, or while it has none and may get one.
    private const string Unsettled = """
        EXISTS (SELECT 1 FROM pool_members m JOIN entries e ON e.id = m.entry_id LEFT JOIN submissions s ON s.entry_id = e.id
                WHERE m.pool_id = p.id AND (s.status = 'pending' OR s.id IS NULL AND e.expires_at > now()))
        """;

    /// <summary>Decides the pools due now; returns how many this call decided.</summary>
    public async Task<int> DecideDueAsync(double tau, CancellationToken ct)
    {
        var due = new List<long>();
        await using (var find = db.CreateCommand($"""
            SELECT p.id FROM pools p
            WHERE p.decided_at IS NULL AND (p.size >= p.capacity OR p.closes_at <= now()) AND NOT {Unsettled}
            ORDER BY p.closes_at LIMIT @limit;
            """))
        {
            find.Parameters.AddWithValue("limit", PoolsPerRound);
            await using var reader = await find.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) due.Add(reader.GetInt64(0));
        }
        int decided = 0;
        foreach (long id in due)
            if (await DecideAsync(id, tau, ct)) decided++;
        return decided;
    }

    /// <summary>False when the pool is not due after all, or another process holds or has decided it.</summary>
    public async Task<bool> DecideAsync(long poolId, double tau, CancellationToken ct)
    {
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using (var claim = new NpgsqlCommand($"""
            SELECT p.id FROM pools p
            WHERE p.id = @pool AND p.decided_at IS NULL AND (p.size >= p.capacity OR p.closes_at <= now())
            FOR UPDATE SKIP LOCKED;
            """, connection, tx))
        {
            claim.Parameters.AddWithValue("pool", poolId);
            if (await claim.ExecuteScalarAsync(ct) == null) return false;
        }

        // Read under the pool's lock: a join that committed before it is seen here. A verified play
        // kept out of rankings (the bot steered it) finishes nothing.
        var members = new List<(long Player, string? Status, int Score, bool Expired)>();
        await using (var read = new NpgsqlCommand("""
            SELECT m.player_id, CASE WHEN s.status = 'verified' AND s.unranked IS NOT NULL THEN 'unranked' ELSE s.status END,
                   COALESCE(s.score, 0), e.expires_at <= now()
            FROM pool_members m JOIN entries e ON e.id = m.entry_id LEFT JOIN submissions s ON s.entry_id = e.id
            WHERE m.pool_id = @pool ORDER BY m.player_id;
            """, connection, tx))
        {
            read.Parameters.AddWithValue("pool", poolId);
            await using var reader = await read.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                members.Add((reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt32(2), reader.GetBoolean(3)));
        }
        if (members.Any(m => m.Status == Submissions.Pending || m.Status == null && !m.Expired)) return false;

        // The players' rows in id order, so two decisions sharing players never wait on each other in a circle.
        var before = new Dictionary<long, Glicko2Rating>();
        await using (var standings = new NpgsqlCommand("""
            SELECT id, rating, deviation, volatility FROM players WHERE id = ANY(@ids) ORDER BY id FOR UPDATE;
            """, connection, tx))
        {
            standings.Parameters.AddWithValue("ids", members.Select(m => m.Player).ToArray());
            await using var reader = await standings.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                before[reader.GetInt64(0)] = new Glicko2Rating(reader.GetDouble(1), reader.GetDouble(2), reader.GetDouble(3));
        }

        var finishers = members.Where(m => m.Status == Submissions.Verified).Select(m => new PoolFinisher(m.Player, before[m.Player], m.Score)).ToList();
        var after = PoolRatingPeriod.Rate(finishers, tau);
        bool rated = finishers.Count >= 2;

        await using var write = new NpgsqlBatch(connection, tx);
        foreach (var member in members)
        {
            var from = before[member.Player];
            var to = after.TryGetValue(member.Player, out var moved) ? moved : from;
            var standing = new NpgsqlBatchCommand("""
                UPDATE pool_members SET rating_before = @r0, deviation_before = @d0, volatility_before = @v0,
                                        rating_after = @r1, deviation_after = @d1, volatility_after = @v1
                WHERE pool_id = @pool AND player_id = @player;
                """);
            var player = new NpgsqlBatchCommand("""
                UPDATE players SET rating = @r1, deviation = @d1, volatility = @v1,
                                   pools_decided = pools_decided + 1, pools_rated = pools_rated + @rated
                WHERE id = @player;
                """);
            foreach (var command in new[] { standing, player })
            {
                command.Parameters.AddWithValue("player", member.Player);
                command.Parameters.AddWithValue("r1", to.Rating);
                command.Parameters.AddWithValue("d1", to.Deviation);
                command.Parameters.AddWithValue("v1", to.Volatility);
                write.BatchCommands.Add(command);
            }
            standing.Parameters.AddWithValue("pool", poolId);
            standing.Parameters.AddWithValue("r0", from.Rating);
            standing.Parameters.AddWithValue("d0", from.Deviation);
            standing.Parameters.AddWithValue("v0", from.Volatility);
            player.Parameters.AddWithValue("rated", rated && member.Status == Submissions.Verified ? 1 : 0);
        }
        var close = new NpgsqlBatchCommand("UPDATE pools SET decided_at = now() WHERE id = @pool;");
        close.Parameters.AddWithValue("pool", poolId);
        write.BatchCommands.Add(close);
        await write.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }
}
