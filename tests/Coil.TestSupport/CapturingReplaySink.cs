using Coil.Game;

namespace Coil.TestSupport;

/// <summary>Keeps every replay handed over, in order.</summary>
public sealed class CapturingReplaySink : IReplaySink
{
    public List<RecordedMatch> Matches { get; } = new();

    /// <summary>Set to make the hand-over throw, as a failing store would.</summary>
    public bool Fail { get; set; }

    public void MatchRecorded(RecordedMatch match)
    {
        if (Fail) throw new IOException("the replay store is full");
        Matches.Add(match);
    }
}
