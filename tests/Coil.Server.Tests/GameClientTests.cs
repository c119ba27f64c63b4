/*
 * Runs two instances of the game's online platform against a running server and its database, and
 * checks both ends of what they exchange. The nested Game class wraps a headless engine, a
 * receiver and a platform in its own temporary folder. Its methods start a platform call that
 * reports through callbacks, call Settle so the callbacks have run, then return what they
 * captured. The tests compare those results with rows read by SQL or with answers fetched straight
 * from the server's API.
 */
using System.Text.Json;
using Coil.Engine;
using Coil.Game;
using Coil.Server.Tests.Support;
using Coil.Services.Platform;
using Coil.Services.Platform.Online;
using Coil.TestSupport;

namespace Coil.Server.Tests;

/// <summary>The game's own online platform against the real server and database: the two sides of the contract together.</summary>
[Collection(ServerGroup.Name)]
public sealed class GameClientTests(ServerFixture fixture)
{
    private static readonly MatchSettings Settings = new(60, 1, false);

    [ServerFact]
    public void Two_games_on_one_code_meet_the_same_maps_and_see_one_ranking_each_with_its_own_line()
    {
        using var ana = new Game(fixture.Server.Address, "Ana");
        using var ben = new Game(fixture.Server.Address, "Ben");
        string code = ana.Enter(Settings, null).MatchCode;
        // Ben sends Ana's code but asks for 180 seconds. Since the two values differ, the "60"
        // asserted below can only come from the settings stored with the code.
        var benMatch = ben.Enter(Settings with { TimeLimit = 180 }, code);
        // The code's first settings, and the same shared sequence for both.
        Assert.Equal("60", benMatch.GameParameters![MatchParameters.TimeLimit]);
        // Both sequences are lazy, so the draws from the two platforms alternate while
        // Assert.Equal compares them. They match only if each platform keeps its own place in the
        // sequence.
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => ana.Platform.RandomRange(0, 1000)), Enumerable.Range(0, 50).Select(_ => ben.Platform.RandomRange(0, 1000)));

        // The replay is handed over before the score is submitted; its three bytes are what the
        // octet_length query below expects to find beside score 700.
        ana.Platform.MatchRecorded(new RecordedMatch(code, 700, new byte[] { 1, 2, 3 }));
        Assert.Equal("ok", ana.Submit(700));
        Assert.Equal("ok", ben.Submit(900));
        // A repeat of the same submission is the same one.
        Assert.Equal("ok", ben.Submit(900));

        foreach (var (game, name) in new[] { (ana, "Ana"), (ben, "Ben") })
        {
            var results = game.Results();
            Assert.Equal(new[] { ("Ben", 900), ("Ana", 700) }, results.Ranking.Select(r => (r.PlayerName, r.Score)));
            Assert.Equal(name, Assert.Single(results.Ranking, r => r.IsCurrentEntry).PlayerName);
            Assert.Equal(2, results.Total);
        }
        // Three submissions were sent but Ben's second adds no row, hence two. PostgreSQL's
        // count(*) is a bigint, so it is read as long, while octet_length is an integer.
        Assert.Equal(2L, fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE match_code = @c", ("c", code)).Result);
        Assert.Equal(3, fixture.ScalarAsync<int>("SELECT octet_length(replay) FROM submissions WHERE match_code = @c AND score = 700", ("c", code)).Result);
    }

    [ServerFact]
    public void Progression_and_volumes_go_to_the_server_and_come_back_in_the_local_platforms_texts()
    {
        using var game = new Game(fixture.Server.Address, "Cy");
        game.Lobby();
        string? written = null;
        // Success and failure write to the same variable, so a refusal appears in the assertion
        // with its reason, and null means that neither callback ran.
        game.Platform.UpdateProgressionData(ProgressionSchema.Namespace,
            new[] { new KeyValuePair<string, ProgressionValue>(Constants.SelectedSnakeIndexKey, ProgressionValue.Of(4)), new(Constants.Item2UnlockedKey, ProgressionValue.Of(true)) },
            () => written = "ok", r => written = r);
        game.Platform.MusicVolume = 0.25f;
        game.Settle();
        Assert.Equal("ok", written);

        IReadOnlyDictionary<string, object>? read = null;
        game.Platform.GetProgressionData(ProgressionSchema.Namespace, new[] { Constants.SelectedSnakeIndexKey, Constants.Item2UnlockedKey, Constants.Item3UnlockedKey }, m => read = m, r => throw new InvalidOperationException(r));
        game.Settle();
        // The flag the client wrote is the server's to count: it was never sent.
        Assert.Equal(new Dictionary<string, object> { [Constants.SelectedSnakeIndexKey] = "4", [Constants.Item2UnlockedKey] = "False", [Constants.Item3UnlockedKey] = "False" }, read);

        // The token is taken from the file the platform keeps in its folder, so the volume can be
        // asked of the server directly. Reading it back through the platform would not show that
        // it had left the client.
        string token = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Folder, "online-players.json"))).RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
        var me = fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", token).Result;
        Assert.Equal(0.25, me.Body.GetProperty("musicVolume").GetDouble(), 3);
    }

    /// <summary>One game: a headless engine, its data folder and its online platform.</summary>
    private sealed class Game : IDisposable
    {
        private readonly HeadlessHost host = new();
        private readonly TestReceiver receiver = new();

        /// <summary>
        /// Property initialisers run before this body, so Folder already has its path. The scenes
        /// are registered with empty actions and the name is set before Launch.
        /// </summary>
        public Game(Uri server, string name)
        {
            Directory.CreateDirectory(Folder);
            foreach (var scene in new[] { Constants.GameScene, Constants.ProgressionRoomScene, Constants.StartMenuScene })
                host.Engine.Scenes.Register(scene, _ => { });
            Platform = new OnlineTournamentPlatform(host.Engine, server, Folder) { ChosenPlayerName = name };
            Platform.RegisterScenes();
            Platform.Launch(receiver);
        }

        /// <summary>
        /// The random part gives Ana and Ben separate folders, so neither reads the other's saved
        /// player.
        /// </summary>
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "coil-game-client-" + Guid.NewGuid().ToString("N"));
        public OnlineTournamentPlatform Platform { get; }

        /// <summary>
        /// Waits for outstanding calls, then steps the engine, four times over, so a call started
        /// during one step is waited for in the next round. A call that hangs fails the test after
        /// 30 seconds.
        /// </summary>
        public void Settle()
        {
            for (int i = 0; i < 4; i++)
            {
                Assert.True(Platform.WaitForIdle(TimeSpan.FromSeconds(30)), "the platform's calls did not finish");
                host.Step();
            }
        }

        public void Lobby()
        {
            string? failure = null;
            Platform.LoadLobby(_ => { }, r => failure = r);
            Settle();
            Assert.Null(failure);
        }

        /// <summary>
        /// Returns the newest match the receiver holds, which is this entry's only because Settle
        /// has run and no failure was reported. A null code is how the first player gets a match
        /// whose code others can use.
        /// </summary>
        public TournamentMatch Enter(MatchSettings settings, string? code)
        {
            string? failure = null;
            Platform.EnterTournament(settings, code, r => failure = r);
            Settle();
            Assert.Null(failure);
            return receiver.Matches[^1];
        }

        /// <summary>
        /// Gives "ok", the refusal's reason, or null when no callback came, leaving the judgement
        /// to the caller.
        /// </summary>
        public string? Submit(int score)
        {
            string? outcome = null;
            Platform.SubmitScore(score, () => outcome = "ok", r => outcome = r);
            Settle();
            return outcome;
        }

        public MatchResults Results()
        {
            MatchResults? results = null;
            Platform.LoadResults(r => results = r, r => throw new InvalidOperationException(r));
            Settle();
            return results!;
        }

        /// <summary>
        /// The platform is disposed before its folder is deleted. An IOException from the deletion
        /// is swallowed, so a file still in use leaves a folder behind instead of failing the test.
        /// </summary>
        public void Dispose()
        {
            Platform.Dispose();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}
