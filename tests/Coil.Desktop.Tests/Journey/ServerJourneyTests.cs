using System.Globalization;
using System.Numerics;
using Coil.Game;
using Coil.Services.Platform;
using Coil.ServerTestSupport;
using Npgsql;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>A window test against the real tournament server: skipped, with the reason, without a display or PostgreSQL.</summary>
public sealed class ServerWindowFactAttribute : FactAttribute
{
    public ServerWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? PostgresCluster.UnavailableReason();
    }
}

// Two players on one match code, each in the real program against the real server and its
// database. A results screen shows the ranking as it stood when it opened, so the games play in
// turn: Ana draws a fresh code, Bob joins it, and Ana's next results show both.
public sealed partial class JourneyTests
{
    // Two long bot-played matches in turn: few frames drawn besides the screenshots keeps the test short.
    private const int SparseDrawing = 60;

    // Undrawn frames run far faster than the server answers, so the waits for it take many; the run's timeout bounds them.
    private const long OnlineFrameBudget = 1_000_000;

    // The results screen offers the match's replay once its answer from the server is shown.
    private const string ResultsShown = "WatchButton";

    [ServerWindowFact]
    public async Task Two_players_on_one_code_stand_in_one_ranking_on_both_results_screens_and_in_the_database()
    {
        using var cluster = PostgresCluster.Start();
        string connection = cluster.CreateDatabase("coil");
        await using var server = await RunningServer.StartAsync(connection);
        string url = server.Address.ToString();
        using var bob = new DesktopProcess { Timeout = TimeSpan.FromMinutes(2) };
        var at = ReadOnlinePlaces();
        string shots = ShotFolder("journey-two-players");

        var anaFirst = new ScriptWriter(shots);
        anaFirst.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        anaFirst.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton")
            .Click(30, at.SixtySeconds).Shot(60, "01-ana-lobby").Click(70, at.Enter);
        anaFirst.WaitScene(Constants.GameScene).Shot(900, "02-ana-match");
        anaFirst.WaitButton("SubmitButton").Click(30, at.Submit);
        anaFirst.WaitScene(LocalTournamentPlatform.ResultsScene).WaitButton(ResultsShown).Shot(10, "03-ana-results").Quit(61);
        var (anaFirstRun, anaTrace) = Play(app, anaFirst, SparseDrawing, OnlineFrameBudget, "--autoplay", "--platform-url", url, "--player-name", "Ana");
        AssertShotsTaken(anaFirst, anaTrace);
        Assert.Equal(1, RankingRowsShown(anaFirst.Shots[^1]));

        // The code the server drew for Ana's match, which Bob is given as a friend's code.
        string code = Assert.Single(await QueryAsync(connection, "SELECT match_code FROM submissions")).Single();

        var bobScript = new ScriptWriter(shots);
        bobScript.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        bobScript.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Shot(30, "04-bob-lobby").Click(40, at.Enter);
        bobScript.WaitButton("SubmitButton").Click(30, at.Submit);
        bobScript.WaitScene(LocalTournamentPlatform.ResultsScene).WaitButton(ResultsShown).Shot(10, "05-bob-results").Quit(61);
        var (bobRun, bobTrace) = Play(bob, bobScript, SparseDrawing, OnlineFrameBudget, "--autoplay", "--platform-url", url, "--player-name", "Bob", "--match-code", code);
        AssertShotsTaken(bobScript, bobTrace);
        Assert.Equal(2, RankingRowsShown(bobScript.Shots[^1]));

        // Ana comes back to the code and gives up at once: her results open on the ranking with Bob in it.
        var anaAgain = new ScriptWriter(shots);
        anaAgain.WaitScene(Constants.StartMenuScene).Click(60, at.Play);
        anaAgain.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Click(30, at.Enter);
        anaAgain.WaitScene(Constants.GameScene).WaitButton("AbortGameButton").Click(30, at.Abort);
        anaAgain.WaitObject("AbortGameDialog").Click(30, at.AbortYes);
        anaAgain.WaitButton("SubmitButton").Click(30, at.Submit);
        anaAgain.WaitScene(LocalTournamentPlatform.ResultsScene).WaitButton(ResultsShown).Shot(10, "06-ana-results-again").Quit(61);
        var (anaAgainRun, anaAgainTrace) = Play(app, anaAgain, SparseDrawing, OnlineFrameBudget, "--autoplay", "--platform-url", url, "--match-code", code);
        AssertShotsTaken(anaAgain, anaAgainTrace);
        Assert.Equal(2, RankingRowsShown(anaAgain.Shots[^1]));

        // In the database: one code with both players' scores (Ana's first, her best, and the one she gave up).
        var scores = await QueryAsync(connection, """
            SELECT p.display_name, s.score, s.match_code FROM submissions s JOIN players p ON p.id = s.player_id ORDER BY s.submitted_at
            """);
        Assert.Equal(new[] { "Ana", "Bob", "Ana" }, scores.Select(r => r[0]));
        Assert.All(scores, r => Assert.Equal(code, r[2]));
        Assert.True(int.Parse(scores[0][1], CultureInfo.InvariantCulture) > 0 && int.Parse(scores[1][1], CultureInfo.InvariantCulture) > 0, "a bot scored nothing");
        Assert.Equal(new[] { "Ana", "Bob" }, (await QueryAsync(connection, "SELECT DISTINCT display_name FROM players ORDER BY 1")).Select(r => r[0]));
        // The code's ranking, each player's best: Ana's first score, not the one she gave up.
        var ranking = await QueryAsync(connection, """
            SELECT p.display_name, b.score FROM ranking_bests b JOIN players p ON p.id = b.player_id WHERE b.match_code = @code ORDER BY 1
            """, ("code", code));
        Assert.Equal(new[] { ("Ana", scores[0][1]), ("Bob", scores[1][1]) }, ranking.Select(r => (r[0], r[1])));
        Assert.DoesNotContain("threw", anaFirstRun.Error + bobRun.Error + anaAgainRun.Error, StringComparison.Ordinal);
    }

