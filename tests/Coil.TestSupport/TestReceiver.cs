/*
 * Keeps the matches it is handed in call order and counts the other two callbacks, without a lock,
 * so callbacks must not overlap.
 */
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>The game's side of the platform's callbacks, recording each one.</summary>
public sealed class TestReceiver : ITournamentCallbacks
{
    public List<TournamentMatch> Matches { get; } = new();
    public int ProgressionRoomCalls { get; private set; }
    public int ExitCalls { get; private set; }
    public void OnMatchWillBegin(TournamentMatch match) => Matches.Add(match);
    public void OnProgressionRoomEnter() => ProgressionRoomCalls++;
    public void OnPlatformWillExit() => ExitCalls++;
}
