using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>The end-of-match update against the local platform and its database in a temporary folder.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class EndOfMatchLocalPlatformTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-endmatch-platform-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalTournamentPlatform> platforms = new();

    public void Dispose()
    {
        foreach (var p in platforms) p.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private EndOfMatchRig Rig(PlatformFaults faults = PlatformFaults.None)
    {
        var rig = new EndOfMatchRig(platform: engine =>
        {
            var p = new LocalTournamentPlatform(engine, folder, faults);
            platforms.Add(p);
            return p;
        });
        Settle(rig);
        return rig;
    }

    private static void Settle(EndOfMatchRig rig)
    {
        var platform = (LocalTournamentPlatform)rig.UsedPlatform;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
            rig.Host.Step();
        }
    }

    private static void EndMatch(EndOfMatchRig rig, int score)
    {
        rig.SetFigures(score: score);
        rig.Match.GetProgressionData();
        Settle(rig);
        Settle(rig);
    }

    private static Dictionary<string, string> ReadBack(EndOfMatchRig rig)
    {
        IReadOnlyDictionary<string, object>? map = null;
        rig.UsedPlatform.GetProgressionData(ProgressionRecord.Namespace, ProgressionRecord.DeclaredKeys, m => map = m, _ => { });
        Settle(rig);
        return map!.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()!);
    }

    [Fact]
    public void ThreeMatchesAreCountedAndTheThirdUnlocksTheSecondSnakeForGood()
    {
        for (int match = 1; match <= 3; match++)
        {
            using var rig = Rig();
            EndMatch(rig, score: 1000 * match);
            if (match < 3) continue;
            Assert.True(rig.Match.item2Unlocked);
            Assert.Equal("Congratulations! You played 3 or more total games", rig.Match.ItemUnlockedNotificationText.Text);
        }

        using var last = Rig();
        var stored = ReadBack(last);
        Assert.Equal("3", stored["games_played"]);
        Assert.Equal("3000", stored["high_score_all_time"]);
        Assert.Equal("0", stored["hard_games_played"]);
        Assert.Equal("2", stored["num_unlocked_items"]);
        Assert.True(bool.Parse(stored["item_2_unlocked"]));
        Assert.False(bool.Parse(stored["item_3_unlocked"]));
    }

    [Fact]
    public void AReadFaultOffersRetryAndAWriteFaultKeepsTheLocalUnlock()
    {
        using (var reading = Rig(PlatformFaults.ProgressionRead))
        {
            EndMatch(reading, score: 10);
            Assert.True(reading.Match.RetryGetProgressionDataDialog.ActiveSelf);
            Assert.StartsWith("OnReceivedProgressionFail: ", reading.Match.DebugText.Text, StringComparison.Ordinal);
        }

        using var writing = Rig(PlatformFaults.ProgressionWrite);
        EndMatch(writing, score: 12000);
        Assert.True(writing.Match.item5Unlocked);
        Assert.Equal(1, writing.Preferences.GetInt("item_5_unlocked"));
        Assert.Equal("0", ReadBack(writing)["games_played"]);
        writing.Run(5);
        Assert.True(writing.Match.ItemUnlockedPanel.ActiveSelf);
    }
}
