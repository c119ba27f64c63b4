using Coil.Game;
using Coil.Services.Platform.Online;

namespace Coil.Desktop;

/// <summary>
/// Online, the best run of a code is its top verified replay on the server, fetched as the match
/// begins: the match does not wait for it. A refusal, a failure or a file that cannot be read is
/// no ghost, with a short note.
/// </summary>
internal sealed class OnlineBestReplays : IBestReplays
{
    public const string NoneYet = "no verified best run yet";
    public const string NotFetched = "the best run could not be fetched";

    private readonly OnlineTournamentPlatform platform;
    private readonly Action<string> log;

    public OnlineBestReplays(OnlineTournamentPlatform platform, Action<string> log)
    {
        this.platform = platform;
        this.log = log;
    }

    public bool Fetches => true;

    /// <summary>Never at once: the server's run is fetched.</summary>
    public ReplayData? Best(string matchCode, ulong playerId) => null;

    public void Fetch(string matchCode, ulong playerId, Action<ReplayData?, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _ = Task.Run(async () =>
        {
            ReplayData? best = null;
            string? reason;
            try
            {
                var top = await platform.TopReplaysAsync(matchCode, 1).ConfigureAwait(false);
                if (top.Count == 0) reason = NoneYet;
                else
                {
                    byte[] file = await platform.ReplayFileAsync(top[0].EntryId).ConfigureAwait(false);
                    reason = ReplayReader.TryRead(file, out best, out string damage) ? null : NotFetched;
                    if (reason != null) log("the best run of " + matchCode + " cannot be read: " + damage);
                }
            }
            catch (PlatformApiException e)
            {
                log("the best run of " + matchCode + " was not fetched: " + e.Message);
                // A code never played online has no best run: no cause for alarm.
                reason = e.Status == System.Net.HttpStatusCode.NotFound ? NoneYet : NotFetched;
            }
            catch (OperationCanceledException)
            {
                reason = null;
            }
            answer(best, reason);
        });
    }
}
