using System.Globalization;
using Coil.Game;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>What a decided match adds to its player's record.</summary>
public readonly record struct CountedMatch(long PlayerId, int Score, int MapSize, bool CashGame);

/// <summary>
/// Counts a match into its player's progression record under the game's own unlock rules, inside
/// the transaction that decides the match: a game played, a hard one on the large map, a cash one,
/// the high score, the snakes those counters now earn and the unlocked count. The player's record
/// is locked for the rest of the transaction, so two verdicts of one player decided at once are
/// counted one after the other; the submission's status change, in the same transaction, makes
/// sure a match is counted once.
/// </summary>
public static class MatchProgression
{
    /// <summary>The advisory locks' first key for a player's record: apart from the migrations' and the plays' locks.</summary>
    private const int RecordLockSpace = 26_002;

    private static readonly string[] ReadKeys = ProgressionSchema.ItemUnlockedKeys.Concat(ProgressionSchema.CounterKeys).ToArray();

    /// <summary>Counts the match; the items (2 … 12) it unlocked come back, in order.</summary>
    public static async Task<int[]> CountAsync(NpgsqlConnection connection, NpgsqlTransaction tx, CountedMatch match, CancellationToken ct)
    {
        var (stored, cashGamesEnabled) = await ReadAsync(connection, tx, match.PlayerId, ct);
        var before = new ProgressionCounters(
            Int(stored, GamesPlayedKey), Int(stored, HardGamesPlayedKey), Int(stored, CashGamesPlayedKey), Int(stored, ProgressionSchema.HighScoreKey));
        var after = Saturating(before, match);
        var rows = new List<(string Key, string Type, string Text)>
        {
            (GamesPlayedKey, "int", Text(after.GamesPlayed)),
            (HardGamesPlayedKey, "int", Text(after.HardGamesPlayed)),
            (CashGamesPlayedKey, "int", Text(after.CashGamesPlayed)),
            (ProgressionSchema.HighScoreKey, "int", Text(after.HighScore)),
        };
        var unlocked = new List<int>();
        int owned = 1;
        for (int item = ProgressionRules.FirstItem; item <= ProgressionRules.LastItem; item++)
        {
            string key = ProgressionRules.UnlockedKey(item);
            bool had = stored.TryGetValue(key, out string? text) && bool.TryParse(text, out bool flag) && flag;
            if (!had && ProgressionRules.MeetsUnlockRule(item, in after, cashGamesEnabled))
            {
                rows.Add((key, "bool", ProgressionValue.Of(true).ToString()));
                unlocked.Add(item);
                had = true;
            }
            if (had) owned++;
        }
        rows.Add((ProgressionSchema.UnlockedCountKey, "int", Text(owned)));
        await using var write = Progression.UpsertCommand(match.PlayerId, ProgressionSchema.Namespace, rows);
        write.Connection = connection;
        write.Transaction = tx;
        await write.ExecuteNonQueryAsync(ct);
        return unlocked.ToArray();
    }

    /// <summary>Locks the player's record, then reads its flags and counters and the player's cash games setting.</summary>
    private static async Task<(Dictionary<string, string> Stored, bool CashGamesEnabled)> ReadAsync(NpgsqlConnection connection, NpgsqlTransaction tx,
        long playerId, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(connection, tx);
        var lockRecord = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(@space, hashtext(@player::text));");
        lockRecord.Parameters.AddWithValue("space", RecordLockSpace);
        lockRecord.Parameters.AddWithValue("player", playerId);
        var cash = new NpgsqlBatchCommand("SELECT cash_games_enabled FROM players WHERE id = @player;");
        cash.Parameters.AddWithValue("player", playerId);
        var read = new NpgsqlBatchCommand("SELECT key, value FROM progression WHERE player_id = @player AND namespace = @ns AND key = ANY(@keys);");
        read.Parameters.AddWithValue("player", playerId);
        read.Parameters.AddWithValue("ns", ProgressionSchema.Namespace);
        read.Parameters.AddWithValue("keys", ReadKeys);
        batch.BatchCommands.Add(lockRecord);
        batch.BatchCommands.Add(cash);
        batch.BatchCommands.Add(read);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        await reader.NextResultAsync(ct);
        bool cashGamesEnabled = await reader.ReadAsync(ct) && reader.GetBoolean(0);
        await reader.NextResultAsync(ct);
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) stored[reader.GetString(0)] = reader.GetString(1);
        return (stored, cashGamesEnabled);
    }

    /// <summary>The game's count of one more match; a counter at its largest stays there rather than overflow.</summary>
    private static ProgressionCounters Saturating(ProgressionCounters before, CountedMatch match)
    {
        var capped = new ProgressionCounters(Math.Min(before.GamesPlayed, int.MaxValue - 1), Math.Min(before.HardGamesPlayed, int.MaxValue - 1),
            Math.Min(before.CashGamesPlayed, int.MaxValue - 1), before.HighScore);
        return capped.Counting(Math.Max(0, match.Score), ProgressionRules.IsLargeMap(match.MapSize), match.CashGame);
    }

    private const string GamesPlayedKey = ProgressionSchema.GamesPlayedKey, HardGamesPlayedKey = ProgressionSchema.HardGamesPlayedKey,
        CashGamesPlayedKey = ProgressionSchema.CashGamesPlayedKey;

    private static int Int(Dictionary<string, string> stored, string key) =>
        stored.TryGetValue(key, out string? text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : 0;

    private static string Text(int value) => ProgressionValue.Of(value).ToString();
}
