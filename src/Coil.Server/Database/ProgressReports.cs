using Npgsql;

namespace Coil.Server.Database;

/// <summary>What became of a progress report.</summary>
public enum ReportOutcome { Kept, UnknownEntry, OtherPlayer, TooMany }

/// <summary>
/// Progress reports of online matches: each kept with the server's time of arrival (a frame
/// reported again keeps its first), at most <see cref="MaxPerEntry"/> per entry, and each keeps
/// the entry open for <see cref="KeepsOpen"/> more while no score has been submitted for it.
/// One statement a report, committed without waiting for the flush.
/// </summary>
public sealed class ProgressReports(NpgsqlDataSource db)
{
    /// <summary>Every 2 s for more than the longest match a replay can hold.</summary>
    public const int MaxPerEntry = 10_000;

    /// <summary>How long after a report its entry still takes a first submission: the summary and the submit button.</summary>
    public static readonly TimeSpan KeepsOpen = TimeSpan.FromMinutes(10);

    public async Task<ReportOutcome> ReportAsync(long playerId, Guid entryId, int frame, int matchMillis, CancellationToken ct)
    {
        // A report lost in a crash costs one point of a timeline that has many: it does not wait for the flush.
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO OFF;"));
        var command = new NpgsqlBatchCommand("""
            WITH e AS (
                UPDATE entries SET progress_reports = progress_reports + 1,
                    expires_at = CASE WHEN EXISTS (SELECT 1 FROM submissions s WHERE s.entry_id = @entry) THEN expires_at
                                      ELSE GREATEST(expires_at, now() + make_interval(secs => @open)) END
                WHERE id = @entry AND player_id = @player AND progress_reports < @most
                RETURNING id),
            kept AS (
                INSERT INTO progress_reports (entry_id, frame, match_millis)
                SELECT id, @frame, @millis FROM e
                ON CONFLICT (entry_id, frame) DO NOTHING)
            SELECT (SELECT player_id FROM entries WHERE id = @entry), EXISTS (SELECT 1 FROM e);
            """);
        command.Parameters.AddWithValue("entry", entryId);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("frame", frame);
        command.Parameters.AddWithValue("millis", matchMillis);
        command.Parameters.AddWithValue("open", KeepsOpen.TotalSeconds);
        command.Parameters.AddWithValue("most", MaxPerEntry);
        batch.BatchCommands.Add(command);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        if (reader.IsDBNull(0)) return ReportOutcome.UnknownEntry;
        if (reader.GetInt64(0) != playerId) return ReportOutcome.OtherPlayer;
        return reader.GetBoolean(1) ? ReportOutcome.Kept : ReportOutcome.TooMany;
    }
}
