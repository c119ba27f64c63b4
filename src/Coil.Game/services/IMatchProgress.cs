namespace Coil.Game;

/// <summary>
/// Hears how far the match being recorded has come, every <see cref="IntervalMicros"/> of its
/// frames' time, on the main thread: a platform that proves matches are played in real time
/// passes it on. Called between frames; it must return at once.
/// </summary>
public interface IMatchProgress
{
    public const long IntervalMicros = 2_000_000;

    /// <param name="frame">Frames played so far, the next one's index.</param>
    /// <param name="matchMicros">Their time, from the match's first frame.</param>
    void MatchProgressed(int frame, long matchMicros);
}
