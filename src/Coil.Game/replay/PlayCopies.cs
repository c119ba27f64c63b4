namespace Coil.Game;

/// <summary>
/// When one play repeats another: a play is a copy of an earlier one when the earlier one opens
/// with the same first half of its turns (each at the same step, in the same direction; at least
/// the first <see cref="OpeningTurns"/>), or is it outright. Plays under <see cref="MinTurns"/>
/// turns are hardly played and never compared.
/// </summary>
public static class PlayCopies
{
    /// <summary>Fewer turns than this steer nowhere in particular: two idle players may well share them.</summary>
    public const int MinTurns = 8;

    /// <summary>The turns a candidate must share with a play before anything else is compared: what an index looks up.</summary>
    public const int OpeningTurns = MinTurns;

    /// <summary>How many of <paramref name="play"/>'s first turns another play must share for it to be a copy; 0 when never.</summary>
    public static int SharedTurnsForCopy(ReplayPlay play)
    {
        ArgumentNullException.ThrowIfNull(play);
        int n = play.Turns.Length;
        return n < MinTurns ? 0 : Math.Max(OpeningTurns, (n + 1) / 2);
    }

    /// <summary>The first turns the two plays share, each at the same step in the same direction.</summary>
    public static int SharedOpening(ReadOnlySpan<int> a, ReadOnlySpan<int> b) => a.CommonPrefixLength(b);

    public static bool IsCopy(ReplayPlay play, ReadOnlySpan<int> earlier)
    {
        int needed = SharedTurnsForCopy(play);
        return needed > 0 && SharedOpening(play.Turns, earlier) >= needed;
    }
}
