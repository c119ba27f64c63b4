using Coil.Server.Http;
using Npgsql;

namespace Coil.Server.Database;

public sealed record MatchSettings(int TimeLimit, int MapSize, bool CashGame);

public sealed record EntryRecord(Guid Id, long PlayerId, string MatchCode, MatchSettings Settings, DateTime IssuedAt, DateTime ExpiresAt, long? PoolId = null);

/// <summary>
/// Matches (a code's settings, fixed by its first entry) and the entries players take. Entering
/// is one round trip: the match and the entry are written by statements sent together, which the
/// database runs as one transaction.
/// </summary>
public sealed class Entries(NpgsqlDataSource db)
{
    private const int AttemptsPerLength = 20;

    // Who may play cash: the player's flag as stored now, read by the same statement that writes.
    private const string MayPlay = "(NOT @cash OR p.cash_games_enabled)";

    /// <summary>
    /// Enters the player in the match of <paramref name="code"/> (a new code when null). A known
    /// code keeps its first settings; a cash match, asked for or joined, needs cash games.
    /// </summary>
    public async Task<EntryRecord> EnterAsync(long playerId, string? code, MatchSettings requested, TimeSpan grace, CancellationToken ct)
    {
        if (code != null) return await EnterKnownAsync(playerId, code, requested, grace, ct);
        // Six digits while they are plentiful; a longer code once the draws keep meeting taken ones.
        for (int digits = MatchCodes.NewCodeDigits; digits <= MatchCodes.MaxLength; digits++)
            for (int attempt = 0; attempt < AttemptsPerLength; attempt++)
                if (await EnterNewAsync(playerId, MatchCodes.New(digits), requested, grace, ct) is { } entry) return entry;
        throw new InvalidOperationException("No free match code could be drawn.");
    }

    /// <summary>Null when the drawn code is taken (the caller draws again).</summary>
    private async Task<EntryRecord?> EnterNewAsync(long playerId, string code, MatchSettings requested, TimeSpan grace, CancellationToken ct)
    {
        await using var command = db.CreateCommand($"""
            WITH m AS (
                INSERT INTO matches (code, time_limit, map_size, cash_game, created_by)
                SELECT @code, @time, @map, @cash, p.id FROM players p WHERE p.id = @player AND {MayPlay}
                ON CONFLICT (code) DO NOTHING
                RETURNING code, time_limit)
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
            SELECT @id, @player, m.code, now(), now() + make_interval(secs => m.time_limit + @grace) FROM m
            RETURNING issued_at, expires_at;
            """);
        var id = Guid.NewGuid();
        AddParameters(command.Parameters, id, playerId, code, requested, grace);
        await using (var reader = await command.ExecuteReaderAsync(ct))
            if (await reader.ReadAsync(ct)) return new EntryRecord(id, playerId, code, requested, reader.GetDateTime(0), reader.GetDateTime(1));
        if (requested.CashGame && !await CashGamesEnabledAsync(playerId, ct)) throw NoCashGames();
        return null;
    }

    private async Task<EntryRecord> EnterKnownAsync(long playerId, string code, MatchSettings requested, TimeSpan grace, CancellationToken ct)
    {
        var id = Guid.NewGuid();
        await using var batch = db.CreateBatch();
        // Each statement sees what committed before it began, so a match another player's entry
        // created while the first statement waited on it is there for the second.
        var match = new NpgsqlBatchCommand($"""
            INSERT INTO matches (code, time_limit, map_size, cash_game, created_by)
            SELECT @code, @time, @map, @cash, p.id FROM players p WHERE p.id = @player AND {MayPlay}
            ON CONFLICT (code) DO NOTHING;
            """);
        var entry = new NpgsqlBatchCommand($"""
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
            SELECT @id, p.id, m.code, now(), now() + make_interval(secs => m.time_limit + @grace)
            FROM matches m JOIN players p ON p.id = @player
            WHERE m.code = @code AND {MayPlay} AND (NOT m.cash_game OR p.cash_games_enabled)
            RETURNING issued_at, expires_at;
            """);
        var settings = new NpgsqlBatchCommand("""
            SELECT m.time_limit, m.map_size, m.cash_game FROM matches m WHERE m.code = @code;
            """);
        foreach (var command in new[] { match, entry, settings })
        {
            AddParameters(command.Parameters, id, playerId, code, requested, grace);
            batch.BatchCommands.Add(command);
        }
        await using var reader = await batch.ExecuteReaderAsync(ct);
        bool entered = await reader.ReadAsync(ct);
        DateTime issued = entered ? reader.GetDateTime(0) : default, expires = entered ? reader.GetDateTime(1) : default;
        await reader.NextResultAsync(ct);
        if (!entered || !await reader.ReadAsync(ct)) throw NoCashGames();
        var stored = new MatchSettings(reader.GetInt32(0), reader.GetInt32(1), reader.GetBoolean(2));
        return new EntryRecord(id, playerId, code, stored, issued, expires);
    }

    private static ApiException NoCashGames() => ApiException.Forbidden("cash games are not enabled for this player");

    private static void AddParameters(NpgsqlParameterCollection parameters, Guid id, long playerId, string code, MatchSettings requested, TimeSpan grace)
    {
        parameters.AddWithValue("id", id);
        parameters.AddWithValue("player", playerId);
        parameters.AddWithValue("code", code);
        parameters.AddWithValue("time", requested.TimeLimit);
        parameters.AddWithValue("map", requested.MapSize);
        parameters.AddWithValue("cash", requested.CashGame);
        parameters.AddWithValue("grace", grace.TotalSeconds);
    }

    private async Task<bool> CashGamesEnabledAsync(long playerId, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT cash_games_enabled FROM players WHERE id = @player;");
        command.Parameters.AddWithValue("player", playerId);
        return await command.ExecuteScalarAsync(ct) is true;
    }

    public async Task<EntryRecord?> FindAsync(Guid id, CancellationToken ct)
    {
        await using var command = db.CreateCommand("""
            SELECT e.player_id, e.match_code, m.time_limit, m.map_size, m.cash_game, e.issued_at, e.expires_at, pm.pool_id
            FROM entries e JOIN matches m ON m.code = e.match_code LEFT JOIN pool_members pm ON pm.entry_id = e.id
            WHERE e.id = @id;
            """);
        command.Parameters.AddWithValue("id", id);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new EntryRecord(id, reader.GetInt64(0), reader.GetString(1),
            new MatchSettings(reader.GetInt32(2), reader.GetInt32(3), reader.GetBoolean(4)), reader.GetDateTime(5), reader.GetDateTime(6),
            reader.IsDBNull(7) ? null : reader.GetInt64(7));
    }
}
