/*
 * Places a player in a pool and issues the entry to play, all in one transaction that JoinAsync
 * opens and commits. It takes the advisory lock for the settings first, then reads the player,
 * then locks the candidate pools, and lets PoolMatcher pick one of them. JoinOpenAsync then grows
 * the chosen pool, or OpenNewAsync draws a match code and creates a pool with this player as its
 * first member. The private helpers work on the caller's connection and transaction and never
 * commit, so an exception anywhere undoes the whole entry, a freshly drawn code included.
 */
using Coil.Server.Http;
using Coil.Server.Matchmaking;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Pools: entering one (join an open pool that fits or open one), in one transaction per entry.
/// Entries of the same settings take one advisory lock, so two API processes never both open a
/// pool for players who fit one; the pool's row lock, its size check and the member key keep a
/// pool from overfilling or holding one player twice whatever the callers do.
/// </summary>
public sealed class Pools(NpgsqlDataSource db)
{
    /// <summary>
    /// The low 32 bits are zero, leaving room for the number JoinAsync makes from the settings.
    /// </summary>
    private const long LockBase = 0x436F696C_00000000; // with the settings in the low bits
    /// <summary>
    /// Caps how many pools one join locks and weighs; the longest open come first.
    /// </summary>
    private const int Candidates = 64;
    /// <summary>
    /// Draws tried at one code length before moving to one digit more.
    /// </summary>
    private const int AttemptsPerLength = 20;

