/*
 * Starts the built server as a separate process and judges it from outside: by its health answer,
 * exit code, standard output and error lines. One test lets it serve on the fixture's database
 * until it is told to stop. The others pass arguments that make it end by itself, so they wait for
 * the exit before reading anything. The second class starts no process: it compares the options
 * the help knows with the settings table in docs/SERVER.md, found by walking up from the test
 * binaries.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>The built program as an operator starts it: its options, its environment, its exit codes.</summary>
[Collection(ServerGroup.Name)]
public sealed class ServerProcessTests(ServerFixture fixture)
{
    /// <summary>
    /// The connection string comes by --db in one run and by COIL_DB in the other, never by both,
    /// so each source is proved alone.
    /// </summary>
    [ServerTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Serves_on_the_given_url_from_the_option_or_the_environment_and_stops_cleanly(bool dbOnCommandLine)
    {
        int port = PostgresCluster.FreePort();
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}" };
        var environment = new Dictionary<string, string>();
        if (dbOnCommandLine) args.AddRange(new[] { "--db", fixture.ConnectionString });
        else environment["COIL_DB"] = fixture.ConnectionString;
        using var server = ServerProgram.Start(args, environment);

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}"), Timeout = TimeSpan.FromSeconds(5) };
        // A started process may not be listening yet, so health is polled for up to 60 seconds
        // before anything is asserted.
        var health = await server.WaitForHealthAsync(http, TimeSpan.FromSeconds(60));
        Assert.Equal("ok", health.GetProperty("status").GetString());

        Assert.Equal(0, server.Terminate(TimeSpan.FromSeconds(30)));
        // Standard output is one JSON object per line.
        Assert.All(server.Output.Where(l => l.Length > 0), line => JsonDocument.Parse(line).Dispose());
        // Assert.All passes on an empty list, so this check also proves that something was
        // written.
        Assert.Contains(server.Output, line => line.Contains("schema version", StringComparison.Ordinal));
    }

    /// <summary>
    /// Code 2 goes with arguments that are missing or unreadable, code 3 with a database that does
    /// not answer. The third case is well formed but points at port 1, and Timeout=2 keeps the
    /// failed connection short.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "--db")]
    [InlineData(new[] { "--db", "Host=127.0.0.1;Username=x", "--entry-grace-minutes", "soon" }, 2, "entry-grace-minutes")]
    [InlineData(new[] { "--db", "Host=127.0.0.1;Port=1;Username=x;Timeout=2" }, 3, "could not be reached")]
    public void A_start_that_cannot_serve_ends_with_its_exit_code_and_a_message(string[] args, int exitCode, string message)
    {
        using var server = ServerProgram.Start(args, new Dictionary<string, string>());
        // ExitCode throws while the process still runs, so the bounded wait has to come first.
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(60)), "The server did not stop by itself.");
        Assert.Equal(exitCode, server.Process.ExitCode);
        Assert.Contains(message, string.Join('\n', server.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_setting_and_starts_nothing(string option)
    {
        // No database is given: help alone must not reach for one.
        using var server = ServerProgram.Start(new[] { option }, new Dictionary<string, string>());
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(60)), "The server did not stop by itself.");
        // The wait with a timeout can return before redirected output has been read to its end;
        // the one without a timeout also waits for that.
        server.Process.WaitForExit();
        Assert.Equal(0, server.Process.ExitCode);
        string help = string.Join('\n', server.Output);
        // Only a minimum: an option absent from this list does not fail here. The exact match is
        // made in ServerHelpTests.
        foreach (string setting in new[] { "--db", "--urls", "--player-requests-per-minute", "--address-requests-per-minute", "--registrations-per-minute",
            "--entry-grace-minutes", "--cash-games-for-new-players", "--role", "--verifiers", "--verification", "--verifier-lease-seconds", "COIL_" })
            Assert.Contains(setting, help, StringComparison.Ordinal);
    }
}

/// <summary>What --help lists and what the operator's documentation lists are one set of settings.</summary>
public sealed class ServerHelpTests
{
    [Fact]
    public void Help_lists_exactly_the_settings_of_the_documented_table()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "SERVER.md"));
        // A missing heading gives -1, on which the next search throws, so a renamed section fails
        // the test instead of matching nothing.
        int start = doc.IndexOf("### Settings", StringComparison.Ordinal);
        int end = doc.IndexOf("`--help`", start, StringComparison.Ordinal);
        // Takes table rows that open with an option in backticks and keeps all up to the closing
        // backtick. A pipe inside a table cell is written escaped, so a cell holding --x a\|b
        // becomes --x a|b.
        var documented = System.Text.RegularExpressions.Regex.Matches(doc[start..end], @"^\| `(--[^`]+)`", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value.Replace("\\|", "|", StringComparison.Ordinal)).ToArray();
        // Without this, two empty lists would count as equal.
        Assert.NotEmpty(documented);
        // Both sides are sorted, so order does not matter, but an option listed twice on one side
        // alone fails.
        Assert.Equal(documented.Order(StringComparer.Ordinal), Coil.Server.Settings.ServerHelp.Options.Order(StringComparer.Ordinal));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds Coil.sln; above the root Parent is
        // null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coil.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