    private sealed record OnlinePlaces(Vector2 Play, Vector2 TutorialClose, Vector2 SixtySeconds, Vector2 Enter, Vector2 Submit, Vector2 Abort, Vector2 AbortYes);

    private static OnlinePlaces ReadOnlinePlaces()
    {
        using var layout = new SceneLayout(online: true);
        return new OnlinePlaces(
            Play: layout.Centre(Constants.StartMenuScene, "MenuPanel", "Play"),
            TutorialClose: layout.Centre(Constants.StartMenuScene, "TutorialPanel", "Close"),
            SixtySeconds: layout.Centre(LocalTournamentPlatform.LobbyScene, "TournamentPanel", "TimeLimitChoice0"),
            Enter: layout.Centre(LocalTournamentPlatform.LobbyScene, "EnterTournamentButton"),
            Submit: layout.Centre(Constants.GameScene, "SummaryPanel", "SubmitButton"),
            Abort: layout.Centre(Constants.GameScene, "AbortGameButton"),
            AbortYes: layout.Centre(Constants.GameScene, "AbortGameDialog", "AbortGameYesButton"));
    }

    /// <summary>
    /// How many lines the results screen's ranking shows: bands of light text in the name column
    /// (left of the centred caption), top to bottom of the ranking panel.
    /// </summary>
    private static int RankingRowsShown(string shot)
    {
        var picture = new Screenshot(shot);
        int left = picture.Width * 19 / 100, right = picture.Width * 39 / 100;
        int top = picture.Height * 42 / 100, bottom = picture.Height * 80 / 100;
        // A gap of a few rows inside a line (a descender under a capital's foot) does not start a new one.
        const int LineGap = 8;
        int bands = 0, lastText = top - LineGap - 1;
        for (int y = top; y < bottom; y++)
        {
            if (picture.Count(left, y, right, y + 1, c => c.R > 200 && c.G > 200 && c.B > 200) <= 2) continue;
            if (y - lastText > LineGap) bands++;
            lastText = y;
        }
        return bands;
    }

    private static async Task<List<string[]>> QueryAsync(string connection, string sql, params (string Name, object Value)[] parameters)
    {
        // Unpooled: nothing of the test's stays connected once the cluster stops.
        await using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ConnectionString);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string[]>();
        while (await reader.ReadAsync())
            rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture)!).ToArray());
        return rows;
    }
}
