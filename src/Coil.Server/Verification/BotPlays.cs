using System.Collections.Concurrent;
using Coil.Game;
using Coil.Server.Database;

namespace Coil.Server.Verification;

/// <summary>
/// The built-in bot's own play of each code, played by the server once per code (by whichever
/// worker first needs it) and kept with the code's plays, so that a bot's match handed in as a
/// player's, its mark stripped, is refused as the bot's.
/// </summary>
public sealed class BotPlays(VerificationJobs jobs)
{
    // Codes whose bot play is known to be kept: no query for them again in this process.
    private readonly ConcurrentDictionary<string, bool> kept = new(StringComparer.Ordinal);
    private const int MaxRemembered = 100_000;

    public async Task EnsureAsync(string code, MatchSettings settings)
    {
        if (kept.ContainsKey(code)) return;
        if (!await jobs.HasBotPlayAsync(code, CancellationToken.None))
        {
            ReplayPlay? play;
            try { play = BotPlay.Of(code, settings.TimeLimit, settings.MapSize, settings.CashGame); }
            // The rules guard their steps; a bot match that still fails leaves the code without a bot play, never a job undecided.
            catch (Exception e) when (e is not OperationCanceledException) { play = null; }
            if (play != null) await jobs.KeepBotPlayAsync(code, play, CancellationToken.None);
        }
        if (kept.Count >= MaxRemembered) kept.Clear();
        kept[code] = true;
    }
}
