using System.Globalization;
using System.Reflection;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// The schema as numbered SQL files (Database/migrations/NNNN_name.sql, embedded in the server).
/// Each runs once, in order, inside one transaction under an advisory lock, so two servers
/// starting together neither race nor leave a half-applied step.
/// </summary>
public static class Migrations
{
    private const long LockKey = 0x436F696C_53726576; // any fixed number shared by every server

    public static IReadOnlyList<Migration> All { get; } = Load();

    /// <summary>The version this server's code expects the database to be at.</summary>
    public static int Latest => All.Count == 0 ? 0 : All[^1].Version;

    /// <summary>Brings the database up to <see cref="Latest"/>; returns the versions applied now.</summary>
    public static Task<IReadOnlyList<int>> ApplyAsync(NpgsqlDataSource db, CancellationToken ct = default) => ApplyAsync(db, Latest, ct);

    /// <summary>Brings the database up to <paramref name="target"/> (an upgrade test starts from an older version).</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(NpgsqlDataSource db, int target, CancellationToken ct = default)
    {
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await Execute(connection, tx, "SELECT pg_advisory_xact_lock(@key);", ct, ("key", LockKey));
        await Execute(connection, tx, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version    integer PRIMARY KEY,
                name       text NOT NULL,
                applied_at timestamptz NOT NULL DEFAULT now());
            """, ct);
        int current = await CurrentVersionAsync(connection, tx, ct);
        if (current > Latest)
            throw new SchemaMismatchException($"The database's schema is at version {current}, newer than this server's {Latest}; run a newer server.");
        var applied = new List<int>();
        foreach (var migration in All.Where(m => m.Version > current && m.Version <= target))
        {
            await Execute(connection, tx, migration.Sql, ct);
            await Execute(connection, tx, "INSERT INTO schema_migrations (version, name) VALUES (@v, @n);", ct,
                ("v", migration.Version), ("n", migration.Name));
            applied.Add(migration.Version);
        }
        await tx.CommitAsync(ct);
        return applied;
    }

    /// <summary>The version recorded in the database; 0 for an empty one.</summary>
    public static async Task<int> CurrentVersionAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var exists = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NOT NULL;", connection);
        if (await exists.ExecuteScalarAsync(ct) is not true) return 0;
        return await CurrentVersionAsync(connection, null, ct);
    }

    private static async Task<int> CurrentVersionAsync(NpgsqlConnection connection, NpgsqlTransaction? tx, CancellationToken ct)
    {
        await using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_migrations;", connection, tx);
        return Convert.ToInt32(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync(ct);
    }

    private static List<Migration> Load()
    {
        var assembly = typeof(Migrations).Assembly;
        var list = new List<Migration>();
        foreach (string resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("migrations/", StringComparison.Ordinal)))
        {
            string file = resource["migrations/".Length..];
            int split = file.IndexOf('_', StringComparison.Ordinal);
            if (split <= 0 || !int.TryParse(file[..split], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                throw new InvalidOperationException("A migration's file name must start with its number: " + file);
            list.Add(new Migration(version, Path.GetFileNameWithoutExtension(file[(split + 1)..]), ReadResource(assembly, resource)));
        }
        list.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (int i = 0; i < list.Count; i++)
            if (list[i].Version != i + 1) throw new InvalidOperationException("Migrations must be numbered 1, 2, 3… without gaps.");
        return list;
    }

    private static string ReadResource(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

public sealed record Migration(int Version, string Name, string Sql);

/// <summary>The database's schema is not the one this server was built for.</summary>
public sealed class SchemaMismatchException(string message) : Exception(message);
