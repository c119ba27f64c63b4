using System.Security.Cryptography;
using Coil.Server.Http;
using Coil.Server.Settings;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>A stored submission; <paramref name="Unranked"/> says why a verified one is kept out of the rankings (null when ranked);
/// <paramref name="Unlocked"/> lists the snakes (items 2 … 12) the match unlocked when it was counted.</summary>
public sealed record SubmissionRecord(Guid Id, Guid EntryId, int Score, string Status, string? Reason, DateTime SubmittedAt, byte[]? ReplaySha256, string? Unranked = null,
    IReadOnlyList<int>? Unlocked = null);

/// <summary>Outcome of a submission: the stored one, and whether this call stored it.</summary>
public sealed record SubmitOutcome(SubmissionRecord Submission, bool Created);

/// <summary>
/// Scores, exactly one per entry. A repeat with the same score (and the same replay, or none)
/// answers as the first; anything else for a scored entry is a conflict. Verified scores feed the code's ranking.
/// </summary>
public sealed class Submissions(NpgsqlDataSource db, ServerSettings settings)
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Rejected = "rejected";

    private const string Columns = "id, entry_id, score, status, reason, submitted_at, replay_sha256, unranked, unlocked";
    private const string JoinedColumns = "s.id, s.entry_id, s.score, s.status, s.reason, s.submitted_at, s.replay_sha256, s.unranked, s.unlocked";

    public async Task<SubmitOutcome> SubmitAsync(long playerId, Guid entryId, int score, byte[]? replay, string? idempotencyKey, CancellationToken ct)
    {
        byte[]? replayHash = replay == null ? null : SHA256.HashData(replay);
        var (owner, expired, earlier) = await ReadEntryAsync(entryId, ct);
        if (owner != playerId) throw ApiException.Forbidden("this entry belongs to another player");
        if (earlier != null) return Repeat(earlier, score, replayHash);
        if (expired) throw ApiException.Conflict("the entry has expired");

        // One statement: the row, and either its verification job or, when scores are trusted as
        // they arrive, the code's best for the player and its count of ranked players. A trusted
        // score is counted into the player's progression in the same transaction.
        await using var connection = await db.OpenConnectionAsync(ct);
        await using var tx = settings.VerifyReplays ? null : await connection.BeginTransactionAsync(ct);
        await using var command = new NpgsqlCommand($"""
            WITH s AS (
                INSERT INTO submissions (id, entry_id, player_id, match_code, score, replay, replay_sha256, status, idempotency_key, submitted_at, decided_at)
                SELECT @id, e.id, e.player_id, e.match_code, @score, @replay, @hash, @status, @key, now(), CASE WHEN @status = 'pending' THEN NULL ELSE now() END
                FROM entries e WHERE e.id = @entry
                ON CONFLICT (entry_id) DO NOTHING
                RETURNING {Columns}, player_id, match_code),
            job AS (
                INSERT INTO verification_jobs (submission_id) SELECT id FROM s WHERE status = 'pending'),
            {RankingCtes("s")}
            SELECT {JoinedColumns}, m.map_size, m.cash_game FROM s JOIN matches m ON m.code = s.match_code;
            """, connection, tx);
        command.Parameters.AddWithValue("id", Guid.NewGuid());
        command.Parameters.AddWithValue("entry", entryId);
        command.Parameters.AddWithValue("score", score);
        command.Parameters.Add(new NpgsqlParameter("replay", NpgsqlTypes.NpgsqlDbType.Bytea) { Value = (object?)replay ?? DBNull.Value });
        command.Parameters.Add(new NpgsqlParameter("hash", NpgsqlTypes.NpgsqlDbType.Bytea) { Value = (object?)replayHash ?? DBNull.Value });
        command.Parameters.AddWithValue("status", settings.VerifyReplays ? Pending : Verified);
        command.Parameters.Add(new NpgsqlParameter("key", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)idempotencyKey ?? DBNull.Value });
        SubmissionRecord? stored = null;
        int mapSize = 0;
        bool cashGame = false;
        await using (var reader = await command.ExecuteReaderAsync(ct))
            if (await reader.ReadAsync(ct)) (stored, mapSize, cashGame) = (Read(reader), reader.GetInt32(9), reader.GetBoolean(10));
        if (stored != null)
        {
            if (tx != null)
            {
                int[] unlocked = await MatchProgression.CountAsync(connection, tx, new CountedMatch(playerId, score, mapSize, cashGame), ct);
                if (unlocked.Length > 0) await KeepUnlockedAsync(connection, tx, stored.Id, unlocked, ct);
                await tx.CommitAsync(ct);
                stored = stored with { Unlocked = unlocked.Length > 0 ? unlocked : null };
            }
            return new SubmitOutcome(stored, Created: true);
        }
        // Another call for this entry stored first, between the look and the insert.
        var winner = await FindAsync(entryId, ct) ?? throw new InvalidOperationException("A submission vanished after its conflict.");
        return Repeat(winner, score, replayHash);
    }

    /// <summary>
    /// The common table expressions that put the verified and ranked rows of <paramref name="source"/>
    /// (with match_code, player_id, score, id, entry_id, submitted_at, status, unranked) into their code's ranking:
    /// the player's best of the code when higher, and the code's count on a player's first best.
    /// </summary>
    internal static string RankingCtes(string source) => $"""
        best AS (
            INSERT INTO ranking_bests (match_code, player_id, score, submission_id, entry_id, submitted_at)
            SELECT match_code, player_id, score, id, entry_id, submitted_at FROM {source} WHERE status = 'verified' AND unranked IS NULL
            ON CONFLICT (match_code, player_id) DO UPDATE
                SET score = excluded.score, submission_id = excluded.submission_id,
                    entry_id = excluded.entry_id, submitted_at = excluded.submitted_at
                WHERE excluded.score > ranking_bests.score
            -- xmax is 0 only on a row this statement inserted: the player's first best of the code.
            RETURNING match_code, xmax = 0 AS first),
        counted AS (
            UPDATE matches SET ranked_players = ranked_players + 1 WHERE code IN (SELECT match_code FROM best WHERE first))
        """;

    /// <summary>Notes the snakes a counted match unlocked, for its player's results.</summary>
    internal static async Task KeepUnlockedAsync(NpgsqlConnection connection, NpgsqlTransaction tx, Guid submissionId, int[] unlocked, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand("UPDATE submissions SET unlocked = @unlocked WHERE id = @id;", connection, tx);
        command.Parameters.AddWithValue("id", submissionId);
        command.Parameters.AddWithValue("unlocked", unlocked);
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<SubmissionRecord?> FindAsync(Guid entryId, CancellationToken ct)
    {
        await using var command = db.CreateCommand($"SELECT {Columns} FROM submissions WHERE entry_id = @entry;");
        command.Parameters.AddWithValue("entry", entryId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? Read(reader) : null;
    }

    /// <summary>The player's best verified and ranked score over every code.</summary>
    public async Task<int?> BestAsync(long playerId, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT MAX(score) FROM submissions WHERE player_id = @player AND status = 'verified' AND unranked IS NULL;");
        command.Parameters.AddWithValue("player", playerId);
        return await command.ExecuteScalarAsync(ct) is int best ? best : null;
    }

    /// <summary>The entry's owner, whether it has expired, and its submission if it has one.</summary>
    private async Task<(long Owner, bool Expired, SubmissionRecord? Earlier)> ReadEntryAsync(Guid entryId, CancellationToken ct)
    {
        await using var command = db.CreateCommand($"""
            SELECT {JoinedColumns}, e.player_id, e.expires_at <= now()
            FROM entries e LEFT JOIN submissions s ON s.entry_id = e.id WHERE e.id = @entry;
            """);
        command.Parameters.AddWithValue("entry", entryId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) throw ApiException.NotFound("no such entry");
        return (reader.GetInt64(9), reader.GetBoolean(10), reader.IsDBNull(0) ? null : Read(reader));
    }

    /// <summary>
    /// A repeat is the stored submission when the score is the same and it brings no other replay:
    /// a resend without the replay (a client that kept only the score) is the same submission.
    /// </summary>
    private static SubmitOutcome Repeat(SubmissionRecord earlier, int score, byte[]? replayHash)
    {
        bool sameReplay = replayHash == null || earlier.ReplaySha256 != null && earlier.ReplaySha256.AsSpan().SequenceEqual(replayHash);
        if (earlier.Score != score || !sameReplay) throw ApiException.Conflict("a different submission was already stored for this entry");
        return new SubmitOutcome(earlier, Created: false);
    }

    private static SubmissionRecord Read(NpgsqlDataReader r) => new(
        r.GetGuid(0), r.GetGuid(1), r.GetInt32(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetDateTime(5),
        r.IsDBNull(6) ? null : r.GetFieldValue<byte[]>(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetFieldValue<int[]>(8));
}
