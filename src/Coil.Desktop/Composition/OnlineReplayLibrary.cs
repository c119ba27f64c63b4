using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform.Online;

namespace Coil.Desktop;

/// <summary>
/// Online, the replays screen also lists a code's top verified runs on the server: the list and
/// each file fetched off the main thread, the runs kept in memory while they are listed, watched
/// and raced as the player's own are. The player's own replays come from the data folder as ever.
/// </summary>
internal sealed class OnlineReplayLibrary : IReplayLibrary
{
    public const string OnlinePrefix = "online:";
    /// <summary>As many as the screen shows on a page.</summary>
    public const int TopCount = ReplaysScreen.RowsPerPage;

    private readonly IReplayLibrary local;
    private readonly OnlineTournamentPlatform platform;
    private readonly GameEngine engine;
    private readonly Func<ReplayData, string?> race;
    private readonly Action<string> log;
    // Main thread only: the runs last fetched, by entry id.
    private Dictionary<string, ReplayData> fetched = new(StringComparer.Ordinal);

    public OnlineReplayLibrary(IReplayLibrary local, OnlineTournamentPlatform platform, GameEngine engine, Func<ReplayData, string?> race, Action<string> log)
    {
        this.local = local;
        this.platform = platform;
        this.engine = engine;
        this.race = race;
        this.log = log;
    }

    public bool FetchesOnline => true;

    public IReadOnlyList<ReplayEntry> List() => local.List();

    public ReplayData? Open(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.Id.StartsWith(OnlinePrefix, StringComparison.Ordinal)) return local.Open(entry);
        return fetched.TryGetValue(entry.Id, out var replay) ? replay : null;
    }

    public bool Race(ReplayEntry entry, out string reason)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.Id.StartsWith(OnlinePrefix, StringComparison.Ordinal)) return local.Race(entry, out reason);
        var replay = Open(entry);
        reason = replay == null ? "That run is no longer listed." : race(replay) ?? string.Empty;
        return reason.Length == 0;
    }

    public void FetchTop(string matchCode, Action<IReadOnlyList<ReplayEntry>?, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _ = Task.Run(async () =>
        {
            var runs = new Dictionary<string, ReplayData>(StringComparer.Ordinal);
            var entries = new List<ReplayEntry>();
            string? reason = null;
            try
            {
                foreach (var row in await platform.TopReplaysAsync(matchCode, TopCount).ConfigureAwait(false))
                {
                    byte[] file = await platform.ReplayFileAsync(row.EntryId).ConfigureAwait(false);
                    // A run that cannot be read, or is of another code, is left out of the list.
                    if (!ReplayReader.TryRead(file, out var replay, out string damage) || !string.Equals(replay.Header.MatchCode, matchCode, StringComparison.OrdinalIgnoreCase))
                    {
                        log("a top run of " + matchCode + " was left out: " + (damage.Length > 0 ? damage : "another code's run"));
                        continue;
                    }
                    string id = OnlinePrefix + row.EntryId.ToString("D");
                    runs[id] = replay;
                    var h = replay.Header;
                    entries.Add(new ReplayEntry(id, h.MatchCode, row.SubmittedAt, replay.Outcome.Score, file.Length, replay.TotalMicros, h.MapSize, h.TimeLimit, row.Player));
                }
            }
            catch (PlatformApiException e)
            {
                reason = e.Status == System.Net.HttpStatusCode.NotFound ? "No verified runs of " + matchCode + " yet." : e.Message;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            engine.MainThread.Post(() =>
            {
                if (reason != null) answer(null, reason);
                else
                {
                    fetched = runs;
                    answer(entries, null);
                }
            });
        });
    }
}
