using Coil.Server.Http;
using Npgsql;

namespace Coil.Server.Database;

public sealed record MatchSettings(int TimeLimit, int MapSize, bool CashGame);

public sealed record EntryRecord(Guid Id, long PlayerId, string MatchCode, MatchSettings Settings, DateTime IssuedAt, DateTime ExpiresAt);

/// <summary>Matches (a code's settings, fixed by its first entry) and the entries players take.</summary>
public sealed class Entries(NpgsqlDataSource db)
{
    private const int AttemptsPerLength = 20;

    /// <summary>
    /// Enters <paramref name="player"/> in the match of <paramref name="code"/> (a new code when
    /// null). A known code keeps its first settings; a cash match needs cash games for the player.
    /// </summary>
    public async Task<EntryRecord> EnterAsync(PlayerRecord player, string? code, MatchSettings requested, TimeSpan grace, CancellationToken ct)
    {
        if (requested.CashGame && !player.CashGamesEnabled) throw ApiException.Forbidden("cash games are not enabled for this player");
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        MatchSettings settings;
        if (code == null)
        {
            code = await NewMatchAsync(connection, tx, player.Id, requested, ct);
            settings = requested;
        }
        else
        {
            await InsertMatchAsync(connection, tx, code, player.Id, requested, ct);
            settings = await ReadMatchAsync(connection, tx, code, ct);
            if (settings.CashGame && !player.CashGamesEnabled) throw ApiException.Forbidden("this code is a cash match and cash games are not enabled for this player");
        }
        await using var insert = new NpgsqlCommand("""
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
            VALUES (@id, @player, @code, now(), now() + make_interval(secs => @seconds))
            RETURNING issued_at, expires_at;
            """, connection, tx);
        var id = Guid.NewGuid();
        insert.Parameters.AddWithValue("id", id);
        insert.Parameters.AddWithValue("player", player.Id);
        insert.Parameters.AddWithValue("code", code);
        insert.Parameters.AddWithValue("seconds", settings.TimeLimit + grace.TotalSeconds);
        DateTime issued, expires;
        await using (var reader = await insert.ExecuteReaderAsync(ct))
        {
            await reader.ReadAsync(ct);
            issued = reader.GetDateTime(0);
            expires = reader.GetDateTime(1);
        }
        await tx.CommitAsync(ct);
        return new EntryRecord(id, player.Id, code, settings, issued, expires);
    }

    public async Task<EntryRecord?> FindAsync(Guid id, CancellationToken ct)
    {
        await using var command = db.CreateCommand("""
            SELECT e.player_id, e.match_code, m.time_limit, m.map_size, m.cash_game, e.issued_at, e.expires_at
            FROM entries e JOIN matches m ON m.code = e.match_code WHERE e.id = @id;
            """);
        command.Parameters.AddWithValue("id", id);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new EntryRecord(id, reader.GetInt64(0), reader.GetString(1),
            new MatchSettings(reader.GetInt32(2), reader.GetInt32(3), reader.GetBoolean(4)), reader.GetDateTime(5), reader.GetDateTime(6));
    }

    private static async Task<string> NewMatchAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, MatchSettings settings, CancellationToken ct)
    {
        // Six digits while they are plentiful; a longer code once the draws keep meeting taken ones.
        for (int digits = MatchCodes.NewCodeDigits; digits <= MatchCodes.MaxLength; digits++)
            for (int attempt = 0; attempt < AttemptsPerLength; attempt++)
            {
                string code = MatchCodes.New(digits);
                if (await InsertMatchAsync(connection, tx, code, playerId, settings, ct)) return code;
            }
        throw new InvalidOperationException("No free match code could be drawn.");
    }

    private static async Task<bool> InsertMatchAsync(NpgsqlConnection connection, NpgsqlTransaction tx, string code, long playerId, MatchSettings settings, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand("""
            INSERT INTO matches (code, time_limit, map_size, cash_game, created_by) VALUES (@code, @time, @map, @cash, @player)
            ON CONFLICT (code) DO NOTHING;
            """, connection, tx);
        command.Parameters.AddWithValue("code", code);
        command.Parameters.AddWithValue("time", settings.TimeLimit);
        command.Parameters.AddWithValue("map", settings.MapSize);
        command.Parameters.AddWithValue("cash", settings.CashGame);
        command.Parameters.AddWithValue("player", playerId);
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    private static async Task<MatchSettings> ReadMatchAsync(NpgsqlConnection connection, NpgsqlTransaction tx, string code, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand("SELECT time_limit, map_size, cash_game FROM matches WHERE code = @code;", connection, tx);
        command.Parameters.AddWithValue("code", code);
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new MatchSettings(reader.GetInt32(0), reader.GetInt32(1), reader.GetBoolean(2));
    }
}
