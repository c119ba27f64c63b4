using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The store's schema: each version's step as SQL, the version a file records, and the upgrade
/// that runs every step a file lacks in one transaction. A file of a newer version is refused.
/// </summary>
internal static class PlatformSchema
{
    public const int Version = 2;

    /// <summary>Each version's step from the one before; a step runs inside the migration's transaction.</summary>
    private static readonly string[] Steps =
    {
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            created_at TEXT NOT NULL,
            cash_games_enabled INTEGER NOT NULL DEFAULT 0,
            music_volume REAL NOT NULL DEFAULT 1,
            sfx_volume REAL NOT NULL DEFAULT 1);
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE matches (
            code TEXT PRIMARY KEY,
            time_limit INTEGER NOT NULL,
            map_size INTEGER NOT NULL,
            cash_game INTEGER NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE scores (
            entry_id TEXT PRIMARY KEY,
            match_code TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            submitted_at TEXT NOT NULL);
        CREATE INDEX scores_by_match ON scores (match_code, score DESC);
        CREATE INDEX scores_by_player ON scores (player_id, score DESC);
        CREATE TABLE progression (
            player_id INTEGER NOT NULL,
            namespace TEXT NOT NULL,
            key TEXT NOT NULL,
            type TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (player_id, namespace, key));
        """,
        // The lobby lists profiles in creation order.
        "CREATE INDEX players_by_creation ON players (created_at, id);",
    };


    internal static long ReadVersion(SqliteConnection connection, SqliteTransaction? tx)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if ((long)command.ExecuteScalar()! == 0) return 0;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return (long)command.ExecuteScalar()!;
    }

    internal static void RefuseNewer(long version)
    {
        if (version > Version)
            throw new PlatformStoreException(StoreProblem.NewerVersion, "This data was written by a newer version of Coil. It is left as it is; "
                + "update Coil to use it, or play now without saving.");
    }

    /// <summary>Runs every step the file lacks in one transaction, reading its version again inside it.</summary>
    internal static void Migrate(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        long version = ReadVersion(connection, tx);
        RefuseNewer(version);
        if (version < Version)
        {
            Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", tx);
            for (long v = version; v < Version; v++) Execute(connection, Steps[v], tx);
            Execute(connection, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (" + Version.ToString(CultureInfo.InvariantCulture) + ");", tx);
        }
        tx.Commit();
    }

    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
