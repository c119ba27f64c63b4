/*
 * Answers the public pages' queries. Each public method passes a private overload of the same name
 * to ReadDatabase, which supplies the data source the SQL runs on. The two day lists share the
 * time window set by AddDay and the row cap DayLimit. Scores count towards a best or a day list
 * only when verified and not marked unranked, while a player's recent list takes submissions of
 * any status.
 */
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Rank is shared by equal scores, so it can differ from the row's position in the list.
/// </summary>
public sealed record BoardScore(int Rank, long PlayerId, string DisplayName, string MatchCode, int Score, DateTime SubmittedAt, Guid EntryId);

/// <summary>
/// Players and BestScore describe the code as a whole and are not limited to the day that listed
/// it.
/// </summary>
public sealed record BoardCode(string MatchCode, int TimeLimit, int MapSize, int Players, int BestScore);

/// <summary>
/// Status is the stored status, or "not ranked" whenever the submission carries an unranked mark,
/// even if it was verified.
/// </summary>
public sealed record BoardMatch(string MatchCode, int Score, string Status, DateTime SubmittedAt, Guid EntryId);

/// <summary>
/// BestScore is null when the player has no verified, ranked score, which keeps that case apart
/// from a best of 0.
/// </summary>
public sealed record BoardPlayer(long PlayerId, string DisplayName, int? BestScore, IReadOnlyList<BoardMatch> Recent);

/// <summary>What the public pages show: verified scores only, besides a player's own list of recent matches. Read from the replica when there is a usable one.</summary>
public sealed class Leaderboard(ReadDatabase reads)
{
    public const int DayLimit = 50;
    public const int RecentLimit = 20;

    /// <summary>The day's best verified scores (of UTC day <paramref name="dayStart"/>), best first.</summary>
    public Task<IReadOnlyList<BoardScore>> DayBestAsync(DateTime dayStart, CancellationToken ct) => reads.RunAsync(db => DayBestAsync(db, dayStart, ct), ct);

