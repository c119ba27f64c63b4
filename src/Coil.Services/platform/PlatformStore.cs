using System.Globalization;
using Coil.Game;
using Microsoft.Data.Sqlite;

namespace Coil.Services.Platform;

/// <summary>
/// The local platform's SQLite database: players, matches, scores and progression values, and the
/// queries over them. Used from the platform's worker thread only. Every write is one transaction
/// committed with synchronous FULL; every statement is parameterised. The file's life (opening,
/// recovering, upgrading) is <see cref="PlatformStoreFile"/>'s; its schema <see cref="PlatformSchema"/>'s.
/// </summary>
public sealed class PlatformStore : IDisposable
{
    public const string FileName = "platform.db";
    public const int MaxNameLength = PlayerName.MaxLength;
    public const int SchemaVersion = PlatformSchema.Version;

    private readonly SqliteConnection connection;
    private readonly FileIdentity identity;
    private readonly bool hasIdentity;
    private readonly TimeSpan busyTimeout;

    private PlatformStore(SqliteConnection connection, string? path, string? message, TimeSpan busyTimeout)
    {
        this.connection = connection;
        FilePath = path;
        Message = message;
        this.busyTimeout = busyTimeout;
        if (path != null) hasIdentity = FileIdentity.TryRead(path, out identity);
    }

    /// <summary>The database file; null for a store in memory.</summary>
    public string? FilePath { get; }

    public bool InMemory => FilePath == null;

    /// <summary>Set when a damaged file had to be put aside, or an older one was upgraded; the lobby shows it.</summary>
    public string? Message { get; }

