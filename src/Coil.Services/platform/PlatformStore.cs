using System.Globalization;
using Coil.Game;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The local platform's SQLite database: players, matches, scores and progression values. Used
/// from the platform's worker thread only. Every write is one transaction committed with
/// synchronous FULL; every statement is parameterised.
/// </summary>
public sealed class PlatformStore : IDisposable
{
    public const string FileName = "platform.db";
    public const int MaxNameLength = PlayerName.MaxLength;
    internal const int SchemaVersion = 1;

    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly SqliteConnection connection;

    private PlatformStore(SqliteConnection connection, string path, string? message)
    {
        this.connection = connection;
        FilePath = path;
        Message = message;
    }

    public string FilePath { get; }

    /// <summary>Set when a damaged file had to be put aside; the lobby shows it.</summary>
    public string? Message { get; }

    /// <summary>
    /// Opens (creating and migrating) the database in <paramref name="dataFolder"/>. A file that is
    /// not a sound database is moved aside under a new name and a fresh one is started.
    /// </summary>
    public static PlatformStore Open(string dataFolder, TimeSpan busyTimeout)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        string? message = null;
        if (LooksDamaged(path))
            message = PutAside(path);
        try
        {
            return new PlatformStore(OpenAndPrepare(path, busyTimeout), path, message);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            SqliteConnection.ClearAllPools();
            message = PutAside(path);
            return new PlatformStore(OpenAndPrepare(path, busyTimeout), path, message);
        }
    }

    private static bool LooksDamaged(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return false;
        if (info.Length < 100) return true;
        Span<byte> header = stackalloc byte[16];
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual(SqliteHeader);
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */ || e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase);

    /// <summary>Moves the file and its journal files aside; nothing is deleted.</summary>
    private static string PutAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return "The saved platform data could not be read. It was kept as " + Path.GetFileName(aside)
            + " and a fresh store was started.";
    }

    private static SqliteConnection OpenAndPrepare(string path, TimeSpan busyTimeout)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + ((int)busyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + ";");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "PRAGMA foreign_keys = ON;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                string? result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                    throw new SqliteException("The database file is malformed: " + result, 11);
            }
            Migrate(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Migrate(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", tx);
        long version;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
            version = (long)read.ExecuteScalar()!;
        }
        if (version < 1)
        {
            Execute(connection, """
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
                DELETE FROM schema_version;
                INSERT INTO schema_version (version) VALUES (1);
                """, tx);
        }
        tx.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static long ToDb(ulong id) => unchecked((long)id);

    private static ulong FromDb(long id) => unchecked((ulong)id);

    /// <summary>The name as every platform cleans it (<see cref="PlayerName.Clean"/>).</summary>
    public static string CleanName(string? name) => PlayerName.Clean(name);

    // Players

    public PlatformPlayer CreatePlayer(string? name)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var player = InsertPlayer(CleanName(name), tx);
        SetSetting("current_player", player.Id.ToString(CultureInfo.InvariantCulture), tx);
        tx.Commit();
        return player;
    }

    private PlatformPlayer InsertPlayer(string name, SqliteTransaction tx)
    {
        while (true)
        {
            // Ids only need to be distinct (a clash draws again), not unguessable.
            ulong id = (ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue);
            if (id == 0) continue;
            using var insert = Command("INSERT OR IGNORE INTO players (id, name, created_at) VALUES ($id, $name, $at);", tx,
                ("$id", ToDb(id)), ("$name", name), ("$at", Now()));
            if (insert.ExecuteNonQuery() == 1) return new PlatformPlayer(id, name, false, 1, 1);
        }
    }

    /// <summary>The profile in use; the first start creates one.</summary>
    public PlatformPlayer CurrentPlayer()
    {
        using var tx = connection.BeginTransaction(deferred: false);
        PlatformPlayer? player = null;
        if (ulong.TryParse(GetSetting("current_player", tx), NumberStyles.None, CultureInfo.InvariantCulture, out ulong id))
            player = FindPlayer(id, tx);
        player ??= ListPlayers(tx).FirstOrDefault();
        if (player == null)
        {
            int count = ListPlayers(tx).Count;
            player = InsertPlayer("Player " + (count + 1).ToString(CultureInfo.InvariantCulture), tx);
        }
        SetSetting("current_player", player.Id.ToString(CultureInfo.InvariantCulture), tx);
        tx.Commit();
        return player;
    }

    public PlatformPlayer? SwitchPlayer(ulong id)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var player = FindPlayer(id, tx);
        if (player != null) SetSetting("current_player", id.ToString(CultureInfo.InvariantCulture), tx);
        tx.Commit();
        return player;
    }

    public IReadOnlyList<PlatformPlayer> ListPlayers() => ListPlayers(null);

    private List<PlatformPlayer> ListPlayers(SqliteTransaction? tx)
    {
        using var command = Command("SELECT id, name, cash_games_enabled, music_volume, sfx_volume FROM players ORDER BY created_at, id;", tx);
        using var reader = command.ExecuteReader();
        var players = new List<PlatformPlayer>();
        while (reader.Read()) players.Add(ReadPlayer(reader));
        return players;
    }

    public PlatformPlayer? FindPlayer(ulong id) => FindPlayer(id, null);

    private PlatformPlayer? FindPlayer(ulong id, SqliteTransaction? tx)
    {
        using var command = Command("SELECT id, name, cash_games_enabled, music_volume, sfx_volume FROM players WHERE id = $id;", tx, ("$id", ToDb(id)));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlayer(reader) : null;
    }

    private static PlatformPlayer ReadPlayer(SqliteDataReader r) =>
        new(FromDb(r.GetInt64(0)), r.GetString(1), r.GetInt64(2) != 0, ClampVolume((float)r.GetDouble(3)), ClampVolume((float)r.GetDouble(4)));

    public static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public void SetCashGamesEnabled(ulong playerId, bool enabled) =>
        UpdatePlayer("UPDATE players SET cash_games_enabled = $v WHERE id = $id;", playerId, enabled ? 1 : 0);

    public void SetMusicVolume(ulong playerId, float volume) =>
        UpdatePlayer("UPDATE players SET music_volume = $v WHERE id = $id;", playerId, (double)ClampVolume(volume));

    public void SetSfxVolume(ulong playerId, float volume) =>
        UpdatePlayer("UPDATE players SET sfx_volume = $v WHERE id = $id;", playerId, (double)ClampVolume(volume));

    private void UpdatePlayer(string sql, ulong playerId, object value)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using (var command = Command(sql, tx, ("$v", value), ("$id", ToDb(playerId)))) command.ExecuteNonQuery();
        tx.Commit();
    }

    private string? GetSetting(string key, SqliteTransaction? tx)
    {
        using var command = Command("SELECT value FROM settings WHERE key = $key;", tx, ("$key", key));
        return command.ExecuteScalar() as string;
    }

    private void SetSetting(string key, string value, SqliteTransaction tx)
    {
        using var command = Command("INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", tx,
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    }

    // Matches and scores

    /// <summary>Records a match code; a code seen before keeps its first parameters, which are returned.</summary>
    public MatchSettings RecordMatch(string code, MatchSettings settings)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using (var insert = Command("INSERT OR IGNORE INTO matches (code, time_limit, map_size, cash_game, created_at) VALUES ($code, $t, $m, $c, $at);", tx,
            ("$code", code), ("$t", settings.TimeLimit), ("$m", settings.MapSize), ("$c", settings.CashGame ? 1 : 0), ("$at", Now())))
            insert.ExecuteNonQuery();
        var stored = FindMatch(code, tx)!;
        tx.Commit();
        return stored;
    }

    public MatchSettings? FindMatch(string code) => FindMatch(code, null);

    private MatchSettings? FindMatch(string code, SqliteTransaction? tx)
    {
        using var command = Command("SELECT time_limit, map_size, cash_game FROM matches WHERE code = $code;", tx, ("$code", code));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new MatchSettings(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2) != 0) : null;
    }

    /// <summary>
    /// Stores one play's score. Sending the same score again for the same play succeeds without a
    /// second row; a different score for a play already scored is refused.
    /// </summary>
    public bool SubmitScore(string entryId, string code, ulong playerId, int score)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using (var existing = Command("SELECT score FROM scores WHERE entry_id = $entry;", tx, ("$entry", entryId)))
        {
            if (existing.ExecuteScalar() is long stored)
            {
                tx.Commit();
                return stored == score;
            }
        }
        using (var insert = Command("INSERT INTO scores (entry_id, match_code, player_id, score, submitted_at) VALUES ($entry, $code, $player, $score, $at);", tx,
            ("$entry", entryId), ("$code", code), ("$player", ToDb(playerId)), ("$score", score), ("$at", Now())))
            insert.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    public int? BestScore(ulong playerId)
    {
        using var command = Command("SELECT MAX(score) FROM scores WHERE player_id = $player;", null, ("$player", ToDb(playerId)));
        return command.ExecuteScalar() is long best ? (int)best : null;
    }

    /// <summary>Every score of a match code, best first; equal scores in the order they came.</summary>
    public IReadOnlyList<RankedScore> Ranking(string code, string? currentEntryId)
    {
        using var command = Command("""
            SELECT s.player_id, COALESCE(p.name, 'Unknown player'), s.score, s.entry_id
            FROM scores s LEFT JOIN players p ON p.id = s.player_id
            WHERE s.match_code = $code
            ORDER BY s.score DESC, s.submitted_at, s.entry_id;
            """, null, ("$code", code));
        using var reader = command.ExecuteReader();
        var list = new List<RankedScore>();
        int rank = 0, previous = 0;
        while (reader.Read())
        {
            int score = reader.GetInt32(2);
            if (list.Count == 0 || score != previous) rank = list.Count + 1;
            previous = score;
            list.Add(new RankedScore(rank, FromDb(reader.GetInt64(0)), reader.GetString(1), score,
                string.Equals(reader.GetString(3), currentEntryId, StringComparison.Ordinal)));
        }
        return list;
    }

    // Progression

    /// <summary>Stored texts of the given keys; keys never written are absent.</summary>
    public Dictionary<string, string> ReadProgression(ulong playerId, string ns, IReadOnlyList<string> keys)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using var tx = connection.BeginTransaction(deferred: true);
        using var command = Command("SELECT value FROM progression WHERE player_id = $player AND namespace = $ns AND key = $key;", tx,
            ("$player", ToDb(playerId)), ("$ns", ns), ("$key", string.Empty));
        foreach (string key in keys)
        {
            command.Parameters["$key"].Value = key;
            if (command.ExecuteScalar() is string value) found[key] = value;
        }
        tx.Commit();
        return found;
    }

    /// <summary>Upserts every value in one transaction; other keys keep their values.</summary>
    public void WriteProgression(ulong playerId, string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        using var command = Command("""
            INSERT INTO progression (player_id, namespace, key, type, value) VALUES ($player, $ns, $key, $type, $value)
            ON CONFLICT(player_id, namespace, key) DO UPDATE SET type = excluded.type, value = excluded.value;
            """, tx, ("$player", ToDb(playerId)), ("$ns", ns), ("$key", string.Empty), ("$type", string.Empty), ("$value", string.Empty));
        foreach (var (key, value) in values)
        {
            command.Parameters["$key"].Value = key;
            command.Parameters["$type"].Value = value.IsBool ? "bool" : "int";
            command.Parameters["$value"].Value = value.ToString();
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public void Dispose() => connection.Dispose();
}
