/*
 * Keeps player accounts in the players table and turns a bearer token into a player id. Each
 * method runs on its own command from the shared data source, so no state or transaction spans two
 * calls. Only a hash of the token is stored or searched for, and every name is stored with its
 * look-alike skeleton so that a similar name can be found by equality. FillSkeletonsAsync supplies
 * that skeleton for rows lacking one, which LookAlikeAsync cannot match until then.
 */
using Coil.Server.Http;
using Coil.Server.Names;
using Npgsql;
using NpgsqlTypes;

namespace Coil.Server.Database;

public sealed record PlayerRecord(long Id, string DisplayName, bool CashGamesEnabled, float MusicVolume, float SfxVolume);

/// <summary>Players: registration, lookup by token, volumes.</summary>
public sealed class Players(NpgsqlDataSource db)
{
    /// <summary>
    /// Read takes these columns by position, so their order here and the ordinals there must change
    /// together.
    /// </summary>
    private const string Columns = "id, display_name, cash_games_enabled, music_volume, sfx_volume";

    /// <summary>
    /// RETURNING hands back the stored row, so the volumes, which the insert does not set, come
    /// from the database and not from guesses made here.
    /// </summary>
    public async Task<PlayerRecord> CreateAsync(string displayName, byte[] tokenHash, bool cashGamesEnabled, CancellationToken ct)
    {
        await using var command = db.CreateCommand(
            $"INSERT INTO players (display_name, name_skeleton, token_hash, cash_games_enabled) VALUES (@name, @skeleton, @hash, @cash) RETURNING {Columns};");
        command.Parameters.AddWithValue("name", displayName);
        command.Parameters.AddWithValue("skeleton", LookAlikeNames.Skeleton(displayName));
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("cash", cashGamesEnabled);
        await using var reader = await command.ExecuteReaderAsync(ct);
        // A plain single-row INSERT either returns its row or throws, so the result of this read
        // needs no check.
        await reader.ReadAsync(ct);
        return Read(reader);
    }

    /// <summary>Another player's name that looks like <paramref name="displayName"/> without being it; null when none does.</summary>
    public async Task<string?> LookAlikeAsync(string displayName, CancellationToken ct)
    {
        // The exact name is excluded, so a player who already holds this very name is not reported
        // as a look-alike.
        await using var command = db.CreateCommand(
            "SELECT display_name FROM players WHERE name_skeleton = @skeleton AND display_name <> @name LIMIT 1;");
        command.Parameters.AddWithValue("skeleton", LookAlikeNames.Skeleton(displayName));
        command.Parameters.AddWithValue("name", displayName);
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>Fills in the look-alike form of names stored before it was kept; a few thousand rows a statement.</summary>
    public async Task FillSkeletonsAsync(CancellationToken ct)
    {
        // Each pass commits on its own, so an interrupted run loses at most one batch and the next
        // run picks up the rows still NULL. The loop ends once a pass finds none, which relies on
        // every written skeleton being non-null.
        while (true)
        {
            var ids = new List<long>();
            var skeletons = new List<string>();
            await using (var read = db.CreateCommand("SELECT id, display_name FROM players WHERE name_skeleton IS NULL LIMIT 5000;"))
            await using (var reader = await read.ExecuteReaderAsync(ct))
                while (await reader.ReadAsync(ct))
                {
                    ids.Add(reader.GetInt64(0));
                    skeletons.Add(LookAlikeNames.Skeleton(reader.GetString(1)));
                }
            if (ids.Count == 0) return;
            // The two arrays are unnested side by side, so ids[i] must belong to skeletons[i];
            // both lists grow together in the read loop above.
            await using var write = db.CreateCommand(
                "UPDATE players p SET name_skeleton = f.skeleton FROM unnest(@ids, @skeletons) AS f(id, skeleton) WHERE p.id = f.id;");
            write.Parameters.AddWithValue("ids", ids.ToArray());
            write.Parameters.AddWithValue("skeletons", skeletons.ToArray());
            await write.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Returns null both for an unknown token and for a row whose hash fails the second comparison.
    /// </summary>
    public async Task<long?> FindIdByTokenAsync(string token, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT id, token_hash FROM players WHERE token_hash = @hash;");
        command.Parameters.AddWithValue("hash", Tokens.Hash(token));
        await using var reader = await command.ExecuteReaderAsync(ct);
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
        await using var command = db.CreateCommand(
            "UPDATE players SET music_volume = COALESCE(@music, music_volume), sfx_volume = COALESCE(@sfx, sfx_volume) WHERE id = @id;");
        // The type is stated because a DBNull value carries none to infer, and COALESCE needs a
        // real to fall back on the stored column. Passing music 0.5 and sfx null changes only
        // music_volume.
        command.Parameters.Add(new NpgsqlParameter("music", NpgsqlDbType.Real) { Value = (object?)music ?? DBNull.Value });
        command.Parameters.Add(new NpgsqlParameter("sfx", NpgsqlDbType.Real) { Value = (object?)sfx ?? DBNull.Value });
        command.Parameters.AddWithValue("id", id);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The ordinals follow the order of Columns.
    /// </summary>
    private static PlayerRecord Read(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetBoolean(2), r.GetFloat(3), r.GetFloat(4));
}