    private static async Task<IReadOnlyList<BoardScore>> DayBestAsync(NpgsqlDataSource db, DateTime dayStart, CancellationToken ct)
    {
        // The window function ranks all of the day's matching rows before the limit cuts them.
        // Scores 90, 90 and 80 get ranks 1, 1 and 3; within a tie the earlier submission comes
        // first, then the lower id. Rows are submissions, so one player can appear several times.
        // The cast to int is there because rank() yields a bigint and the reader asks for an
        // Int32.
        await using var command = db.CreateCommand("""
            SELECT s.player_id, p.display_name, s.match_code, s.score, s.submitted_at, s.entry_id, rank() OVER (ORDER BY s.score DESC)::int
            FROM submissions s JOIN players p ON p.id = s.player_id
            WHERE s.status = 'verified' AND s.unranked IS NULL AND s.submitted_at >= @from AND s.submitted_at < @to
            ORDER BY s.score DESC, s.submitted_at, s.id
            LIMIT @limit;
            """);
        AddDay(command, dayStart);
        command.Parameters.AddWithValue("limit", DayLimit);
        var list = new List<BoardScore>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new BoardScore(reader.GetInt32(6), reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetDateTime(4), reader.GetGuid(5)));
        return list;
    }

    /// <summary>The codes with verified scores that day, each with its best and its count of ranked players.</summary>
    public Task<IReadOnlyList<BoardCode>> DayCodesAsync(DateTime dayStart, CancellationToken ct) => reads.RunAsync(db => DayCodesAsync(db, dayStart, ct), ct);

    private static async Task<IReadOnlyList<BoardCode>> DayCodesAsync(NpgsqlDataSource db, DateTime dayStart, CancellationToken ct)
    {
        // The inner select only decides which codes were active that day, once each. The best then
        // comes from ranking_bests with no day filter, so a code played today can show a score set
        // earlier.
        await using var command = db.CreateCommand("""
            SELECT m.code, m.time_limit, m.map_size, m.ranked_players, b.best
            FROM (SELECT DISTINCT match_code FROM submissions
                  WHERE status = 'verified' AND unranked IS NULL AND submitted_at >= @from AND submitted_at < @to) d
            JOIN matches m ON m.code = d.match_code
            CROSS JOIN LATERAL (SELECT max(score) AS best FROM ranking_bests r WHERE r.match_code = m.code) b
            ORDER BY b.best DESC, m.code
            LIMIT @limit;
            """);
        AddDay(command, dayStart);
        command.Parameters.AddWithValue("limit", DayLimit);
        var list = new List<BoardCode>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The lateral max returns one row even when a code has no bests; its null is listed as 0.
        while (await reader.ReadAsync(ct))
            list.Add(new BoardCode(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.IsDBNull(4) ? 0 : reader.GetInt32(4)));
        return list;
    }

    /// <summary>Null for an unknown player.</summary>
    public Task<BoardPlayer?> PlayerAsync(long playerId, CancellationToken ct) => reads.FindAsync(db => PlayerAsync(db, playerId, ct), ct);

    private static async Task<BoardPlayer?> PlayerAsync(NpgsqlDataSource db, long playerId, CancellationToken ct)
    {
        // Both statements go in one round trip, and their results come back in the order they were
        // added, so the player must be added before the matches.
        await using var batch = db.CreateBatch();
        var who = new NpgsqlBatchCommand("""
            SELECT p.display_name, (SELECT max(score) FROM submissions s WHERE s.player_id = p.id AND s.status = 'verified' AND s.unranked IS NULL)
            FROM players p WHERE p.id = @player;
            """);
        var recent = new NpgsqlBatchCommand("""
            SELECT match_code, score, CASE WHEN unranked IS NULL THEN status ELSE 'not ranked' END, submitted_at, entry_id FROM submissions
            WHERE player_id = @player ORDER BY submitted_at DESC, id LIMIT @limit;
            """);
        who.Parameters.AddWithValue("player", playerId);
        recent.Parameters.AddWithValue("player", playerId);
        recent.Parameters.AddWithValue("limit", RecentLimit);
        batch.BatchCommands.Add(who);
        batch.BatchCommands.Add(recent);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        // No row here means no such player. A known player without submissions still gets a row,
        // with a null best and an empty match list.
        if (!await reader.ReadAsync(ct)) return null;
        string name = reader.GetString(0);
        int? best = reader.IsDBNull(1) ? null : reader.GetInt32(1);
        // Name and best are read before this call because the reader only moves forward.
        await reader.NextResultAsync(ct);
        var matches = new List<BoardMatch>();
        while (await reader.ReadAsync(ct))
            matches.Add(new BoardMatch(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetDateTime(3), reader.GetGuid(4)));
        return new BoardPlayer(playerId, name, best, matches);
    }

    /// <summary>The replay of a verified submission, or null.</summary>
    public Task<byte[]?> VerifiedReplayAsync(Guid entryId, CancellationToken ct) => reads.FindAsync(db => VerifiedReplayAsync(db, entryId, ct), ct);

    private static async Task<byte[]?> VerifiedReplayAsync(NpgsqlDataSource db, Guid entryId, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT replay FROM submissions WHERE entry_id = @entry AND status = 'verified' AND replay IS NOT NULL;");
        command.Parameters.AddWithValue("entry", entryId);
        // No matching row gives null from the scalar call, and the cast passes it on as null.
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// The window includes its start and excludes its end, so a score at midnight belongs to one
    /// day only. SpecifyKind marks the values as UTC without shifting them, so dayStart must
    /// already be midnight UTC.
    /// </summary>
    private static void AddDay(NpgsqlCommand command, DateTime dayStart)
    {
        command.Parameters.AddWithValue("from", DateTime.SpecifyKind(dayStart, DateTimeKind.Utc));
        command.Parameters.AddWithValue("to", DateTime.SpecifyKind(dayStart.AddDays(1), DateTimeKind.Utc));
    }
}
