using System.Globalization;
using System.Diagnostics;
using Coil.Server.Database;
using Coil.Server.Metrics;
using Coil.Server.Settings;
using Npgsql;

namespace Coil.Server.Verification;

/// <summary>
/// The verifier workers of this process: each claims a few due jobs, re-simulates their replays
/// one at a time and writes each verdict under its lease. Idle workers look again after a
/// short wait that grows while the queue stays empty; a database outage is waited out, never fatal.
/// </summary>
public sealed class VerifierWorkers(VerificationJobs jobs, BotPlays botPlays, ServerSettings settings, ServerMetrics metrics, ILogger<VerifierWorkers> log) : BackgroundService
{
    private const int JobsPerClaim = 4;
    private static readonly TimeSpan MinIdleWait = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan MaxIdleWait = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan OutageWait = TimeSpan.FromSeconds(1);

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Trusted scores need no verdict; a process may also run with no workers of its own.
        if (!settings.VerifyReplays || settings.Verifiers == 0) return Task.CompletedTask;
        ServerLog.VerifiersStarted(log, settings.Verifiers);
        string process = string.Create(CultureInfo.InvariantCulture, $"{Environment.MachineName}/{Environment.ProcessId}");
        return Task.WhenAll(Enumerable.Range(0, settings.Verifiers).Select(i => Task.Run(() => LoopAsync($"{process}/{i}", stoppingToken), CancellationToken.None)));
    }

    private async Task LoopAsync(string worker, CancellationToken ct)
    {
        var idle = MinIdleWait;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var claimed = await jobs.ClaimAsync(worker, JobsPerClaim, settings.VerifierLease, ct);
                if (claimed.Count == 0)
                {
                    await Task.Delay(idle, ct);
                    idle = TimeSpan.FromTicks(Math.Min(idle.Ticks * 2, MaxIdleWait.Ticks));
                    continue;
                }
                idle = MinIdleWait;
                for (int k = 0; k < claimed.Count; k++)
                {
                    if (ct.IsCancellationRequested)
                    {
                        // Stopping: what is not decided yet is handed back at once rather than at the lease's end.
                        await jobs.ReleaseAsync(claimed.Skip(k).ToList(), CancellationToken.None);
                        return;
                    }
                    await DecideAsync(claimed[k]);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (NpgsqlException e)
            {
                // The claimed jobs' leases run out and they are taken again once the database is back.
                ServerLog.VerifierDatabaseUnavailable(log, e.Message);
                if (!await WaitAsync(OutageWait, ct)) return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A worker outlives whatever one round throws: the round's leases run out and are taken again.
                ServerLog.VerifierRoundFailed(log, e);
                if (!await WaitAsync(OutageWait, ct)) return;
            }
        }
    }

    private static async Task<bool> WaitAsync(TimeSpan wait, CancellationToken ct)
    {
        try { await Task.Delay(wait, ct); return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>A verdict once reached is written even while the process stops: the statement is short.</summary>
    private async Task DecideAsync(VerificationJob job)
    {
        Verdict verdict;
        long started = Stopwatch.GetTimestamp();
        try
        {
            verdict = SubmissionRules.Decide(job);
            metrics.VerificationTime.Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
        catch (Exception e)
        {
            // The rules and the re-simulation guard themselves; a replay that still breaks them is refused.
            ServerLog.VerifierFailed(log, e, job.SubmissionId);
            verdict = Verdict.Rejected("the replay could not be checked: " + e.GetType().Name);
        }
        // The bot's own play of the code is there before the first play of it is compared; a
        // database outage here is waited out by the loop, and the job comes due again.
        if (PlayRules.Compared(verdict)) await botPlays.EnsureAsync(job.MatchCode, job.Settings);
        if (await jobs.CompleteAsync(job, verdict, CancellationToken.None) is { } written)
        {
            metrics.Verdicts.WithLabels(written.Status).Inc();
            ServerLog.Decided(log, job.SubmissionId, written.Status, written.Reason, written.Flag);
        }
        else
        {
            metrics.Verdicts.WithLabels("lease_lost").Inc();
            ServerLog.VerifierLeaseLost(log, job.SubmissionId);
        }
    }
}
