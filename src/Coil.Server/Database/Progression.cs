using Npgsql;

namespace Coil.Server.Database;

/// <summary>A player's progression values, stored as the local platform stores them: a type and a text.</summary>
public sealed class Progression(NpgsqlDataSource db)
{
    /// <summary>Stored texts of the given keys; keys never written are absent.</summary>
    public async Task<Dictionary<string, string>> ReadAsync(long playerId, string ns, IReadOnlyList<string> keys, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT key, value FROM progression WHERE player_id = @player AND namespace = @ns AND key = ANY(@keys);");
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("ns", ns);
        command.Parameters.AddWithValue("keys", keys.ToArray());
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) found[reader.GetString(0)] = reader.GetString(1);
        return found;
    }

    /// <summary>Upserts every value in one statement (all or nothing); other keys keep theirs.</summary>
    public async Task WriteAsync(long playerId, string ns, IReadOnlyList<(string Key, string Type, string Text)> values, CancellationToken ct)
    {
        if (values.Count == 0) return;
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var command = UpsertCommand(playerId, ns, values);
        command.Connection = connection;
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The upsert of <paramref name="values"/>, for a caller's own connection and transaction.</summary>
    internal static NpgsqlCommand UpsertCommand(long playerId, string ns, IReadOnlyList<(string Key, string Type, string Text)> values)
    {
        var command = new NpgsqlCommand("""
            INSERT INTO progression (player_id, namespace, key, type, value)
            SELECT @player, @ns, u.key, u.type, u.value FROM unnest(@keys, @types, @texts) AS u(key, type, value)
            ON CONFLICT (player_id, namespace, key) DO UPDATE SET type = excluded.type, value = excluded.value;
            """);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("ns", ns);
        command.Parameters.AddWithValue("keys", values.Select(v => v.Key).ToArray());
        command.Parameters.AddWithValue("types", values.Select(v => v.Type).ToArray());
        command.Parameters.AddWithValue("texts", values.Select(v => v.Text).ToArray());
        return command;
    }
}
