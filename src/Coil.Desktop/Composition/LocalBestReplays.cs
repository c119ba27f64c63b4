using Coil.Game;
using Coil.Services.Replays;

namespace Coil.Desktop;

/// <summary>The player's own best replay of a code, from the data folder's replays, to race.</summary>
internal sealed class LocalBestReplays : IBestReplays
{
    private readonly ReplayStore store;
    private readonly Action<string> log;

    public LocalBestReplays(ReplayStore store, Action<string> log)
    {
        this.store = store;
        this.log = log;
    }

    public ReplayData? Best(string matchCode, ulong playerId) =>
        store.FindBest(matchCode, playerId) is { } file ? WatchedReplay.Read(file, log) : null;
}
