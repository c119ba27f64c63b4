using System.Diagnostics;
using Coil.LoadTest.Topology;
using Xunit.Abstractions;

namespace Coil.Server.Tests.Topology;

/// <summary>
/// The operators' topology for real: scripts/cluster.sh brings up a primary and its replica,
/// PgBouncer, Redis, three API and two verifier nodes, HAProxy and Prometheus in a temporary
/// folder; a short topology run goes through it with every fault; the backup is restored and
/// checked; the cluster is taken down and its folder removed.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int PlayerLimit = 40;

    [ClusterFact]
    public async Task The_cluster_comes_up_keeps_every_score_through_each_fault_holds_one_limit_across_nodes_and_its_backup_restores()
    {
        string dir = Directory.CreateTempSubdirectory("coil-cluster-").FullName;
        // PostgreSQL runs as the postgres user when the tests run as root: it must reach the folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            Run("up", dir);
            string status = Run("status", dir);
            foreach (string part in new[] { "primary", "replica", "pgbouncer", "redis", "api-1", "api-2", "api-3", "verifier-1", "verifier-2", "balancer", "prometheus" })
                Assert.Contains(status.Split('\n'), l => l.StartsWith(part + " ", StringComparison.Ordinal));
            Assert.Matches(@"(?m)^balancer +http://127\.0\.0\.1:\d+$", status);

            var report = await new TopologyRun(new TopologyOptions
            {
                ClusterDir = dir, Players = 40, Codes = 2, SpreadSeconds = 10, PlayerLimit = PlayerLimit, MaxDuration = TimeSpan.FromSeconds(90),
            }, output.WriteLine).RunAsync();
            output.WriteLine(report.ToString());
            Assert.True(report.Passed, report.ToString());
            Assert.Equal(40, report.Verified);
            Assert.Equal(7, report.Faults.Length - 1);

            Run("base", dir, script: "backup.sh");
            string check = Run("restore-check", dir, script: "backup.sh");
            Assert.Contains("counts equal", check, StringComparison.Ordinal);
            Assert.Contains("42 players, 40 submissions, 40 ranked scores", check, StringComparison.Ordinal);
        }
        finally
        {
            Run("down", dir, check: false);
            Directory.Delete(dir, recursive: true);
        }
    }

    private string Run(string action, string dir, string script = "cluster.sh", bool check = true)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(Repo(), "scripts", script), action, dir }) psi.ArgumentList.Add(a);
        // The server the tests were built with, not a fresh publish; a short lease, so a killed
        // verifier's jobs are taken again within the run.
        psi.Environment["COIL_SERVER"] = Path.Combine(AppContext.BaseDirectory, "Coil.Server.dll");
        psi.Environment["COIL_API_ARGS"] = $"--address-requests-per-minute 100000000 --registrations-per-minute 100000000 --player-requests-per-minute {PlayerLimit}";
        psi.Environment["COIL_VERIFIER_ARGS"] = "--verifier-lease-seconds 3";
        psi.Environment["COIL_VERIFIER_WORKERS"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) p.Kill(entireProcessTree: true);
        output.WriteLine($"{script} {action}: {stdout.Result}{stderr.Result}");
        if (check) Assert.True(p.ExitCode == 0, $"{script} {action} failed: {stderr.Result}{stdout.Result}");
        return stdout.Result;
    }

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "cluster.sh"))) return d.FullName;
        throw new InvalidOperationException("scripts/cluster.sh was not found.");
    }
}

/// <summary>Needs every Debian package of the topology: skipped, naming the one missing, otherwise.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    private static readonly (string Program, string Package)[] Needed =
    [
        ("/usr/sbin/pgbouncer", "pgbouncer"), ("/usr/sbin/haproxy", "haproxy"), ("/usr/bin/redis-server", "redis-server"),
        ("/usr/bin/prometheus", "prometheus"), ("/usr/bin/curl", "curl"),
    ];

    public ClusterFactAttribute()
    {
        if (PostgresCluster.UnavailableReason() is { } reason) Skip = reason;
        else if (Needed.FirstOrDefault(n => !File.Exists(n.Program)) is { Program: not null } missing)
            Skip = $"{missing.Package} is not installed (Debian: apt-get install {missing.Package}); .ci/run installs it.";
    }
}
