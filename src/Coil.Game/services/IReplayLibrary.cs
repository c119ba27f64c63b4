namespace Coil.Game;

/// <summary>One kept replay as the replays screen lists it; <see cref="Player"/> names whose run it is when it is not the player's own (online).</summary>
public sealed record ReplayEntry(string Id, string MatchCode, DateTime PlayedUtc, int Score, long Bytes, long LengthMicros, int MapSize, int TimeLimit,
    string? Player = null);

/// <summary>The player's kept replays: listed, opened to watch, or raced in a new match of their code.</summary>
public interface IReplayLibrary
{
    /// <summary>Every kept replay that can be read, in no particular order.</summary>
    IReadOnlyList<ReplayEntry> List();

    /// <summary>The replay itself, or null when it can no longer be read.</summary>
    ReplayData? Open(ReplayEntry entry);

    /// <summary>Starts a match on the replay's code with it as the ghost; false (and a reason) when that cannot start.</summary>
    bool Race(ReplayEntry entry, out string reason);

    /// <summary>A server can be asked for a code's top verified replays (<see cref="FetchTop"/>).</summary>
    bool FetchesOnline => false;

    /// <summary>
    /// Fetches the top verified replays of <paramref name="matchCode"/>, best first, each ready to
    /// open and race like a kept one; <paramref name="answer"/> is called once, on the main thread,
    /// with them, or with null and a short reason.
    /// </summary>
    void FetchTop(string matchCode, Action<IReadOnlyList<ReplayEntry>?, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        answer(null, "Online replays come from a tournament server.");
    }
}
