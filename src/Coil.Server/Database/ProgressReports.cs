using System.Collections.Concurrent;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>What became of a progress report.</summary>
public enum ReportOutcome { Kept, UnknownEntry, OtherPlayer, TooMany }

/// <summary>
/// Progress reports of online matches: each kept with the time it reached this server (a frame
/// reported again keeps its first), at most <see cref="MaxPerEntry"/> per entry, and each keeps
/// the entry open for <see cref="KeepsOpen"/> after its arrival while no score has been submitted
/// for it. A report is answered from memory: its entry's owner is known from the entry's issue on
/// this node, or looked up once and kept, and
/// the reports are written together by <see cref="ProgressReportWriter"/> every
/// <see cref="FlushInterval"/> in one statement, committed without waiting for the flush. A
/// submission first writes its entry's reports still waiting, so its verdict sees all of them.
/// </summary>
public sealed class ProgressReports(NpgsqlDataSource db, TimeProvider clock) : IDisposable
{
    /// <summary>Every 2 s for more than the longest match a replay can hold.</summary>
    public const int MaxPerEntry = 10_000;

    /// <summary>How long after a report its entry still takes a first submission: the summary and the submit button.</summary>
    public static readonly TimeSpan KeepsOpen = TimeSpan.FromMinutes(10);

    /// <summary>How long a report waits to be written with the others at most.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>Reports kept waiting while the database is away; beyond this the oldest are dropped (each is one point of many).</summary>
    public const int MaxWaiting = 100_000;

    /// <summary>Entries whose owner is known; cleared when it grows past this (a lookup refills it).</summary>
    private const int MaxKnownEntries = 50_000;

    private readonly ConcurrentDictionary<Guid, KnownEntry> known = new();
    private readonly ConcurrentQueue<Report> waiting = new();
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly SemaphoreSlim arrived = new(0);
    private int waitingCount;

    public async Task<ReportOutcome> ReportAsync(long playerId, Guid entryId, int frame, int matchMillis, CancellationToken ct)
    {
        var arrivedAt = clock.GetUtcNow().UtcDateTime;
        if (!known.TryGetValue(entryId, out var entry))
        {
            if (await LookUpAsync(entryId, ct) is not { } found) return ReportOutcome.UnknownEntry;
            if (known.Count >= MaxKnownEntries) known.Clear();
            entry = known.GetOrAdd(entryId, found);
        }
        if (entry.Player != playerId) return ReportOutcome.OtherPlayer;
        if (Interlocked.Increment(ref entry.Taken) > MaxPerEntry) return ReportOutcome.TooMany;
        Interlocked.Increment(ref entry.Waiting);
        waiting.Enqueue(new Report(entry, entryId, frame, matchMillis, arrivedAt));
        if (Interlocked.Increment(ref waitingCount) > MaxWaiting && waiting.TryDequeue(out var dropped))
        {
            Interlocked.Decrement(ref waitingCount);
            Interlocked.Decrement(ref dropped.Entry.Waiting);
        }
        if (arrived.CurrentCount == 0) arrived.Release();
        return ReportOutcome.Kept;
    }

    /// <summary>An entry just issued on this node: its reports need no look-up.</summary>
    public void Expect(Guid entryId, long playerId)
    {
        if (known.Count >= MaxKnownEntries) known.Clear();
        known.TryAdd(entryId, new KnownEntry(playerId));
    }

    /// <summary>Writes the entry's reports still waiting, if it has any, before its submission is stored.</summary>
    public Task SettleAsync(Guid entryId, CancellationToken ct) =>
        known.TryGetValue(entryId, out var entry) && Volatile.Read(ref entry.Waiting) > 0 ? FlushAsync(ct) : Task.CompletedTask;

    /// <summary>Waits until a report arrives (or <paramref name="ct"/> ends); at once while some wait.</summary>
    internal Task WaitForReportAsync(CancellationToken ct) => waiting.IsEmpty ? arrived.WaitAsync(ct) : Task.CompletedTask;

