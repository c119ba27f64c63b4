using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Replay;

public class ReplayRoundTripTests
{
    [Theory]
    [InlineData(1, 3UL)]
    [InlineData(3, 7UL)]
    public void ABotMatchRecordsAReplayThatVerifiesToItsOutcome(int mapSize, ulong seed)
    {
        var rig = new AutoplayRig(mapSize, seed);
        Assert.True(rig.Host.RunUntil(() => rig.Replays.Matches.Count > 0, 40_000));
        var recorded = Assert.Single(rig.Replays.Matches);
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), recorded.MatchCode);
        Assert.Equal(rig.Match.score, recorded.FinalScore);

        var result = ReplayVerifier.Verify(recorded.Replay.Span);

        Assert.Equal(VerificationKind.Verified, result.Kind);
        Assert.Equal(new ReplayOutcome(rig.Match.score, rig.Match.numLevelsCleared, rig.Match.livesLeft, MatchEnding.TimeUp,
            rig.Match.EventDigestValue), result.SimulatedOutcome);
        Assert.Equal(mapSize, result.Header!.MapSize);
        Assert.Equal(7UL, result.Header.PlayerId);
        Assert.True(recorded.Replay.Length < 4096, $"{recorded.Replay.Length} bytes");
    }
}
