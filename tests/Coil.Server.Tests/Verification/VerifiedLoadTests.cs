using Coil.LoadTest.Verified;
using Coil.Server.Tests.Support;
using Xunit.Abstractions;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// The load tool's verified run, short: a few dozen players against two API and two verifier
/// processes, doctored replays among theirs, and one fault of each kind while they submit.
/// </summary>
public sealed class VerifiedLoadTests(ITestOutputHelper output)
{
    [ServerFact]
    public async Task A_short_run_with_a_killed_verifier_a_killed_api_node_and_a_database_crash_decides_every_score_once()
    {
        var options = new VerifiedLoadOptions
        {
            Players = 36, Codes = 2, TamperEvery = 4, WorkersPerVerifier = 1, Faults = true,
            SpreadSeconds = 6, LeaseSeconds = 3, MaxDuration = TimeSpan.FromSeconds(240),
        };
        var report = await new VerifiedLoadRun(options, output.WriteLine).RunAsync();
        output.WriteLine(report.ToString());

        Assert.True(report.Passed, report.ToString());
        Assert.Equal(options.Players, report.Accepted);
        Assert.Equal(3, report.Faults.Count);
        Assert.Equal(options.Players / options.TamperEvery, report.TamperedRejected);
        Assert.Equal(options.Players - options.Players / options.TamperEvery, report.HonestVerified);
        Assert.Equal(options.Players / options.PoolEvery, report.PooledEntries);
        Assert.True(report.Pools > 0 && report.PoolFaults == 0, report.ToString());
    }
}
