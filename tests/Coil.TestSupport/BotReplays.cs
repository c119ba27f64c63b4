using Coil.Engine;
using Coil.Game;

namespace Coil.TestSupport;

/// <summary>
/// Real replays of headless matches the bot plays, for a chosen match code and player, and the
/// replay library's own writer to doctor them: what a server's tests and load runs submit.
/// </summary>
public static class BotReplays
{
    /// <summary>The bot plays the code's match as <paramref name="playerId"/>; its replay comes back.</summary>
    public static byte[] Record(string matchCode, ulong playerId, int mapSize, int timeLimit)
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
        if (!host.RunUntil(() => sink.Matches.Count > 0, frames)) throw new InvalidOperationException("The bot's match kept no replay.");
        return sink.Matches[0].Replay.ToArray();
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

    /// <summary>The replay's seconds of play, as its frame times add up.</summary>
    public static double Seconds(byte[] file) => Decode(file).TotalMicros / 1e6;
}
