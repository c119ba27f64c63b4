namespace Coil.Game;

/// <summary>A finished match's replay: the match it belongs to, its final score and its bytes.</summary>
public sealed record RecordedMatch(string MatchCode, int FinalScore, ReadOnlyMemory<byte> Replay);

/// <summary>
/// Receives each match's replay once its outcome is final, always before that match's score is
/// submitted, on the main thread. Implementations store it or attach it to the submission.
/// </summary>
public interface IReplaySink
{
    void MatchRecorded(RecordedMatch match);
}
