using Coil.Contract;
using Npgsql;

namespace Coil.Server.Database;

public sealed record TopReplaysRecord(string MatchCode, IReadOnlyList<ReplayRow> Replays);

/// <summary>
/// A code's best verified replays for the game to watch or race: each ranked player's best score
/// that came with its replay, ranked as the code's ranking ranks it. From the replica when there
/// is a usable one.
/// </summary>
public sealed class TopReplays(ReadDatabase reads)
{
    /// <summary>Null when the code was never entered.</summary>
    public Task<TopReplaysRecord?> ReadAsync(string code, int limit, CancellationToken ct) => reads.FindAsync(db => ReadAsync(db, code, limit, ct), ct);

    private static async Task<TopReplaysRecord?> ReadAsync(NpgsqlDataSource db, string code, int limit, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command("SELECT 1 FROM matches WHERE code = @code;", code));
        // Ranked over all of the code's bests first, so a best without its replay still takes its place.
        var rows = Command("""
            SELECT player_id, display_name, score, entry_id, rank, bytes, submitted_at FROM (
                SELECT b.player_id, p.display_name, b.score, b.entry_id, rank() OVER (ORDER BY b.score DESC)::int AS rank,
                       octet_length(s.replay) AS bytes, b.submitted_at, b.submission_id
                FROM ranking_bests b JOIN players p ON p.id = b.player_id JOIN submissions s ON s.id = b.submission_id
                WHERE b.match_code = @code AND s.status = 'verified') ranked
            WHERE bytes IS NOT NULL
            ORDER BY score DESC, submitted_at, submission_id
            LIMIT @limit;
            """, code);
        rows.Parameters.AddWithValue("limit", limit);
        batch.BatchCommands.Add(rows);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        await reader.NextResultAsync(ct);
        var list = new List<ReplayRow>();
        while (await reader.ReadAsync(ct))
            list.Add(new ReplayRow(reader.GetInt32(4), reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetGuid(3), reader.GetInt32(5), reader.GetDateTime(6)));
        return new TopReplaysRecord(code, list);
    }

    private static NpgsqlBatchCommand Command(string sql, string code)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddWithValue("code", code);
        return command;
    }
}
