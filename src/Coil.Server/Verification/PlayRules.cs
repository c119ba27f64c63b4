using System.Globalization;
using Coil.Game;

namespace Coil.Server.Verification;

/// <summary>An earlier play of the same code: a player's verified one, or the built-in bot's own.</summary>
public sealed record EarlierPlay(bool Bot, int[] Turns);

/// <summary>
/// Decides, after the re-simulation, whether a verified play is anyone's own: a play that repeats
/// one already kept for its code (see <see cref="PlayCopies"/>) is refused as a copy, and one that
/// repeats the bot's own play is refused as the bot's, with or without the bot's mark. Pure.
/// </summary>
public static class PlayRules
{
    public static Verdict Judge(Verdict verdict, IEnumerable<EarlierPlay> earlier)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        ArgumentNullException.ThrowIfNull(earlier);
        // A match that says the bot steered it is not ranked; comparing it with the bot's play would tell nothing new.
        if (!Compared(verdict) || verdict.Play is not { } play) return verdict;
        int needed = PlayCopies.SharedTurnsForCopy(play);
        foreach (var other in earlier.OrderByDescending(e => e.Bot))
        {
            if (!PlayCopies.IsCopy(play, other.Turns)) continue;
            string measure = string.Create(CultureInfo.InvariantCulture,
                $"its first {needed} of {play.Turns.Length} turns are taken at the same steps");
            return Verdict.Rejected(other.Bot
                ? $"the play is the built-in bot's own play of this code ({measure})"
                : $"the play repeats one already submitted for this code ({measure})");
        }
        return verdict;
    }

    /// <summary>Whether the verdict's play is compared with earlier ones and kept for later ones.</summary>
    public static bool Compared(Verdict verdict) =>
        verdict.Status == Database.Submissions.Verified && verdict.Play != null && verdict.Unranked != NotRanked.Bot;

    /// <summary>The bytes a candidate is looked up by: the first turns, or null for a play too short to compare.</summary>
    public static byte[]? Opening(ReplayPlay play)
    {
        ArgumentNullException.ThrowIfNull(play);
        if (play.Turns.Length < PlayCopies.OpeningTurns) return null;
        return play.TurnBytes()[..(PlayCopies.OpeningTurns * 4)];
    }
}
