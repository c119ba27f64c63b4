/*
 * Checks how a font pattern is turned into a file path by two routes, running fc-match as a
 * command and asking the library loaded in the process, and through the Find entry point. The
 * command route and Find report trouble through a callback, which the tests gather into a list. A
 * good lookup leaves that list empty, while a failed command returns null and adds a line. The
 * comparison needs a working fc-match on the machine.
 */
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class FontLookupTests
{
    // The library in the process must choose what the command chooses, weights and families alike.
    [Theory]
    [InlineData("sans-serif:bold")]
    [InlineData("sans-serif")]
    [InlineData("serif:italic")]
    [InlineData("monospace")]
    [InlineData("no such family at all:weight=200")]
    public void The_library_chooses_the_file_fc_match_prints(string pattern)
    {
        var problems = new List<string>();
        string? command = FontLookup.ThroughCommand(pattern, problems.Add);
        Assert.Empty(problems);
        // Two nulls would compare equal below, so the command must first have named a file.
        Assert.False(string.IsNullOrEmpty(command));
        Assert.Equal(command, FontLookup.ThroughLibrary(pattern));
    }

    [Fact]
    public void The_game_s_faces_are_found_as_usable_files()
    {
        var log = new List<string>();
        foreach (var pattern in new[] { "sans-serif:bold", "sans-serif" })
        {
            string? file = FontLookup.Find(pattern, log.Add);
            Assert.True(File.Exists(file), pattern);
        }
        Assert.Empty(log);
    }

    [Fact]
    public void A_command_that_never_answers_is_stopped_and_gives_no_font()
    {
        if (OperatingSystem.IsWindows()) return; // a shell script stands in for the command
        string dir = Directory.CreateTempSubdirectory("coil-fc-").FullName;
        try
        {
            string script = Path.Combine(dir, "fc-match");
            File.WriteAllText(script, "#!/bin/sh\nsleep 60\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new List<string>();
            Assert.Null(FontLookup.ThroughCommand("sans-serif", log.Add, script, timeoutMs: 300));
            // The script prints nothing, so null alone would not show that the timeout ended the
            // wait; the message does.
            Assert.Contains(log, line => line.Contains("did not answer", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_command_is_said_and_gives_no_font()
    {
        var log = new List<string>();
        Assert.Null(FontLookup.ThroughCommand("sans-serif", log.Add, "/nonexistent/fc-match"));
        Assert.Single(log);
    }
}
