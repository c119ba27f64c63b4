using System.Globalization;

namespace Coil.Game;

/// <summary>The end of a match as a replay stores it and a re-simulation reproduces it.</summary>
public readonly record struct ReplayOutcome(int Score, int LevelsCleared, int LivesLeft, MatchEnding Ending, ulong EventDigest)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score {Score}, levels {LevelsCleared}, lives {LivesLeft}, {EndingText(Ending)}, events {EventDigest:x16}");

    public static string EndingText(MatchEnding ending) => ending switch
    {
        MatchEnding.LivesLost => "lives lost",
        MatchEnding.TimeUp => "time up",
        MatchEnding.Abandoned => "abandoned",
        _ => "not ended",
    };
}