    /// <summary>
    /// Opens (creating and migrating) the database in <paramref name="dataFolder"/>. A file that is
    /// not a sound database is moved aside under a new name and a fresh one is started; one of a
    /// newer schema is not written at all (<see cref="StoreProblem.NewerVersion"/>); an older one
    /// is copied beside itself before it is upgraded.
    /// </summary>
    public static PlatformStore Open(string dataFolder, TimeSpan busyTimeout)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        var connection = PlatformStoreFile.Open(path, busyTimeout, out string? message);
        return new PlatformStore(connection, path, message, busyTimeout);
    }

    /// <summary>A store that lives only as long as the process: play without saving.</summary>
    public static PlatformStore OpenInMemory() => new(PlatformStoreFile.OpenInMemory(), null, null, TimeSpan.Zero);

    /// <summary>
    /// True when the file at <see cref="FilePath"/> is the one this store has open: a write it
    /// made is then on disk at its path. False when the file (or its folder) was deleted or replaced.
    /// </summary>
    public bool IsAtItsPath()
    {
        if (FilePath == null) return true;
        if (!hasIdentity || !FileIdentity.Supported) return File.Exists(FilePath);
        return FileIdentity.TryRead(FilePath, out var now) && now == identity;
    }

    /// <summary>
    /// The store to carry on with when <see cref="IsAtItsPath"/> is false. A file that is gone
    /// (the folder deleted) is put back from the open database, everything written so far
    /// included (<paramref name="restored"/>); a file put in its place by someone else is opened
    /// as it is. This store is closed.
    /// </summary>
    public PlatformStore Reopen(out bool restored)
    {
        string path = FilePath ?? throw new InvalidOperationException("A store in memory has no file to reopen.");
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        restored = !File.Exists(path);
        if (restored) PlatformStoreFile.Restore(connection, path);
        Dispose();
        return Open(folder, busyTimeout);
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

    /// <summary>A new name for a player, cleaned as every name is.</summary>
    public void RenamePlayer(ulong playerId, string? name) =>
        UpdatePlayer("UPDATE players SET name = $v WHERE id = $id;", playerId, CleanName(name));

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

    /// <summary>The score stored for one play, or null when it has none.</summary>
    public int? StoredScore(string entryId)
    {
        using var command = Command("SELECT score FROM scores WHERE entry_id = $entry;", null, ("$entry", entryId));
        return command.ExecuteScalar() is long stored ? (int)stored : null;
    }

    public int? BestScore(ulong playerId)
    {
        using var command = Command("SELECT MAX(score) FROM scores WHERE player_id = $player;", null, ("$player", ToDb(playerId)));
        return command.ExecuteScalar() is long best ? (int)best : null;
    }

    /// <summary>Every score of a match code, best first; equal scores in the order they came and sharing the database's rank.</summary>
    public IReadOnlyList<RankedScore> Ranking(string code, string? currentEntryId)
    {
        using var command = Command("""
            SELECT s.player_id, COALESCE(p.name, 'Unknown player'), s.score, s.entry_id, rank() OVER (ORDER BY s.score DESC)
            FROM scores s LEFT JOIN players p ON p.id = s.player_id
            WHERE s.match_code = $code
            ORDER BY s.score DESC, s.submitted_at, s.entry_id;
            """, null, ("$code", code));
        using var reader = command.ExecuteReader();
        var list = new List<RankedScore>();
        while (reader.Read())
            list.Add(new RankedScore(reader.GetInt32(4), FromDb(reader.GetInt64(0)), reader.GetString(1), reader.GetInt32(2),
                string.Equals(reader.GetString(3), currentEntryId, StringComparison.Ordinal)));
        return list;
    }

    // Progression

    /// <summary>Stored texts of the given keys; keys never written are absent.</summary>
    public Dictionary<string, string> ReadProgression(ulong playerId, string ns, IReadOnlyList<string> keys)
    {
        using var tx = connection.BeginTransaction(deferred: true);
        var found = ReadProgression(playerId, ns, keys, tx);
        tx.Commit();
        return found;
    }

    private Dictionary<string, string> ReadProgression(ulong playerId, string ns, IReadOnlyList<string> keys, SqliteTransaction tx)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using var command = Command("SELECT value FROM progression WHERE player_id = $player AND namespace = $ns AND key = $key;", tx,
            ("$player", ToDb(playerId)), ("$ns", ns), ("$key", string.Empty));
        foreach (string key in keys)
        {
            command.Parameters["$key"].Value = key;
            if (command.ExecuteScalar() is string value) found[key] = value;
        }
        return found;
    }

    /// <summary>Upserts every value in one transaction; other keys keep their values.</summary>
    public void WriteProgression(ulong playerId, string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        WriteProgression(playerId, ns, values, tx);
        tx.Commit();
    }

    private void WriteProgression(ulong playerId, string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, SqliteTransaction tx)
    {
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
    }

    /// <summary>
    /// Joins a write into the stored record in one transaction that reads and writes (see
    /// <see cref="ProgressionMerge"/>), so a second writer's update in between is never lost.
    /// <paramref name="known"/> holds the writer's last view of each key (absent: none).
    /// </summary>
    public void MergeProgression(ulong playerId, string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, IReadOnlyDictionary<string, string> known)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var keys = values.Select(v => v.Key).Concat(ProgressionSchema.ItemUnlockedKeys).Distinct(StringComparer.Ordinal).ToList();
        var stored = ReadProgression(playerId, ns, keys, tx);
        var merged = new List<KeyValuePair<string, ProgressionValue>>(values.Count);
        bool countWritten = false;
        foreach (var (key, value) in values)
        {
            if (string.Equals(key, ProgressionSchema.UnlockedCountKey, StringComparison.Ordinal)) { countWritten = true; continue; }
            string text = ProgressionMerge.Merge(key, stored.GetValueOrDefault(key), value, known.GetValueOrDefault(key));
            stored[key] = text;
            merged.Add(new(key, value.IsBool ? ProgressionValue.Of(text == "True") : ProgressionValue.Of(int.Parse(text, CultureInfo.InvariantCulture))));
        }
        if (countWritten) merged.Add(new(ProgressionSchema.UnlockedCountKey, ProgressionValue.Of(ProgressionMerge.UnlockedCount(stored))));
        WriteProgression(playerId, ns, merged, tx);
        tx.Commit();
    }

    public void Dispose() => connection.Dispose();
}
