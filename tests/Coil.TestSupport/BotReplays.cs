using Coil.Engine;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>
/// Real replays of headless matches the bot plays, for a chosen match code and player, and the
/// replay library's own writer to doctor them: what a server's tests and load runs submit.
/// </summary>
public static class BotReplays
{
    /// <summary>The bot plays the code's match as <paramref name="playerId"/>; its replay (marked as the bot's) comes back.</summary>
    public static byte[] Record(string matchCode, ulong playerId, int mapSize, int timeLimit) =>
        Play(matchCode, playerId, mapSize, timeLimit, seed: null);

    /// <summary>
    /// A player's own play of the code: the bot steers, but a seeded hand presses an arrow of its
    /// own every half second to second and a half, so no two seeds play alike after the first
    /// second; the replay carries no bot mark. What the server's tests and load runs hand in as
    /// honest matches, since one play handed in by many players is a copy.
    /// </summary>
    public static byte[] RecordPlayer(string matchCode, ulong playerId, int mapSize, int timeLimit, int seed) =>
        Play(matchCode, playerId, mapSize, timeLimit, seed);

    // The match's parameters travel on its own services, so recordings may run side by side.
    private static byte[] Play(string matchCode, ulong playerId, int mapSize, int timeLimit, int? seed)
    {
        var sink = new TestReplaySink();
        var services = new GameServices(new ReplayPlatform(matchCode, playerId), new NoCrashReporting())
        {
            CurrentMatch = new TournamentMatch(matchCode, null),
            MatchSetup = new MatchSetup(timeLimit, mapSize, false),
            Replays = sink,
        };
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true });
        host.LoadScene(Constants.GameScene);
        // Clock gems add time: room for several of them.
        int frames = (timeLimit * 5 + 60) * 60;
        var hand = seed is int s ? new Random(s) : null;
        int nextPress = hand?.Next(30, 90) ?? int.MaxValue;
        Key[] arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
        for (int frame = 0; frame < frames && sink.Matches.Count == 0; frame++)
        {
            if (frame == nextPress)
            {
                host.Engine.Input.QueueKeyDown(arrows[hand!.Next(arrows.Length)]);
                nextPress = frame + hand.Next(30, 90);
            }
            host.Step();
        }
        if (sink.Matches.Count == 0) throw new InvalidOperationException("The bot's match kept no replay.");
        var file = sink.Matches[0].Replay.ToArray();
        return seed == null ? file : WithHeader(file, h => h with { SteeredByBot = false });
    }

    public static ReplayData Decode(byte[] file) =>
        ReplayReader.TryRead(file, out var replay, out string reason) ? replay : throw new InvalidOperationException(reason);

    /// <summary>The replay with its header changed as <paramref name="change"/> says, written again.</summary>
    public static byte[] WithHeader(byte[] file, Func<ReplayHeader, ReplayHeader> change)
    {
        var replay = Decode(file);
        return ReplayWriter.Write(replay.With(header: change(replay.Header)));
    }

    /// <summary>The replay written again with another recorded outcome.</summary>
    public static byte[] WithOutcome(byte[] file, Func<ReplayOutcome, ReplayOutcome> change)
    {
        var replay = Decode(file);
        return ReplayWriter.Write(replay.With(outcome: change(replay.Outcome)));
    }

    /// <summary>
    /// The replay written again with one turn pressed another way, the first such change that
    /// alters the match (a key the snake ignores, such as a reversal, changes nothing): the same
    /// file in every other respect.
    /// </summary>
    public static byte[] WithTurnChanged(byte[] file)
    {
        var replay = Decode(file);
        int[] arrows = { 1 << (int)Key.Up, 1 << (int)Key.Down, 1 << (int)Key.Left, 1 << (int)Key.Right };
        for (int turn = 0; turn < replay.Inputs.Length; turn++)
        {
            if (replay.Inputs[turn].Keys == 0) continue;
            foreach (int key in arrows)
            {
                if (key == replay.Inputs[turn].Keys) continue;
                var inputs = replay.Inputs.ToArray();
                inputs[turn] = inputs[turn] with { Keys = key };
                var changed = replay.With(inputs: inputs);
                if (!ReplayVerifier.Verify(changed).IsVerified) return ReplayWriter.Write(changed);
            }
        }
        throw new InvalidOperationException("No turn of the replay changes its match.");
    }

    /// <summary>The same replay in other bytes: its body compressed again at another quality, the prefix made to match.</summary>
    public static byte[] Recompressed(byte[] file)
    {
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        var body = new byte[length];
        if (!System.IO.Compression.BrotliDecoder.TryDecompress(file.AsSpan(ReplayFormat.PrefixLength), body, out _))
            throw new InvalidOperationException("Not a replay.");
        var compressed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(length)];
        if (!System.IO.Compression.BrotliEncoder.TryCompress(body, compressed, out int written, quality: 4, window: 18))
            throw new InvalidOperationException("Could not compress.");
        var copy = new byte[ReplayFormat.PrefixLength + written];
        file.AsSpan(0, ReplayFormat.PrefixLength).CopyTo(copy);
        compressed.AsSpan(0, written).CopyTo(copy.AsSpan(ReplayFormat.PrefixLength));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(12), Fnv1a.Of(copy.AsSpan(ReplayFormat.PrefixLength)));
        return copy;
    }

    /// <summary>The replay with every frame time multiplied by <paramref name="factor"/>: the same play at another pace.</summary>
    public static byte[] Paced(byte[] file, double factor)
    {
        var replay = Decode(file);
        return ReplayWriter.Write(replay.With(frameMicros: replay.FrameMicros.Select(m => (int)Math.Round(m * factor)).ToArray()));
    }

    /// <summary>A replay of <paramref name="frames"/> frames of no length at all, with <paramref name="file"/>'s header and outcome: a few dozen bytes.</summary>
    public static byte[] ZeroLengthFrames(byte[] file, int frames)
    {
        var replay = Decode(file);
        return ReplayWriter.Write(new ReplayData(replay.Header, new int[frames], [], [], [], replay.Outcome));
    }

    /// <summary>
    /// The progress reports a game sends while it plays the replay's match: one every
    /// <paramref name="everySeconds"/> of its frames' time, and one at its last frame, each as
    /// (frame, seconds into the match).
    /// </summary>
    public static IEnumerable<(int Frame, double Seconds)> ProgressOf(byte[] file, double everySeconds = 2)
    {
        var micros = Decode(file).FrameMicros;
        long total = 0, next = 0, every = (long)(everySeconds * 1e6);
        for (int f = 0; f < micros.Length; f++)
        {
            if (total >= next) { yield return (f, total / 1e6); next += every; }
            total += micros[f];
        }
        yield return (micros.Length, total / 1e6);
    }

    /// <summary>The replay's seconds of play, as its frame times add up.</summary>
    public static double Seconds(byte[] file) => Decode(file).TotalMicros / 1e6;
}
