/*
 * Runs the platform in two processes at once over one data folder and checks that neither loses
 * what the other wrote. Both tests start the child through StartChild, wait for its "ready" line,
 * write in a loop while the child does the same, and compare totals after it exits. In the first
 * the processes are different players sharing one match code; in the second both raise the count
 * of one player.
 */
using System.Diagnostics;
using System.Globalization;
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class TwoProcessTests
{
    [Fact]
    public void A_second_process_on_the_same_folder_loses_nothing_and_takes_nothing()
    {
        const int rounds = 40;
        const string code = "271828";
        using var f = new PlatformFixture(busyTimeout: TimeSpan.FromSeconds(10));
        ulong parentId = f.Platform.CurrentPlayerId;

        // The "ready" handshake makes the loops overlap. A child that dies before printing it
        // closes its output, so ReadLine returns null and the test stops there.
        using var child = StartChild(f.Folder, code, rounds);
        // Both write at the same time from here on.
        Assert.Equal("ready", child.StandardOutput.ReadLine());
        for (int i = 0; i < rounds; i++)
        {
            f.Enter(new MatchSettings(120, 2, false), code);
            Assert.Equal("ok", f.Write((Constants.GamesPlayedKey, ProgressionValue.Of(100 + i))));
            Assert.Equal("ok", f.Submit(i));
        }
        Assert.True(child.WaitForExit(120_000), "the child process did not finish");
        string output = child.StandardOutput.ReadToEnd().Trim();
        // The exit code is checked before the output is parsed, so a failed child shows its own
        // output and errors rather than a number format exception.
        Assert.True(child.ExitCode == 0, "child failed: " + output + child.StandardError.ReadToEnd());
        ulong childId = ulong.Parse(output, CultureInfo.InvariantCulture);
        Assert.NotEqual(parentId, childId);

        // The parent's record is its own; the ranking holds every score of both processes.
        Assert.Equal((100 + rounds - 1).ToString(CultureInfo.InvariantCulture), f.Read(Constants.GamesPlayedKey)[Constants.GamesPlayedKey].ToString());
        MatchResults? results = null;
        f.Platform.LoadResults(r => results = r, _ => { });
        f.Settle();
        Assert.Equal(2 * rounds, results!.Ranking.Count);
        Assert.Equal(rounds, results.Ranking.Count(r => r.PlayerId == childId));
        // The parent submits 0 to 39, so a top score of 10,039 must be the child's.
        Assert.Equal(10_000 + rounds - 1, results.Ranking[0].Score);

        // Disposed first, so that the child's count is read from the folder through a newly opened
        // store.
        f.Platform.Dispose();
        using var store = PlatformStore.Open(f.Folder, TimeSpan.FromSeconds(5));
        Assert.Equal(rounds.ToString(CultureInfo.InvariantCulture), store.ReadProgression(childId, ProgressionSchema.Namespace, new[] { Constants.GamesPlayedKey })[Constants.GamesPlayedKey]);
        Assert.Null(store.Message);
    }

    /// <summary>
    /// Expects 80 from two loops of 40. If both processes read 7 and both wrote 8, a plain
    /// overwrite would end one short, so the platform has to merge a write with what the other
    /// process stored since the read.
    /// </summary>
    [Fact]
    public void Two_processes_counting_matches_of_one_player_lose_no_count()
    {
        const int rounds = 40;
        using var f = new PlatformFixture(busyTimeout: TimeSpan.FromSeconds(10));
        using var child = StartChild("count", f.Folder, rounds.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("ready", child.StandardOutput.ReadLine());
        for (int i = 0; i < rounds; i++)
        {
            // Read, then write one more, as the end of a match does; the child does the same meanwhile.
            int games = int.Parse(f.Read(Constants.GamesPlayedKey)[Constants.GamesPlayedKey].ToString()!, CultureInfo.InvariantCulture);
            Assert.Equal("ok", f.Write((Constants.GamesPlayedKey, ProgressionValue.Of(games + 1))));
        }
        Assert.True(child.WaitForExit(120_000), "the child process did not finish");
        Assert.Equal("0", child.StandardOutput.ReadToEnd().Trim());
        Assert.Equal((2 * rounds).ToString(CultureInfo.InvariantCulture), f.Read(Constants.GamesPlayedKey)[Constants.GamesPlayedKey].ToString());
    }

    /// <summary>
    /// Passing three strings selects the params overload below, so this does not call itself.
    /// </summary>
    private static Process StartChild(string folder, string code, int rounds) => StartChild(folder, code, rounds.ToString(CultureInfo.InvariantCulture));

    private static Process StartChild(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Coil.PlatformChild.dll");
        // DOTNET_HOST_PATH names the dotnet host in use when the SDK sets it; otherwise dotnet is
        // looked up on the PATH. Redirecting the output requires UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
