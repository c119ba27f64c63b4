using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Replay;

/// <summary>Watching a replay headless: the full scene, the speeds, the pause and the end.</summary>
public class ReplayPlaybackTests
{
    [Fact]
    public void A_watched_replay_reaches_its_recorded_outcome_at_any_speed_and_pauses_where_it_is()
    {
        var data = ReplayFixture.Decode(ReplayFixture.ShortBotReplay);
        var playback = new ReplayPlayback(data, new GameEngine(new EngineOptions { Log = new EngineLog(static _ => { }) }), speed: 2);
        playback.Start();
        Assert.Equal("REPLAY  ×2", playback.StateText);

        playback.ShownFrame();
        Assert.Equal(2, playback.Simulator.FramesPlayed);
        playback.NextSpeed();
        playback.NextSpeed();
        playback.ShownFrame();
        Assert.Equal(2 + 8, playback.Simulator.FramesPlayed);

        playback.TogglePause();
        playback.ShownFrame();
        Assert.Equal(10, playback.Simulator.FramesPlayed);
        Assert.Equal("REPLAY  ·  paused", playback.StateText);
        playback.TogglePause();

        for (int i = 0; i < 100_000 && !playback.Finished; i++) playback.ShownFrame();
        Assert.True(playback.Finished);
        Assert.Equal("REPLAY  ·  finished", playback.StateText);
        var match = playback.Simulator.Match!;
        Assert.Equal(data.Outcome, match.CurrentOutcome);
        // The watched match is the full one: its sounds are there, and it recorded nothing of its own.
        Assert.NotNull(match.FruitEatSound?.Clip);
        Assert.Null(match.Recorder);
    }

    /// <summary>Skips in either direction, then played to the end: the outcome is the recorded one whatever was skipped.</summary>
    [Theory]
    [InlineData(new[] { 5, -5 })]
    [InlineData(new[] { 5, 5, -5, -5, -5 })]
    [InlineData(new[] { -5, 5, 5, 5, 5, 5 })]
    public void Skipping_back_and_forward_moves_the_match_time_and_keeps_its_outcome(int[] seconds)
    {
        var data = ReplayFixture.Decode(ReplayFixture.ShortBotReplay);
        var playback = new ReplayPlayback(data);
        playback.Start();
        for (int i = 0; i < 60; i++) playback.ShownFrame();
        foreach (int s in seconds)
        {
            long before = playback.PlayedMicros;
            var scene = playback.Scene;
            playback.Skip(s * 1_000_000L);
            long expected = Math.Clamp(before + s * 1_000_000L, 0, data.TotalMicros);
            // Whole recorded frames: within one frame of the time asked for.
            Assert.InRange(playback.PlayedMicros, expected - 20_000, expected + 20_000);
            // Back plays the match again from the start, in a scene of its own; forward plays on.
            Assert.Equal(s < 0, !ReferenceEquals(scene, playback.Scene));
            Assert.False(playback.Scene!.Find("PauseButton")!.GetComponent<UiRect>()!.Drawn);
        }
        for (int i = 0; i < 100_000 && !playback.Finished; i++) playback.ShownFrame();
        Assert.Equal(data.Outcome, playback.Simulator.Match!.CurrentOutcome);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-8)]
    public void A_speed_that_is_not_offered_starts_at_x1(int speed)
    {
        var playback = new ReplayPlayback(ReplayFixture.Decode(ReplayFixture.ShortBotReplay), new GameEngine(), speed);
        Assert.Equal(1, playback.Speed);
    }
}
