using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Without a device that is heard the bank keeps lengths only; the silent device times every
/// source by its clip's length, so a match must play out frame for frame as with the real clips.
/// </summary>
public sealed class SilentBankMatchTests
{
    [Fact]
    public void A_bot_match_plays_the_same_sounds_on_the_same_frames_with_lengths_only()
    {
        var synthesised = Play(new SoundBank(withSamples: true));
        var measured = Play(null); // the scenes' own bank for the headless host's silent device

        Assert.True(synthesised.Sounds.Count > 20, "the match played too few sounds to compare");
        Assert.Contains(synthesised.Sounds, s => s.Clip == "score-counting"); // the summary's count-up came
        Assert.Equal(synthesised.Sounds, measured.Sounds);
        Assert.Equal(synthesised.EndFrame, measured.EndFrame);
        Assert.Equal(synthesised.Submissions, measured.Submissions);
        Assert.Equal(synthesised.Replay, measured.Replay);
        Assert.True(synthesised.WithSamples);
        Assert.False(measured.WithSamples);
    }

    private sealed record Outcome(List<(int Frame, string Clip)> Sounds, int EndFrame, List<int> Submissions, byte[] Replay, bool WithSamples);

    private static Outcome Play(SoundBank? sounds)
    {
        var rig = new AutoplayFixture(1, 90210UL, timeLimit: 60, sounds: sounds);
        var device = (SilentAudioDevice)rig.Host.Engine.Audio;
        rig.Platform.AnswersReads = true;
        rig.Platform.AnswersWrites = true;
        var played = new List<(int, string)>();
        int endFrame = -1;
        // Through the end of play, the summary's count-up and the submission after it.
        for (int frame = 1; frame <= 60 * 100 && rig.Platform.Submissions.Count == 0; frame++)
        {
            int before = device.Played.Count;
            rig.Host.Step();
            for (int i = before; i < device.Played.Count; i++) played.Add((frame, device.Played[i]));
            if (endFrame < 0 && rig.Match.gameEnded) endFrame = frame;
        }
        Assert.Empty(rig.Crashes.Errors);
        bool withSamples = rig.Match.FruitEatSound!.Clip!.CanBeRead && rig.Match.BackgroundMusic[0].Clip!.CanBeRead;
        return new Outcome(played, endFrame, rig.Platform.Submissions, rig.Replays.Matches.Single().Replay.ToArray(), withSamples);
    }
}
