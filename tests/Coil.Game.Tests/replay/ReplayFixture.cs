/*
 * Plays headless matches until their replay is kept and hands out its bytes, so that tests work on
 * real recordings. The two shared replays are made on first use and then held in Lazy fields.
 * Callers get the same array each time and must copy it before changing a byte.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>Real replays recorded from headless matches, made once per test run.</summary>
public static class ReplayFixture
{
    private static readonly Lazy<byte[]> ShortBot = new(() => RecordBot(1, 11, timeLimit: 6));
    private static readonly Lazy<(byte[] Replay, ReplayOutcome Outcome)> Person = new(RecordPersonLike);

    /// <summary>A six-second Small match the bot plays: short enough to re-simulate thousands of times.</summary>
    public static byte[] ShortBotReplay => ShortBot.Value;

    /// <summary>A match played like a person: turns, a swipe, a pause, a focus loss, the abandon question answered No.</summary>
    public static (byte[] Replay, ReplayOutcome Outcome) PersonLike => Person.Value;

    public static byte[] RecordBot(int mapSize, ulong seed, int timeLimit = 120)
    {
        var rig = new AutoplayFixture(mapSize, seed, timeLimit: timeLimit);
        // Throws if no replay is kept within the limit of 60,000, so a stuck match can't pass for
        // a recording.
        if (!rig.Host.RunUntil(() => rig.Replays.Matches.Count > 0, 60_000)) throw new InvalidOperationException("no replay");
        return rig.Replays.Matches[0].Replay.ToArray();
    }

    private static (byte[], ReplayOutcome) RecordPersonLike()
    {
        var rig = PlayPersonLike(null);
        var m = rig.Match;
        // The outcome is read from the live match and not decoded from the file, so a test can
        // compare the two.
        return (rig.Replays.Matches[0].Replay.ToArray(), new ReplayOutcome(m.score, m.numLevelsCleared, m.livesLeft, m.ending, m.EventDigestValue));
    }

    /// <summary>The person-like match played live until its replay is kept; <paramref name="afterFrame"/> sees every frame.</summary>
    public static AutoplayFixture PlayPersonLike(IBestReplays? best, Action<AutoplayFixture>? afterFrame = null)
    {
        var rig = new AutoplayFixture(2, 424242, autoplay: false, timeLimit: 60, best: best);
        var host = rig.Host;
        var canvas = rig.Match.canvas.GameObject;
        // Runs inside the scripted actions, so a button is looked up at its frame and not when the
        // script is built.
        Button ButtonNamed(string name) => canvas.FindDeep(name)!.GetComponent<Button>()!;
        // Keyed by loop frame. The touch from 300 to 302 goes 280 across and only 10 in y, a
        // horizontal swipe; focus is away from 560 to 620.
        var script = new Dictionary<int, Action>
        {
            [250] = () => host.PressKey(Key.Left),
            [280] = () => host.PressKey(Key.Up),
            [300] = () => host.Touch(TouchPhase.Began, new Vector2(540, 900)),
            [301] = () => host.Touch(TouchPhase.Moved, new Vector2(700, 905)),
            [302] = () => host.Touch(TouchPhase.Ended, new Vector2(820, 910)),
            [330] = () => host.PressKey(Key.Down),
            [360] = () => host.PressKey(Key.P),
            [420] = () => host.Click(ButtonNamed("ResumeGameButton")),
            [560] = () => host.Engine.Input.QueueFocus(false),
            [620] = () => host.Engine.Input.QueueFocus(true),
            [680] = () => host.Click(ButtonNamed("ResumeGameButton")),
            [800] = () => host.Click(ButtonNamed("AbortGameButton")),
            [860] = () => host.Click(ButtonNamed("AbortGameNoButton")),
            [960] = () => host.PressKey(Key.Right),
            [990] = () => host.PressKey(Key.Up),
        };
        // Ends at the first kept replay or after 30,000 frames; in the latter case Matches is
        // still empty on return.
        for (int frame = 0; frame < 30_000 && rig.Replays.Matches.Count == 0; frame++)
        {
            // Input goes in before the step that is to play it, and afterFrame sees the state
            // after that step.
            if (script.TryGetValue(frame, out var act)) act();
            host.Step();
            afterFrame?.Invoke(rig);
        }
        return rig;
    }

    public static ReplayData Decode(byte[] file) =>
        ReplayReader.TryRead(file, out var replay, out string reason) ? replay : throw new InvalidOperationException(reason);
}
