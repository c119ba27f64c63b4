using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The best run of a match code played again beside the player's match: a rules-only
/// re-simulation on an engine of its own, stepped by match time (game time since its scene was
/// built, which stands still while a match is paused) so it keeps up with the player's. It is only
/// read: nothing of it reaches the player's match.
/// </summary>
public sealed class GhostRace
{
    /// <summary>Recorded frames played at most per step: a long recorded pause is caught up over a few frames, not in one.</summary>
    public const int MaxFramesPerStep = 240;

    private static readonly List<GridCell> NoCells = new();
    private readonly ReplaySimulator simulator;
    private long startMicros;
    private bool started;

    public GhostRace(ReplayData best)
    {
        Best = best ?? throw new ArgumentNullException(nameof(best));
        simulator = new ReplaySimulator(best, warm: true);
    }

    public ReplayData Best { get; }
    internal MatchController? Match => simulator.Match;

    /// <summary>Game time the ghost's match has run.</summary>
    public long MatchMicros => started ? simulator.Engine.Clock.TimeMicros - startMicros : 0;

    public int Score => Match?.score ?? 0;

    /// <summary>The ghost's level (0 the first); −1 before its match has one.</summary>
    public int Level => Match?.curLevelInd ?? -1;

    /// <summary>Its match is over, or its recording is.</summary>
    public bool Ended => simulator.AllFramesPlayed || Match is { gameEnded: true };

    /// <summary>The ghost snake's cells, head first.</summary>
    public IReadOnlyList<GridCell> Cells => Match?.snakeController.SegmentPositions ?? NoCells;

    /// <summary>Plays recorded frames until the ghost's match has run as long as <paramref name="playerMatchMicros"/>.</summary>
    public void KeepUpWith(long playerMatchMicros) => Play(playerMatchMicros, MaxFramesPerStep);

    /// <summary>
    /// The same with no bound on the frames: for a ghost that joins a match already under way,
    /// made ready off the main thread before its first frame there.
    /// </summary>
    public void CatchUp(long playerMatchMicros) => Play(playerMatchMicros, int.MaxValue);

    private void Play(long playerMatchMicros, int maxFrames)
    {
        if (!started)
        {
            simulator.Start();
            startMicros = simulator.Engine.Clock.TimeMicros;
            started = true;
        }
        for (int i = 0; i < maxFrames && !simulator.AllFramesPlayed && MatchMicros < playerMatchMicros; i++)
            simulator.StepRecordedFrame();
    }
}
