/*
 * Measures replay work on real data: a bot match is played headless through RecordBotMatch, and
 * its bytes feed the verify and decode benchmarks while their decoded form feeds the encode one.
 * The setup must run first, since it fills both fields for the current map size. RecordBotMatch
 * also supplies the replays of other benchmarks. The second class needs no match: it steps a bare
 * engine whose input tap is a recorder, restarted before each iteration.
 */
using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// Replays of whole 120-second bot matches (Small and Large, 1/60 s frames): verifying one by
/// re-simulation on one core, decoding one, and a frame of play with the recorder listening.
/// The replay's size is printed by the setup.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ReplayBench
{
    private byte[] replay = Array.Empty<byte>();
    private ReplayData decoded = null!;

    [Params(1, 3)]
    public int MapSize { get; set; }

    [GlobalSetup]
    public void Record()
    {
        replay = RecordBotMatch(MapSize, 20261223);
        if (!ReplayReader.TryRead(replay, out var data, out string reason)) throw new InvalidOperationException(reason);
        decoded = data;
        // A replay that fails verification stops the run here, so Verify never times an early
        // refusal in place of a full re-simulation.
        var check = ReplayVerifier.Verify(replay);
        if (!check.IsVerified) throw new InvalidOperationException(check.Reason);
        Console.WriteLine($"// replay of map size {MapSize}: {replay.Length} bytes, {check.FrameCount} frames, {check.TotalGameMicros / 1e6:F1} s");
    }

    [Benchmark(Description = "Verify a 120 s bot replay (re-simulation)")]
    public VerificationKind Verify() => ReplayVerifier.Verify(replay).Kind;

    [Benchmark(Description = "Encode a 120 s bot replay (what the match's last frame pays)")]
    public int Encode() => ReplayWriter.Write(decoded).Length;

    [Benchmark(Description = "Decode a 120 s bot replay")]
    public int Decode() => ReplayReader.TryRead(replay, out var data, out _) ? data.FrameCount : -1;

    internal static byte[] RecordBotMatch(int mapSize, ulong seed)
    {
        var sink = new KeepLast();
        var services = BenchServices.Quiet(new MatchRandom(seed).Range);
        services.MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, mapSize, false);
        // One seed drives the random range and, as culture-independent decimal text, names the
        // match.
        services.CurrentMatch = new TournamentMatch(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        services.Replays = sink;
        var host = new HeadlessHost(BenchServices.SilentEngine());
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true });
        host.LoadScene(Constants.GameScene);
        // Steps frames until the sink holds a replay, so the bot's whole match is played before
        // this returns.
        host.RunUntil(() => sink.Last != null);
        return sink.Last ?? throw new InvalidOperationException("the match kept no replay");
    }

    private sealed class KeepLast : IReplaySink
    {
        public byte[]? Last { get; private set; }
        /// <summary>
        /// Copies the bytes, so the kept replay does not depend on the recorder's memory after this
        /// call.
        /// </summary>
        public void MatchRecorded(RecordedMatch match) => Last = match.Replay.ToArray();
    }
}

/// <summary>One engine frame with the recorder listening and a key or a touch every few frames.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(6000, 1)]
public class ReplayRecordingFrameBench
{
    private readonly GameEngine engine = new(BenchServices.SilentEngine());
    private readonly ReplayRecorder recorder = new();
    private int frame;

    [IterationSetup]
    public void BeginRecording()
    {
        engine.InputTap = recorder;
        // Starting afresh each iteration bounds a recording to that iteration's 6000 frames.
        recorder.Begin(new ReplayHeader("1", 1, 120, 3, false, 0, true, ReplayRules.Digest));
        frame = 0;
    }

    [Benchmark(Description = "A frame recorded (engine step with the tap)")]
    public void RecordedFrame()
    {
        // Over 6000 frames this queues 750 key presses and, below, 200 touches; both fall together
        // every 120th frame.
        if (++frame % 8 == 0) engine.Input.QueueKeyDown(Key.Left);
        if (frame % 30 == 0) engine.Input.QueueTouch(new Touch(0, TouchPhase.Moved, new System.Numerics.Vector2(frame, 3)));
        engine.Step(16_667);
    }
}
