/*
 * Plays many matches in one process and checks after each that it ended as planned, was recorded
 * and ranked, and raised no error. Plan decides code, map size and ending; PlayOne enters the
 * tournament, plays to the end and waits for the results screen; AssertRecorded then compares the
 * ranking with the scores kept so far. After the last match the totals are checked in the database
 * and in the progression record, and the heap against a baseline. Platform work runs outside the
 * frame loop, so Settle alternates between waiting for it and stepping the host.
 */
using System.Diagnostics;
using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Game.Tests;

/// <summary>The soak runs alone, after the parallel tests: it neither loads their timing nor shares the match statics with them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakGroup
{
    public const string Name = "Soak, run alone";
}

/// <summary>
/// Match after match in one headless process: the bot plays on the real local platform with its
/// database in a temporary folder, through the platform's own entry, end-of-match flow and
/// automatic score submission. COIL_SOAK_MATCHES sets how many matches (100 by default).
/// </summary>
[Collection(SoakGroup.Name)]
[Trait("Category", "Soak")]
public sealed class SoakTests : IDisposable
{
    public const string MatchesVariable = "COIL_SOAK_MATCHES";
    private const int DefaultMatches = 100;
    /// <summary>
    /// 36,000 frames, ten minutes at 60 frames a second. It only keeps a match that never ends from
    /// hanging the test.
    /// </summary>
    private const int PlayFrameBudget = 60 * 60 * 10;
    private const int EndFrameBudget = 60 * 60 * 2;

    /// <summary>Heap growth allowed between the baseline match and the last one.</summary>
    private const long MemoryToleranceBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The GUID keeps runs on the same machine out of each other's database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-soak-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // Pooled connections keep the database file open, and Windows refuses to delete an open
        // file. If deletion still fails with an IOException, the folder is left behind and the
        // test result stands.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Used both for what Plan asks for and for what PlayOne finds, so the two can be compared
    /// directly.
    /// </summary>
    private enum Ending { TimeUp, LastLifeLost, Abandoned }

    /// <summary>Two plays per match code, so every ranking holds two entries; map sizes and endings rotate.</summary>
    private static (string Code, int MapSize, Ending Planned) Plan(int index)
    {
        // Indexes 6 and 7 both give pair 3: code "400003", map size 1, Abandoned. Sizes repeat
        // every 3 pairs and endings every 5, so 15 pairs, or 30 matches, go through all
        // combinations.
        int pair = index / 2;
        var planned = (pair % 5) switch { 1 => Ending.LastLifeLost, 3 => Ending.Abandoned, _ => Ending.TimeUp };
        return ((400_000 + pair).ToString(CultureInfo.InvariantCulture), 1 + pair % 3, planned);
    }

    private static int MatchCount()
    {
        string? text = Environment.GetEnvironmentVariable(MatchesVariable);
        // NumberStyles.None takes digits only, so an unset variable, "-5" or " 20" falls back to
        // the default, as does "0".
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultMatches;
    }

