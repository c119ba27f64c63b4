namespace Coil.Game;

/// <summary>One kept replay as the replays screen lists it.</summary>
public sealed record ReplayEntry(string Id, string MatchCode, DateTime PlayedUtc, int Score, long Bytes, long LengthMicros, int MapSize, int TimeLimit);

/// <summary>The player's kept replays: listed, opened to watch, or raced in a new match of their code.</summary>
public interface IReplayLibrary
{
    /// <summary>Every kept replay that can be read, in no particular order.</summary>
    IReadOnlyList<ReplayEntry> List();

    /// <summary>The replay itself, or null when it can no longer be read.</summary>
    ReplayData? Open(ReplayEntry entry);

    /// <summary>Starts a match on the replay's code with it as the ghost; false (and a reason) when that cannot start.</summary>
    bool Race(ReplayEntry entry, out string reason);
}
