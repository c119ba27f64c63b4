/*
 * Reads the operator's documentation from the checkout and compares its claims with the code: the
 * schema version in the health answer, and the command for playing a replay. No server is started.
 */
using System.Text.RegularExpressions;
using Coil.Server.Database;

namespace Coil.Server.Tests;

/// <summary>What the operator's documentation promises of the server, held against the server itself.</summary>
public sealed partial class DocsTests
{
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coil.sln"))) return File.ReadAllText(Path.Combine(dir.FullName, relative));
        throw new InvalidOperationException("not inside a checkout");
    }

    /// <summary>
    /// Captures the version number and allows for a missing space after each colon or comma.
    /// </summary>
    [GeneratedRegex("\"status\": ?\"ok\", ?\"schemaVersion\": ?([0-9]+)")]
    private static partial Regex HealthyAnswer();

    [Fact]
    public void The_documented_health_answer_has_this_servers_schema_version()
    {
        var found = HealthyAnswer().Matches(RepoFile("docs/SERVER.md")).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Assert.All passes on an empty list, so without this line a reworded document would go
        // unchecked.
        Assert.NotEmpty(found);
        Assert.All(found, v => Assert.Equal(Migrations.Latest, v));
    }

    [Fact]
    public void No_page_or_doc_names_a_coil_command_a_checkout_does_not_have()
    {
        Assert.DoesNotContain("coil --replay", RepoFile("docs/SERVER.md"), StringComparison.Ordinal);
        // Renders the board page in memory, so the text checked is what the class produces.
        string page = new Coil.Server.Board.BoardHtml("Board").ToString();
        Assert.DoesNotContain("coil --replay", page, StringComparison.Ordinal);
        Assert.Contains("dotnet run --project src/Coil.Desktop -- --replay FILE", page, StringComparison.Ordinal);
    }
}
