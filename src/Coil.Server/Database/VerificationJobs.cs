using Coil.Game;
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
    /// <summary>
    /// A claim and a verdict commit without waiting for the log's flush: one lost in a crash
    /// leaves its job as it was, so it is claimed and verified again. Set inside the statement
    /// for its own transaction only, which a pooler in transaction mode keeps to one client.
    /// The submission itself is stored with the flush (its statement sets nothing).
    /// </summary>
    private const string NoFlushWait = "set_config('synchronous_commit', 'off', true) IS NOT NULL";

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
                FROM due WHERE j.submission_id = due.submission_id AND {NoFlushWait}
                RETURNING j.submission_id, j.attempts)
            SELECT c.submission_id, c.attempts, s.player_id, s.entry_id, s.match_code, m.time_limit, m.map_size, m.cash_game,
                   e.issued_at, e.expires_at, s.score, s.submitted_at, s.replay,
                   EXISTS (SELECT 1 FROM submissions o
                           WHERE o.replay_sha256 = s.replay_sha256 AND o.id <> s.id AND (o.submitted_at, o.id) < (s.submitted_at, s.id)),
                   ARRAY(SELECT p.key FROM progression p
                         WHERE p.player_id = s.player_id AND p.namespace = '{Coil.Game.ProgressionSchema.Namespace}' AND p.type = 'bool' AND p.value = 'True'),
                   ARRAY(SELECT r.frame FROM progress_reports r WHERE r.entry_id = s.entry_id AND r.arrived_at <= s.submitted_at ORDER BY r.arrived_at, r.frame),
                   ARRAY(SELECT r.arrived_at FROM progress_reports r WHERE r.entry_id = s.entry_id AND r.arrived_at <= s.submitted_at ORDER BY r.arrived_at, r.frame)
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
                reader.GetFieldValue<string[]>(14).ToHashSet(StringComparer.Ordinal),
                reader.GetFieldValue<int[]>(15).Zip(reader.GetFieldValue<DateTime[]>(16), (f, a) => new ProgressPoint(f, a)).ToArray()));
        }
        return jobs;
    }

    /// <summary>
    /// Ends the job with its verdict in one transaction: a verified play compared with the plays
    /// kept for its code (under the code's lock, so two copies decided at once are still seen
    /// one after the other) and refused when it repeats one; then in one statement the job
    /// removed, the submission decided, its play kept and, when verified and ranked, ranked. The
    /// verdict written comes back; null when the lease was lost, in which case nothing is written.
    /// A verified match is counted into its player's progression in the same transaction.
    /// </summary>
    public async Task<Verdict?> CompleteAsync(VerificationJob job, Verdict verdict, CancellationToken ct)
    {
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        byte[]? opening = null;
        if (PlayRules.Compared(verdict))
        {
            opening = PlayRules.Opening(verdict.Play!);
            verdict = PlayRules.Judge(verdict, await EarlierPlaysAsync(connection, tx, job.MatchCode, opening, ct));
        }
        bool keepPlay = PlayRules.Compared(verdict);
        await using var command = new NpgsqlCommand($"""
            WITH done AS (
                DELETE FROM verification_jobs WHERE submission_id = @id AND lease_token = @token AND {NoFlushWait}
                RETURNING submission_id),
            s AS (
                UPDATE submissions SET status = @status, reason = @reason, flag = @flag, unranked = @unranked, decided_at = now()
                WHERE id IN (SELECT submission_id FROM done) AND status = 'pending'
                RETURNING id, entry_id, player_id, match_code, score, submitted_at, status, unranked),
            play AS (
                INSERT INTO plays (match_code, submission_id, source, opening, turns, steps, score)
                SELECT match_code, id, 'player', @opening, @turns, @steps, score FROM s WHERE @keep),
            {Submissions.RankingCtes("s")}
            SELECT count(*) FROM s;
            """, connection, tx);
        command.Parameters.AddWithValue("id", job.SubmissionId);
        command.Parameters.AddWithValue("token", job.LeaseToken);
        command.Parameters.AddWithValue("status", verdict.Status);
        command.Parameters.Add(Text("reason", verdict.Reason));
        command.Parameters.Add(Text("flag", verdict.Flag));
        command.Parameters.Add(Text("unranked", verdict.Status == Submissions.Verified ? verdict.Unranked : null));
        command.Parameters.AddWithValue("keep", keepPlay);
        command.Parameters.AddWithValue("opening", opening ?? []);
        command.Parameters.AddWithValue("turns", keepPlay ? verdict.Play!.TurnBytes() : []);
        command.Parameters.AddWithValue("steps", verdict.Play?.Steps ?? 0);
        bool written = await command.ExecuteScalarAsync(ct) is long count && count == 1;
        if (written && CountsProgression(verdict))
        {
            int[] unlocked = await MatchProgression.CountAsync(connection, tx, new CountedMatch(job.PlayerId, job.Score, job.Settings.MapSize, job.Settings.CashGame), ct);
            if (unlocked.Length > 0) await Submissions.KeepUnlockedAsync(connection, tx, job.SubmissionId, unlocked, ct);
        }
        await tx.CommitAsync(ct);
        return written ? verdict : null;
    }

    /// <summary>A verified match counts in its player's record; the bot's play is not the player's.</summary>
    private static bool CountsProgression(Verdict verdict) =>
        verdict.Status == Submissions.Verified && !string.Equals(verdict.Unranked, NotRanked.Bot, StringComparison.Ordinal);

    /// <summary>
    /// The plays of the code that open as <paramref name="opening"/> does, the bot's among them,
    /// read after taking the code's lock for the rest of the transaction.
    /// </summary>
    private static async Task<IReadOnlyList<EarlierPlay>> EarlierPlaysAsync(NpgsqlConnection connection, NpgsqlTransaction tx, string code,
        byte[]? opening, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(connection, tx);
        var lockCode = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(@space, hashtext(@code));");
        lockCode.Parameters.AddWithValue("space", PlaysLockSpace);
        lockCode.Parameters.AddWithValue("code", code);
        var read = new NpgsqlBatchCommand("SELECT source = 'bot', turns FROM plays WHERE match_code = @code AND opening = @opening;");
        read.Parameters.AddWithValue("code", code);
        read.Parameters.AddWithValue("opening", opening ?? []);
        batch.BatchCommands.Add(lockCode);
        batch.BatchCommands.Add(read);
        var plays = new List<EarlierPlay>();
        await using var reader = await batch.ExecuteReaderAsync(ct);
        await reader.NextResultAsync(ct);
        while (await reader.ReadAsync(ct)) plays.Add(new EarlierPlay(reader.GetBoolean(0), ReplayPlay.TurnsOf(reader.GetFieldValue<byte[]>(1))));
        return opening == null ? [] : plays;
    }

    /// <summary>The advisory locks' first key for a code's plays: apart from the migrations' lock.</summary>
    private const int PlaysLockSpace = 26_001;

    /// <summary>Whether the code's bot play is kept already.</summary>
    public async Task<bool> HasBotPlayAsync(string code, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT EXISTS (SELECT 1 FROM plays WHERE match_code = @code AND source = 'bot');");
        command.Parameters.AddWithValue("code", code);
        return await command.ExecuteScalarAsync(ct) is true;
    }

    /// <summary>Keeps the bot's own play of the code; a second one (another worker's, the same) is dropped.</summary>
    public async Task KeepBotPlayAsync(string code, ReplayPlay play, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(play);
        await using var command = db.CreateCommand("""
            INSERT INTO plays (match_code, source, opening, turns, steps, score)
            VALUES (@code, 'bot', @opening, @turns, @steps, @score)
            ON CONFLICT (match_code) WHERE source = 'bot' DO NOTHING;
            """);
        command.Parameters.AddWithValue("code", code);
        command.Parameters.AddWithValue("opening", PlayRules.Opening(play) ?? []);
        command.Parameters.AddWithValue("turns", play.TurnBytes());
        command.Parameters.AddWithValue("steps", play.Steps);
        command.Parameters.AddWithValue("score", play.Outcome.Score);
        await command.ExecuteNonQueryAsync(ct);
    }

    private static NpgsqlParameter Text(string name, string? value) =>
        new(name, NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)value ?? DBNull.Value };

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
