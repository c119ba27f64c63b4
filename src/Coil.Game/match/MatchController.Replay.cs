namespace Coil.Game;

// The match's side of its replay: what the recorder needs at the start and the end, the running
// digest of the match's events, and the parameters a re-simulation hands in instead of the
// platform's.
public sealed partial class MatchController
{
    /// <summary>Set by a re-simulation or a watched replay: the match's parameters, instead of the platform's.</summary>
    internal MatchSetup? Setup;

    /// <summary>Records the match's input; null when nothing records (re-simulation).</summary>
    internal ReplayRecorder? Recorder;

    /// <summary>The built-in bot steers this match: its replay says so, and it is never ranked.</summary>
    internal bool SteeredByBot;

    /// <summary>Notes the turns a re-simulation takes, for the play's fingerprint; null otherwise.</summary>
    internal PlayTrace? Trace;

    internal MatchEnding ending;
    private long matchStartFrame;
    private ulong eventDigest = EventDigest.Seed;

    /// <summary>FNV-1a over every step, score change, pickup, death, level, tick and the end, with their frames.</summary>
    internal ulong EventDigestValue => eventDigest;

    /// <summary>The outcome as it stands: final once <see cref="gameEnded"/> is set.</summary>
    internal ReplayOutcome CurrentOutcome => new(score, numLevelsCleared, livesLeft, ending, eventDigest);

    private void NoteEvent(MatchEventKind kind, int a, int b = 0) =>
        eventDigest = EventDigest.Add(eventDigest, Clock.FrameCount - matchStartFrame, (int)kind, a, b);

    private void BeginRecording()
    {
        matchStartFrame = Clock.FrameCount;
        eventDigest = EventDigest.Seed;
        if (Recorder == null) return;
        try
        {
            var match = Services?.CurrentMatch;
            Recorder.Begin(new ReplayHeader(
                match?.MatchCode ?? string.Empty,
                Platform.CurrentPlayerId,
                timeSeconds,
                (int)mapSize,
                isCashGame,
                snakeIndex,
                Input.HasFocus,
                ReplayRules.Digest,
                SteeredByBot));
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>The outcome is final: the replay goes to the sink before anything can submit the score.</summary>
    private void HandOverReplay()
    {
        var recorder = Recorder;
        if (recorder == null) return;
        try
        {
            var bytes = recorder.Finish(CurrentOutcome);
            var sink = Services?.Replays;
            if (bytes == null || sink == null) return;
            sink.MatchRecorded(new RecordedMatch(recorder.Header?.MatchCode ?? string.Empty, score, bytes));
        }
        catch (Exception ex)
        {
            // A replay that cannot be kept must not disturb the match or its submission.
            LogCrashReportException(ex);
        }
    }

    /// <summary>The match's parameters: a replay's own, else those of the match the platform began, else the defaults.</summary>
    internal MatchSetup Parameters => Setup ?? Services?.MatchSetup ?? MatchSetup.Default;

    private void ReadMatchParameters()
    {
        var setup = Parameters;
        timeSeconds = setup.TimeSeconds;
        mapSize = setup.Size;
        isCashGame = setup.CashGame;
    }
}

internal enum MatchEventKind : byte { Step = 1, Score, Gem, Death, Level, Tick, End }
