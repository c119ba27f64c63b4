/*
 * Runs the script through bash from a closed working directory and checks its exit codes and
 * output. One test gives it a data folder inside that directory and expects a clean refusal; the
 * other gives it a reachable folder and takes it through start, status and stop. Both need root
 * and an installed PostgreSQL, which RootFactAttribute checks, skipping them otherwise.
 */
using System.Diagnostics;

namespace Coil.Server.Tests;

/// <summary>scripts/dev-postgres.sh run by root from a folder the postgres user cannot enter, as an operator's shell often is.</summary>
public sealed class DevPostgresScriptTests : IDisposable
{
    // Made owner-only (0700): closed to the postgres user.
    private readonly string closed = Directory.CreateTempSubdirectory("coil-pg-closed-").FullName;

    public void Dispose() => Directory.Delete(closed, recursive: true);

    /// <summary>
    /// Climbs from the test binaries to the folder holding Coil.sln, so it works whatever the build
    /// output path is.
    /// </summary>
    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coil.sln"))) return Path.Combine(dir.FullName, "scripts", "dev-postgres.sh");
        throw new InvalidOperationException("not inside a checkout");
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        // The closed folder is the working directory in both tests, so a command run as the
        // postgres user starts where that user can't go.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = closed, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Script());
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one to its end first could deadlock once the other's pipe filled up.
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the script did not finish");
        return (p.ExitCode, output.Result, error);
    }

    [RootFact]
    public void A_folder_the_postgres_user_cannot_reach_is_refused_in_one_line_and_nothing_is_left()
    {
        // Two levels that don't exist yet, so a script that created either before refusing would
        // be caught by the check for an empty folder.
        string dir = Path.Combine(closed, "a", "b");
        var (code, _, error) = Run("start", dir, LoopbackServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, code);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("postgres user cannot reach " + dir, error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(closed));
    }

    [RootFact]
    public void A_reachable_folder_starts_and_stops_without_noise_from_the_callers_folder()
    {
        // Placed directly under the temp folder, not inside the closed one.
        string dir = Path.Combine(Path.GetTempPath(), "coil-pg-open-" + Guid.NewGuid().ToString("N"));
        string port = LoopbackServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var start = Run("start", dir, port);
            Assert.True(start.Code == 0, start.Error);
            Assert.Contains("Connection: Host=127.0.0.1;Port=" + port, start.Output, StringComparison.Ordinal);
            var status = Run("status", dir);
            Assert.Equal(0, status.Code);
            var stop = Run("stop", dir);
            Assert.Equal(0, stop.Code);
            foreach (var run in new[] { start, status, stop }) Assert.DoesNotContain("could not change directory", run.Output + run.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Stops again in case an assertion failed while the server was up; the result is
            // ignored, and the folder is deleted only after that.
            Run("stop", dir);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A test that needs root: the script hands its folder to the postgres user then.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason.
        if (!Environment.IsPrivilegedProcess) Skip = "Runs the script as root, which hands the cluster to the postgres user.";
        else if (!Directory.Exists("/usr/lib/postgresql")) Skip = "PostgreSQL is not installed.";
    }
}
