using Coil.Contract;
using Npgsql;

namespace Coil.Server.Database;

public sealed record RankingRecord(string MatchCode, int Total, IReadOnlyList<RankingRow> Lines);

/// <summary>
/// The ranking of a code: each player's best verified score, best first, equal scores in the
/// order they came and sharing a rank. Read from the per-code bests in one round trip, the total
/// from the code's count of ranked players.
/// </summary>
public sealed class Rankings(ReadDatabase reads)
{
    /// <summary>Null when the code was never entered. From the replica when there is a usable one.</summary>
    public Task<RankingRecord?> ReadAsync(string code, int limit, CancellationToken ct) => reads.FindAsync(db => ReadAsync(db, code, limit, ct), ct);

    private static async Task<RankingRecord?> ReadAsync(NpgsqlDataSource db, string code, int limit, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command("""
            SELECT ranked_players FROM matches WHERE code = @code;
            """, code));
        var lines = Command("""
            SELECT b.player_id, p.display_name, b.score, b.entry_id, rank() OVER (ORDER BY b.score DESC)::int
            FROM ranking_bests b JOIN players p ON p.id = b.player_id
            WHERE b.match_code = @code
            ORDER BY b.score DESC, b.submitted_at, b.submission_id
            LIMIT @limit;
            """, code);
        lines.Parameters.AddWithValue("limit", limit);
        batch.BatchCommands.Add(lines);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        int total = reader.GetInt32(0);
        await reader.NextResultAsync(ct);
        var list = new List<RankingRow>(Math.Min(limit, total));
        // The window runs before LIMIT, so a cut page still ranks as the whole code does.
        while (await reader.ReadAsync(ct))
            list.Add(new RankingRow(reader.GetInt32(4), reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), Submissions.Verified, reader.GetGuid(3)));
        return new RankingRecord(code, total, list);
    }

    private static NpgsqlBatchCommand Command(string sql, string code)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddWithValue("code", code);
        return command;
    }
}