    /// <summary>
    /// Throws Unauthorized for an unknown player and Forbidden for a cash game the player may not
    /// enter; nothing is written in either case.
    /// </summary>
    public async Task<EntryRecord> JoinAsync(long playerId, MatchSettings settings, TimeSpan grace, MatchmakingRules rules, CancellationToken ct)
    {
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Must come before the pools are read: a second join with the same settings waits here
        // until the first commits, and then sees the pool it opened. The lock ends with the
        // transaction, so nothing has to release it.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key);", connection, tx))
        {
            // A time limit of 120, map size 2 and a cash game add 12000 + 20 + 1 = 12021. The sums
            // stay distinct while the map size is a single digit; settings that shared a key would
            // only wait for each other.
            lockCommand.Parameters.AddWithValue("key", LockBase + settings.TimeLimit * 100 + settings.MapSize * 10 + (settings.CashGame ? 1 : 0));
            await lockCommand.ExecuteNonQueryAsync(ct);
        }

        double rating;
        DateTime now;
        // clock_timestamp() is the actual time, whereas now() stays at the transaction's start and
        // would miss the time spent waiting for the lock, letting a pool that closed meanwhile
        // look open.
        await using (var read = new NpgsqlCommand("SELECT rating, cash_games_enabled, clock_timestamp() FROM players WHERE id = @player;", connection, tx))
        {
            read.Parameters.AddWithValue("player", playerId);
            await using var reader = await read.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct)) throw ApiException.Unauthorized("the token is not known");
            if (settings.CashGame && !reader.GetBoolean(1)) throw ApiException.Forbidden("cash games are not enabled for this player");
            rating = reader.GetDouble(0);
            now = reader.GetDateTime(2);
        }

        var open = await TakingAsync(connection, tx, playerId, settings, now, ct);
        // The result is an index into the list passed in, negative when no pool suits, so that
        // list must keep the order of open.
        int chosen = PoolMatcher.Choose(rating, open.Select(p => p.Pool).ToList(), now, rules);
        EntryRecord entry = chosen >= 0
            ? await JoinOpenAsync(connection, tx, playerId, rating, open[chosen].Pool.Id, open[chosen].Code, settings, grace, ct)
            : await OpenNewAsync(connection, tx, playerId, rating, settings, grace, rules, ct);
        // The entry is returned only after the commit, so a caller never holds one that was rolled
        // back.
        await tx.CommitAsync(ct);
        return entry;
    }

    /// <summary>The pools of these settings still taking players that the player is not in, locked.</summary>
    private static async Task<List<(OpenPool Pool, string Code)>> TakingAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, MatchSettings settings, DateTime now, CancellationToken ct)
    {
        // The row locks last until the commit, so a chosen pool cannot be filled, closed or
        // decided in between; PoolDecisions skips locked pools and finds them on a later look.
        // Pools the player is already in are left out, since a pool holds a player once.
        await using var command = new NpgsqlCommand("""
            SELECT p.id, p.size, p.capacity, p.rating_low, p.rating_high, p.rating_sum, p.opened_at, p.closes_at, p.match_code
            FROM pools p
            WHERE p.time_limit = @time AND p.map_size = @map AND p.cash_game = @cash
              AND p.decided_at IS NULL AND p.size < p.capacity AND p.closes_at > @now
              AND NOT EXISTS (SELECT 1 FROM pool_members m WHERE m.pool_id = p.id AND m.player_id = @player)
            ORDER BY p.opened_at
            LIMIT @limit
            FOR UPDATE OF p;
            """, connection, tx);
        AddSettings(command.Parameters, settings);
        command.Parameters.AddWithValue("now", now);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("limit", Candidates);
        var list = new List<(OpenPool, string)>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add((new OpenPool(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetDouble(3), reader.GetDouble(4),
                reader.GetDouble(5), reader.GetDateTime(6), reader.GetDateTime(7)), reader.GetString(8)));
        return list;
    }

    private static async Task<EntryRecord> JoinOpenAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, double rating, long poolId, string code,
        MatchSettings settings, TimeSpan grace, CancellationToken ct)
    {
        // The three steps feed each other: if the UPDATE matches no pool, no entry and no member
        // are inserted and no row comes back. Within a transaction now() is a single instant, so
        // expires_at is exactly time plus grace after issued_at: 120 s and 30 s give 150 s.
        // Joining at 1500 a pool spanning 1520 to 1600 widens it to 1500 to 1600.
        await using var command = new NpgsqlCommand("""
            WITH grown AS (
                UPDATE pools SET size = size + 1, rating_low = least(rating_low, @rating), rating_high = greatest(rating_high, @rating),
                                 rating_sum = rating_sum + @rating
                WHERE id = @pool AND decided_at IS NULL AND size < capacity
                RETURNING id, match_code),
            e AS (
                INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
                SELECT @id, @player, match_code, now(), now() + make_interval(secs => @time + @grace) FROM grown
                RETURNING id, issued_at, expires_at)
            INSERT INTO pool_members (pool_id, player_id, entry_id, joined_at)
            SELECT @pool, @player, e.id, e.issued_at FROM e
            RETURNING (SELECT issued_at FROM e), (SELECT expires_at FROM e);
            """, connection, tx);
        var id = Guid.NewGuid();
        AddSettings(command.Parameters, settings);
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("pool", poolId);
        command.Parameters.AddWithValue("rating", rating);
        command.Parameters.AddWithValue("grace", grace.TotalSeconds);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The pool's row is locked by this transaction since it was read, so it is still taking players.
        if (!await reader.ReadAsync(ct)) throw new InvalidOperationException("A locked open pool refused a player.");
        return new EntryRecord(id, playerId, code, settings, reader.GetDateTime(0), reader.GetDateTime(1), poolId);
    }

    /// <summary>
    /// The new pool counts its opener at once: size 1, with low, high and sum all equal to that
    /// player's rating.
    /// </summary>
    private static async Task<EntryRecord> OpenNewAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, double rating,
        MatchSettings settings, TimeSpan grace, MatchmakingRules rules, CancellationToken ct)
    {
        // Drawn first because both the pool and the entry carry the code.
        string code = await DrawCodeAsync(connection, tx, playerId, settings, ct);
        await using var command = new NpgsqlCommand("""
            WITH pool AS (
                INSERT INTO pools (match_code, time_limit, map_size, cash_game, capacity, size, rating_low, rating_high, rating_sum, opened_at, closes_at)
                VALUES (@code, @time, @map, @cash, @capacity, 1, @rating, @rating, @rating, now(), now() + make_interval(secs => @open))
                RETURNING id),
            e AS (
                INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
                VALUES (@id, @player, @code, now(), now() + make_interval(secs => @time + @grace))
                RETURNING id, issued_at, expires_at)
            INSERT INTO pool_members (pool_id, player_id, entry_id, joined_at)
            SELECT pool.id, @player, e.id, e.issued_at FROM pool, e
            RETURNING pool_id, (SELECT issued_at FROM e), (SELECT expires_at FROM e);
            """, connection, tx);
        var id = Guid.NewGuid();
        AddSettings(command.Parameters, settings);
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("code", code);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("rating", rating);
        command.Parameters.AddWithValue("capacity", rules.PoolSize);
        command.Parameters.AddWithValue("open", rules.OpenFor.TotalSeconds);
        command.Parameters.AddWithValue("grace", grace.TotalSeconds);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The inserts either yield exactly one row or throw, so the result is not checked.
        await reader.ReadAsync(ct);
        return new EntryRecord(id, playerId, code, settings, reader.GetDateTime(1), reader.GetDateTime(2), reader.GetInt64(0));
    }

    /// <summary>A new match code for the pool: six digits while they are plentiful, longer once draws keep meeting taken ones.</summary>
    private static async Task<string> DrawCodeAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, MatchSettings settings, CancellationToken ct)
    {
        // A taken code yields no row instead of an error. That matters because a unique violation
        // would abort the PostgreSQL transaction, and no further draw could run in it.
        await using var command = new NpgsqlCommand("""
            INSERT INTO matches (code, time_limit, map_size, cash_game, created_by)
            VALUES (@code, @time, @map, @cash, @player)
            ON CONFLICT (code) DO NOTHING
            RETURNING code;
            """, connection, tx);
        AddSettings(command.Parameters, settings);
        command.Parameters.AddWithValue("player", playerId);
        // One command serves all the draws; only this parameter's value changes between them.
        var code = command.Parameters.AddWithValue("code", "");
        // Each length gets its 20 draws before the next is tried, so codes grow only after 20
        // collisions in a row.
        for (int digits = MatchCodes.NewCodeDigits; digits <= MatchCodes.MaxLength; digits++)
            for (int attempt = 0; attempt < AttemptsPerLength; attempt++)
            {
                code.Value = MatchCodes.New(digits);
                if (await command.ExecuteScalarAsync(ct) is string drawn) return drawn;
            }
        // Leaving by this exception rolls back the caller's transaction, so the player gets no
        // entry.
        throw new InvalidOperationException("No free match code could be drawn.");
    }

    private static void AddSettings(NpgsqlParameterCollection parameters, MatchSettings settings)
    {
        parameters.AddWithValue("time", settings.TimeLimit);
        parameters.AddWithValue("map", settings.MapSize);
        parameters.AddWithValue("cash", settings.CashGame);
    }
}
