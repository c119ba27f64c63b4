using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform.Online;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>Online, the replays screen's library fetches a code's top verified runs: each file read, kept to watch and race, answered on the main thread.</summary>
public sealed class OnlineReplayLibraryTests : IDisposable
{
    private const string Code = "737373";
    private static readonly RetryPolicy Fast = new(TimeSpan.FromSeconds(2), 3, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(100));

    private readonly TournamentServerDouble server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-top-online-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly OnlineTournamentPlatform platform;
    private readonly List<ReplayData> raced = new();

    public OnlineReplayLibraryTests()
    {
        Directory.CreateDirectory(folder);
        platform = new OnlineTournamentPlatform(host.Engine, server.Address, folder, Fast);
    }

    public void Dispose()
    {
        platform.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private (IReadOnlyList<ReplayEntry>? Top, string? Reason) Fetch(OnlineReplayLibrary library)
    {
        (IReadOnlyList<ReplayEntry>?, string?)? answer = null;
        int thread = Environment.CurrentManagedThreadId;
        library.FetchTop(Code, (top, reason) =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            answer = (top, reason);
        });
        var until = DateTime.UtcNow.AddSeconds(60);
        while (answer == null && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            host.Step();
        }
        return answer ?? throw new TimeoutException("no answer");
    }

    private OnlineReplayLibrary Library() => new(new EmptyLibrary(), platform, host.Engine, r => { raced.Add(r); return null; }, _ => { });

    [Fact]
    public void The_top_runs_that_can_be_read_are_listed_with_their_players_and_open_and_race_from_memory()
    {
        byte[] replay = BotReplays.RecordPlayer(Code, 50, mapSize: 1, timeLimit: 30, seed: 3);
        int score = BotReplays.Decode(replay).Outcome.Score;
        server.AddScore(server.AddPlayer("Ana"), Code, score, 30, 1, replay);
        server.AddScore(server.AddPlayer("Damaged"), Code, score - 1, 30, 1, new byte[] { 9, 9, 9 });
        var library = Library();
        var (top, reason) = Fetch(library);
        Assert.Null(reason);
        var entry = Assert.Single(top!);
        Assert.Equal(("Ana", Code, score, (long)replay.Length), (entry.Player, entry.MatchCode, entry.Score, entry.Bytes));
        Assert.Equal(score, library.Open(entry)!.Outcome.Score);
        Assert.True(library.Race(entry, out string why), why);
        Assert.Equal(score, Assert.Single(raced).Outcome.Score);
    }

    [Fact]
    public void A_code_never_played_and_a_failing_server_each_answer_a_reason()
    {
        var library = Library();
        Assert.Equal((null, "No verified runs of " + Code + " yet."), Fetch(library));
        server.AddScore(server.AddPlayer("Ana"), Code, 10, 30, 1, new byte[] { 1 });
        server.Fail("GET /v1/rankings/", new Fault(FaultKind.Status, 500), times: 3);
        var (top, reason) = Fetch(library);
        Assert.Null(top);
        Assert.Contains("failed", reason, StringComparison.Ordinal);
    }

    private sealed class EmptyLibrary : IReplayLibrary
    {
        public IReadOnlyList<ReplayEntry> List() => Array.Empty<ReplayEntry>();
        public ReplayData? Open(ReplayEntry entry) => null;

        public bool Race(ReplayEntry entry, out string reason)
        {
            reason = "none";
            return false;
        }
    }
}
