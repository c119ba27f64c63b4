using Coil.Game;

namespace Coil.TestSupport;

/// <summary>The replay sink of the tests: it keeps every replay handed over, in order, or fails when told to.</summary>
public sealed class TestReplaySink : IReplaySink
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
