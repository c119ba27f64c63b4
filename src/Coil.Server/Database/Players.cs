/*
 * Stores and reads player rows through short parameterised statements. CreateAsync and FindAsync
 * select the shared Columns list and turn the row into a PlayerRecord with Read. Tokens are never
 * stored by this class: CreateAsync takes a hash, and FindIdByTokenAsync hashes the token it is
 * given before searching.
 */
using Coil.Server.Http;
using Npgsql;
using NpgsqlTypes;

namespace Coil.Server.Database;

/// <summary>
/// Leaves out the token hash, so code that handles a player's record does not carry it.
/// </summary>
public sealed record PlayerRecord(long Id, string DisplayName, bool CashGamesEnabled, float MusicVolume, float SfxVolume);

/// <summary>Players: registration, lookup by token, volumes.</summary>
public sealed class Players(NpgsqlDataSource db)
{
    /// <summary>
    /// Read takes these by position, so a change in order or number must be made there too.
    /// </summary>
    private const string Columns = "id, display_name, cash_games_enabled, music_volume, sfx_volume";

    public async Task<PlayerRecord> CreateAsync(string displayName, byte[] tokenHash, bool cashGamesEnabled, CancellationToken ct)
    {
        // RETURNING brings back the new id and the volumes the database filled in, without a
        // second query.
        await using var command = db.CreateCommand(
            $"INSERT INTO players (display_name, token_hash, cash_games_enabled) VALUES (@name, @hash, @cash) RETURNING {Columns};");
        command.Parameters.AddWithValue("name", displayName);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("cash", cashGamesEnabled);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The result needs no check: this insert either returns its one row or throws.
        await reader.ReadAsync(ct);
        return Read(reader);
    }

    public async Task<long?> FindIdByTokenAsync(string token, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT id, token_hash FROM players WHERE token_hash = @hash;");
        command.Parameters.AddWithValue("hash", Tokens.Hash(token));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // An unknown token gives null, the same answer as a failed comparison below.
        if (!await reader.ReadAsync(ct)) return null;
        // The index found the row; the comparison that decides is the constant-time one.
        return Tokens.Matches(reader.GetFieldValue<byte[]>(1), token) ? reader.GetInt64(0) : null;
    }

    public async Task<PlayerRecord?> FindAsync(long id, CancellationToken ct)
    {
        await using var command = db.CreateCommand($"SELECT {Columns} FROM players WHERE id = @id;");
        command.Parameters.AddWithValue("id", id);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader) : null;
    }

    /// <summary>Sets the volumes given (null leaves one as it is).</summary>
    public async Task SetVolumesAsync(long id, float? music, float? sfx, CancellationToken ct)
    {
        // COALESCE keeps the stored volume where null is passed: music 0.5 with sfx null changes
        // only the music. An unknown id updates no row and raises no error.
        await using var command = db.CreateCommand(
            "UPDATE players SET music_volume = COALESCE(@music, music_volume), sfx_volume = COALESCE(@sfx, sfx_volume) WHERE id = @id;");
        // The type is stated because DBNull carries none from which it could be inferred.
        command.Parameters.Add(new NpgsqlParameter("music", NpgsqlDbType.Real) { Value = (object?)music ?? DBNull.Value });
        command.Parameters.Add(new NpgsqlParameter("sfx", NpgsqlDbType.Real) { Value = (object?)sfx ?? DBNull.Value });
        command.Parameters.AddWithValue("id", id);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Needs a reader already placed on a row whose columns follow Columns.
    /// </summary>
    private static PlayerRecord Read(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetBoolean(2), r.GetFloat(3), r.GetFloat(4));
}
