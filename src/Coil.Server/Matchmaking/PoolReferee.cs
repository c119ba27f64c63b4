using Coil.Server.Database;
using Coil.Server.Settings;
using Npgsql;

namespace Coil.Server.Matchmaking;

/// <summary>
/// Looks for pools due a decision every few moments and decides them. Every API process runs
/// one; a pool another process is deciding is skipped, and one it decided is not due any more.
/// </summary>
public sealed class PoolReferee(PoolDecisions decisions, ServerSettings settings, ILogger<PoolReferee> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                int decided;
                do decided = await decisions.DecideDueAsync(settings.RatingTau, stoppingToken);
                while (decided > 0 && !stoppingToken.IsCancellationRequested);
                await Task.Delay(settings.PoolCheckInterval, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // A database outage is waited out: the due pools are still due when it is back.
                ServerLog.PoolRoundFailed(log, e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