    /// <summary>
    /// Writes every report waiting in one statement: the entries' counts and ends moved, the
    /// reports inserted in the order they arrived. A failure puts them back for the next round.
    /// The number written comes back.
    /// </summary>
    public async Task<int> FlushAsync(CancellationToken ct)
    {
        await writing.WaitAsync(ct);
        var batch = new List<Report>();
        try
        {
            while (waiting.TryDequeue(out var report))
            {
                Interlocked.Decrement(ref waitingCount);
                batch.Add(report);
            }
            if (batch.Count == 0) return 0;
            await WriteAsync(batch, ct);
            foreach (var report in batch) Interlocked.Decrement(ref report.Entry.Waiting);
            return batch.Count;
        }
        catch
        {
            // Back in the queue, behind any that came meanwhile; the first arrival of a frame still wins by its time.
            foreach (var report in batch)
            {
                waiting.Enqueue(report);
                Interlocked.Increment(ref waitingCount);
            }
            throw;
        }
        finally
        {
            writing.Release();
        }
    }

    private async Task WriteAsync(List<Report> batch, CancellationToken ct)
    {
        await using var command = db.CreateBatch();
        command.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO OFF;"));
        var write = new NpgsqlBatchCommand("""
            WITH r AS (
                SELECT * FROM unnest(@entries, @frames, @millis, @arrived) AS r(entry_id, frame, match_millis, arrived_at)),
            n AS (
                SELECT entry_id, count(*)::int AS taken, max(arrived_at) AS last FROM r GROUP BY entry_id),
            e AS (
                UPDATE entries SET progress_reports = progress_reports + n.taken,
                    expires_at = CASE WHEN EXISTS (SELECT 1 FROM submissions s WHERE s.entry_id = entries.id) THEN expires_at
                                      ELSE GREATEST(expires_at, n.last + make_interval(secs => @open)) END
                FROM n WHERE entries.id = n.entry_id AND entries.progress_reports < @most
                RETURNING entries.id)
            INSERT INTO progress_reports (entry_id, frame, match_millis, arrived_at)
            SELECT r.entry_id, r.frame, r.match_millis, r.arrived_at FROM r JOIN e ON e.id = r.entry_id
            ORDER BY r.arrived_at
            ON CONFLICT (entry_id, frame) DO NOTHING;
            """);
        write.Parameters.AddWithValue("entries", batch.Select(r => r.EntryId).ToArray());
        write.Parameters.AddWithValue("frames", batch.Select(r => r.Frame).ToArray());
        write.Parameters.AddWithValue("millis", batch.Select(r => r.MatchMillis).ToArray());
        write.Parameters.AddWithValue("arrived", batch.Select(r => r.ArrivedAt).ToArray());
        write.Parameters.AddWithValue("open", KeepsOpen.TotalSeconds);
        write.Parameters.AddWithValue("most", MaxPerEntry);
        command.BatchCommands.Add(write);
        await command.ExecuteNonQueryAsync(ct);
    }

    private async Task<KnownEntry?> LookUpAsync(Guid entryId, CancellationToken ct)
    {
        await using var command = db.CreateCommand("SELECT player_id, progress_reports FROM entries WHERE id = @entry;");
        command.Parameters.AddWithValue("entry", entryId);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new KnownEntry(reader.GetInt64(0)) { Taken = reader.GetInt32(1) } : null;
    }

    /// <summary>An entry's owner, the reports it has taken (written or waiting) and those waiting.</summary>
    public void Dispose()
    {
        writing.Dispose();
        arrived.Dispose();
    }

    private sealed class KnownEntry(long player)
    {
        public long Player { get; } = player;
        public int Taken;
        public int Waiting;
    }

    private sealed record Report(KnownEntry Entry, Guid EntryId, int Frame, int MatchMillis, DateTime ArrivedAt);
}

/// <summary>
/// Writes the waiting progress reports every <see cref="ProgressReports.FlushInterval"/> while
/// there are any, and the last of them when the server stops. A database outage is waited out:
/// the reports stay waiting.
/// </summary>
public sealed class ProgressReportWriter(ProgressReports reports, ILogger<ProgressReportWriter> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await reports.WaitForReportAsync(stoppingToken);
                await Task.Delay(ProgressReports.FlushInterval, stoppingToken);
                await reports.FlushAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                ServerLog.ProgressNotWritten(log, e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken); }
                catch (OperationCanceledException) { break; }
            }
        }
        // What came in the last interval is written before the process ends.
        try { await reports.FlushAsync(CancellationToken.None); }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException) { ServerLog.ProgressNotWritten(log, e.Message); }
    }
}