    [Fact]
    public void The_bot_plays_match_after_match_without_errors_lost_scores_or_growing_memory()
    {
        int matches = MatchCount();
        // 100 matches put the baseline after match 10, 5 put it after match 1, and 5,000 after
        // match 100. Waiting keeps what is loaded or cached early on from counting as growth.
        int baselineAt = Math.Clamp(matches / 10, 1, 100);
        using var crashReporting = new CrashReportingOn();
        var reports = new TestCrashReporting();
        var errors = new List<string>();
        var host = new HeadlessHost(new EngineOptions
        {
            Log = new EngineLog(line => { if (line.StartsWith("error:", StringComparison.Ordinal)) errors.Add(line); }),
        });
        // The match switches the log off when it is created; the soak wants to hear every error.
        host.Engine.Scenes.SceneLoaded += _ => host.Engine.Log.Enabled = true;
        // Disposed when the test method ends, which is before Dispose deletes the folder its
        // database is in.
        using var platform = new LocalTournamentPlatform(host.Engine, folder);
        var services = new GameServices(platform, reports);
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true });
        platform.RegisterScenes();
        // The store opens in platform work, so readiness can only be judged after settling.
        Settle(host, platform);
        Assert.True(platform.IsReady, platform.StoreMessage);
        platform.Launch(new TournamentGameController(host.Engine, services));
        Settle(host, platform);

        var scores = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var endings = new Dictionary<Ending, int>();
        int hardMatches = 0, best = 0;
        long total = 0, baseline = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < matches; i++)
        {
            var (code, mapSize, planned) = Plan(i);
            var (ending, score) = PlayOne(host, platform, code, mapSize, planned);
            // The bot may lose its last life before the time is up, so that ending is accepted for
            // a TimeUp plan. The other two plans must come out exactly.
            Assert.True(ending == planned || (planned == Ending.TimeUp && ending == Ending.LastLifeLost),
                $"match {i} (code {code}) was to end by {planned} but ended by {ending}");
            endings[ending] = endings.GetValueOrDefault(ending) + 1;

            if (!scores.TryGetValue(code, out var ofCode)) scores[code] = ofCode = new List<int>();
            ofCode.Add(score);
            // Both plays of a code have the same map size and plan, so the same seed must lead to
            // the same score.
            if (ofCode.Count == 2) Assert.True(ofCode[0] == ofCode[1], $"code {code} replayed to {ofCode[1]}, first play scored {ofCode[0]}");
            AssertRecorded(host, platform, code, score, ofCode);

            if (mapSize == (int)MapSize.Large) hardMatches++;
            best = Math.Max(best, score);
            total += score;
            // Checked after each match, so that an error fails the run at the match that caused
            // it.
            Assert.Empty(reports.Errors);
            Assert.Empty(errors);
            if (i + 1 == baselineAt) baseline = GC.GetTotalMemory(forceFullCollection: true);
        }
        // Taken before the closing checks, whose own allocations would otherwise count as growth.
        long last = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"{matches} matches in {clock.Elapsed.TotalSeconds:F1} s; endings {string.Join(", ", endings.Select(e => $"{e.Key} {e.Value}"))}; " +
            $"heap after match {baselineAt}: {baseline / 1024} KiB, after the last: {last / 1024} KiB");

        AssertStore(platform, matches, total);
        AssertProgression(host, platform, matches, hardMatches, best);
        // With a single match, baseline and last measurement belong to the same match and there is
        // no growth to judge.
        if (matches > baselineAt) Assert.True(last - baseline <= MemoryToleranceBytes, $"heap grew from {baseline} to {last} bytes");
    }

    private static (Ending Ending, int Score) PlayOne(HeadlessHost host, LocalTournamentPlatform platform, string code, int mapSize, Ending planned)
    {
        string? failure = null;
        platform.EnterTournament(new MatchSettings(Constants.DefaultTimeLimit, mapSize, CashGame: false), code, f => failure = f);
        // Single rounds are used so that the loop stops as soon as the game scene is up and play
        // is not advanced further than needed.
        for (int i = 0; i < 60 && host.Scene?.Name != Constants.GameScene; i++) Settle(host, platform, rounds: 1);
        Assert.Null(failure);
        Assert.Equal(Constants.GameScene, host.Scene!.Name);
        var match = host.Scene.FindComponent<MatchController>()!;
        Assert.Equal(mapSize, (int)match.mapSize);

        // An idle player, who never steers, runs into the top wall until the lives are gone.
        if (planned == Ending.LastLifeLost) host.Scene.Find("Autoplay")!.SetActive(false);
        bool abandoned = false;
        for (int frame = 0; frame < PlayFrameBudget && !match.gameEnded; frame++)
        {
            // The match clock counts down, so this is reached 30 seconds into play. Abandon steps
            // the host itself, hence no further step in this pass.
            if (planned == Ending.Abandoned && !abandoned && match.timeSeconds <= Constants.DefaultTimeLimit - 30)
            {
                Abandon(host, match);
                abandoned = true;
                continue;
            }
            host.Step();
        }
        Assert.True(match.gameEnded, $"match {code} did not end");
        int score = match.score;
        // The order decides: an abandoned match counts as such whatever its clock says, and a
        // match with no lives left counts as LastLifeLost even if the time is also up.
        var ending = abandoned ? Ending.Abandoned : match.livesLeft > 0 && match.timeSeconds <= 0 ? Ending.TimeUp : Ending.LastLifeLost;
        if (ending == Ending.LastLifeLost) Assert.Equal(0, match.livesLeft);

        // The summary, the automatic submission 15 s after it (nobody presses anything), and the
        // platform's results screen.
        long endedAt = host.Engine.Clock.UnscaledTimeMicros;
        for (int frame = 0; frame < EndFrameBudget && host.Scene!.Name != LocalTournamentPlatform.ResultsScene; frame++)
        {
            // Frames pass much faster than real time. Without the wait, simulated seconds would
            // run on while the platform is still writing, and the interval measured below would
            // depend on the machine's speed.
            platform.WaitForIdle(TimeSpan.FromSeconds(30));
            host.Step();
        }
        Assert.Equal(LocalTournamentPlatform.ResultsScene, host.Scene!.Name);
        double untilResults = (host.Engine.Clock.UnscaledTimeMicros - endedAt) / 1e6;
        // Less than 15 seconds would mean that the score went out before the automatic submission
        // was due.
        Assert.InRange(untilResults, 15, 60);
        return (ending, score);
    }

    /// <summary>The way a player abandons: the corner button, then Yes in the question.</summary>
    private static void Abandon(HeadlessHost host, MatchController match)
    {
        var canvas = match.canvas.GameObject;
        host.Click(canvas.FindDeep("AbortGameButton")!.GetComponent<Button>()!);
        // The click takes effect through the frame loop, so a frame has to pass before the dialog
        // can be checked.
        host.Step();
        Assert.True(match.AbortGameDialog.ActiveSelf);
        host.Click(match.AbortGameDialog.FindDeep("AbortGameYesButton")!.GetComponent<Button>()!);
        host.Step();
        Assert.True(match.gameEnded);
    }

    private static void AssertRecorded(HeadlessHost host, LocalTournamentPlatform platform, string code, int score, List<int> ofCode)
    {
        MatchResults? results = null;
        string? failure = null;
        platform.LoadResults(r => results = r, f => failure = f);
        Settle(host, platform);
        Assert.Null(failure);
        Assert.NotNull(results);
        Assert.Equal(code, results!.MatchCode);
        Assert.True(results.Recorded);
        Assert.Equal(score, results.Score);
        // The ranking runs from high to low. After the first play it holds one score, after the
        // second two equal ones, so the current entry can only be told by its flag.
        Assert.Equal(ofCode.OrderByDescending(s => s), results.Ranking.Select(r => r.Score));
        Assert.Single(results.Ranking, r => r.IsCurrentEntry);
        Assert.Equal(score, results.Ranking.Single(r => r.IsCurrentEntry).Score);
    }

    private static void AssertStore(LocalTournamentPlatform platform, int matches, long total)
    {
        // A separate read-only connection checks what is really in the database and not what the
        // platform reports. Without pooling, it leaves no open handle behind for the folder's
        // deletion.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = platform.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // SUM over no rows is NULL in SQL; COALESCE turns it into 0, so an empty table fails on
        // the count and not on reading the value.
        command.CommandText = "SELECT COUNT(*), COALESCE(SUM(score), 0) FROM scores;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(matches, reader.GetInt64(0));
        Assert.Equal(total, reader.GetInt64(1));
    }

    private static void AssertProgression(HeadlessHost host, LocalTournamentPlatform platform, int matches, int hardMatches, int best)
    {
        IReadOnlyDictionary<string, object>? record = null;
        // The failure callback does nothing, because a failed read leaves the record null and the
        // assertion below catches that.
        platform.GetProgressionData(ProgressionSchema.Namespace, ProgressionRecord.MatchReadKeys, m => record = m, _ => { });
        Settle(host, platform);
        Assert.NotNull(record);
        // Compared as text, so it doesn't matter which numeric type the stored value comes back
        // as.
        Assert.Equal(matches.ToString(CultureInfo.InvariantCulture), record![Constants.GamesPlayedKey].ToString());
        Assert.Equal(hardMatches.ToString(CultureInfo.InvariantCulture), record[Constants.HardGamesPlayedKey].ToString());
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), record[Constants.HighScoreAllTimeKey].ToString());
    }

    private static void Settle(HeadlessHost host, LocalTournamentPlatform platform, int rounds = 4)
    {
        // Each round lets pending work finish and then steps a frame, in which its callbacks can
        // arrive. Those may start new work, so one round is not always enough.
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
            host.Step();
        }
    }
}
