using Coil.Server.Verification;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// The queue of pending submissions, in PostgreSQL itself: a worker claims due jobs with
/// FOR UPDATE SKIP LOCKED (two workers never claim the same job at once) under a lease that runs
/// out, and writes a verdict only while its lease still holds, in the statement that ends the job.
/// </summary>
public sealed class VerificationJobs(NpgsqlDataSource db)
{
    /// <summary>Claims up to <paramref name="limit"/> due jobs for <paramref name="lease"/>, with all a verdict needs.</summary>
    public async Task<IReadOnlyList<VerificationJob>> ClaimAsync(string worker, int limit, TimeSpan lease, CancellationToken ct)
    {
        var token = Guid.NewGuid();
        await using var command = db.CreateCommand($"""
            WITH due AS (
                SELECT submission_id FROM verification_jobs
                WHERE available_at <= now()
                ORDER BY available_at
                LIMIT @limit
                FOR UPDATE SKIP LOCKED),
            claimed AS (
                UPDATE verification_jobs j
                SET available_at = now() + make_interval(secs => @lease), attempts = j.attempts + 1, lease_token = @token, claimed_by = @worker
                FROM due WHERE j.submission_id = due.submission_id
                RETURNING j.submission_id, j.attempts)
            SELECT c.submission_id, c.attempts, s.player_id, s.entry_id, s.match_code, m.time_limit, m.map_size, m.cash_game,
                   e.issued_at, e.expires_at, s.score, s.submitted_at, s.replay,
                   EXISTS (SELECT 1 FROM submissions o
                           WHERE o.replay_sha256 = s.replay_sha256 AND o.id <> s.id AND (o.submitted_at, o.id) < (s.submitted_at, s.id)),
                   ARRAY(SELECT p.key FROM progression p
                         WHERE p.player_id = s.player_id AND p.namespace = '{Coil.Game.ProgressionSchema.Namespace}' AND p.type = 'bool' AND p.value = 'True')
            FROM claimed c
            JOIN submissions s ON s.id = c.submission_id
            JOIN entries e ON e.id = s.entry_id
            JOIN matches m ON m.code = s.match_code;
            """);
        command.Parameters.AddWithValue("limit", limit);
        command.Parameters.AddWithValue("lease", lease.TotalSeconds);
        command.Parameters.AddWithValue("token", token);
        command.Parameters.AddWithValue("worker", worker.Length > 200 ? worker[..200] : worker);
        var jobs = new List<VerificationJob>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            jobs.Add(new VerificationJob(
                reader.GetGuid(0), token, reader.GetInt32(1), reader.GetInt64(2), reader.GetGuid(3), reader.GetString(4),
                new MatchSettings(reader.GetInt32(5), reader.GetInt32(6), reader.GetBoolean(7)),
                reader.GetDateTime(8), reader.GetDateTime(9), reader.GetInt32(10), reader.GetDateTime(11),
                reader.IsDBNull(12) ? null : reader.GetFieldValue<byte[]>(12), reader.GetBoolean(13),
                reader.GetFieldValue<string[]>(14).ToHashSet(StringComparer.Ordinal)));
        }
        return jobs;
    }

    /// <summary>
    /// Ends the job with its verdict in one statement: the job removed, the submission decided and,
    /// when verified, ranked. False when the lease was lost (another claim holds or ended the job),
    /// in which case nothing is written.
    /// </summary>
    public async Task<bool> CompleteAsync(VerificationJob job, Verdict verdict, CancellationToken ct)
    {
        await using var command = db.CreateCommand($"""
            WITH done AS (
                DELETE FROM verification_jobs WHERE submission_id = @id AND lease_token = @token
                RETURNING submission_id),
            s AS (
                UPDATE submissions SET status = @status, reason = @reason, flag = @flag, decided_at = now()
                WHERE id IN (SELECT submission_id FROM done) AND status = 'pending'
                RETURNING id, entry_id, player_id, match_code, score, submitted_at, status),
            {Submissions.RankingCtes("s")}
            SELECT count(*) FROM s;
            """);
        command.Parameters.AddWithValue("id", job.SubmissionId);
        command.Parameters.AddWithValue("token", job.LeaseToken);
        command.Parameters.AddWithValue("status", verdict.Status);
        command.Parameters.Add(new NpgsqlParameter("reason", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)verdict.Reason ?? DBNull.Value });
        command.Parameters.Add(new NpgsqlParameter("flag", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)verdict.Flag ?? DBNull.Value });
        return await command.ExecuteScalarAsync(ct) is long written && written == 1;
    }

    /// <summary>How many jobs wait (claimed or not), and how long ago the oldest of them was submitted.</summary>
    public async Task<(long Depth, TimeSpan Oldest)> QueueStateAsync(CancellationToken ct)
    {
        await using var command = db.CreateCommand("""
            SELECT count(*), COALESCE(extract(epoch FROM now() - min(s.submitted_at)), 0)::float8
            FROM verification_jobs j JOIN submissions s ON s.id = j.submission_id;
            """);
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.GetInt64(0), TimeSpan.FromSeconds(Math.Max(0, reader.GetDouble(1))));
    }

    /// <summary>Hands claimed jobs back undecided: due again at once, for any worker.</summary>
    public async Task ReleaseAsync(IReadOnlyList<VerificationJob> claimed, CancellationToken ct)
    {
        if (claimed.Count == 0) return;
        await using var command = db.CreateCommand("""
            UPDATE verification_jobs SET available_at = now(), lease_token = NULL, claimed_by = NULL
            WHERE submission_id = ANY(@ids) AND lease_token = @token;
            """);
        command.Parameters.AddWithValue("ids", claimed.Select(j => j.SubmissionId).ToArray());
        command.Parameters.AddWithValue("token", claimed[0].LeaseToken);
        await command.ExecuteNonQueryAsync(ct);
    }
}
