using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform.Online;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>Online, the best run is the code's top verified replay on the server; anything short of it is no ghost and a short note.</summary>
public sealed class OnlineBestReplaysTests : IDisposable
{
    private const string Code = "626262";
    private static readonly Lazy<byte[]> Replay = new(() => BotReplays.RecordPlayer(Code, 40, mapSize: 1, timeLimit: 30, seed: 5));
    private static readonly RetryPolicy Fast = new(TimeSpan.FromSeconds(2), 3, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(100));

    private readonly TournamentServerDouble server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-best-online-" + Guid.NewGuid().ToString("N"));
    private readonly OnlineTournamentPlatform platform;
    private readonly List<string> log = new();

    public OnlineBestReplaysTests()
    {
        Directory.CreateDirectory(folder);
        platform = new OnlineTournamentPlatform(new HeadlessHost().Engine, server.Address, folder, Fast);
    }

    public void Dispose()
    {
        platform.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string?> Cases => new()
    {
        { "the top run", null },
        { "a code with scores but no replay", OnlineBestReplays.NoneYet },
        { "a code never played", OnlineBestReplays.NoneYet },
        { "the file failing every time", OnlineBestReplays.NotFetched },
        { "the list failing every time", OnlineBestReplays.NotFetched },
        { "a file that is no replay", OnlineBestReplays.NotFetched },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_top_verified_run_or_no_ghost_with_a_short_reason(string what, string? reason)
    {
        var friend = server.AddPlayer("Friend");
        var other = server.AddPlayer("Other");
        int score = ReplayReader.TryRead(Replay.Value, out var data, out _) ? data.Outcome.Score : -1;
        switch (what)
        {
            case "the top run":
                // The lower one has a replay too: the top is raced.
                server.AddScore(other, Code, score - 1, 30, 1, Replay.Value[..^1]);
                server.AddScore(friend, Code, score, 30, 1, Replay.Value);
                break;
            case "a code with scores but no replay": server.AddScore(friend, Code, score, 30, 1); break;
            case "a code never played": break;
            case "the file failing every time":
                server.AddScore(friend, Code, score, 30, 1, Replay.Value);
                server.Fail("GET /v1/replays/", new Fault(FaultKind.Status, 500), times: 3);
                break;
            case "the list failing every time":
                server.Fail("GET /v1/rankings/", new Fault(FaultKind.Status, 503), times: 3);
                break;
            default: server.AddScore(friend, Code, score, 30, 1, new byte[] { 1, 2, 3, 4 }); break;
        }
        var answered = new TaskCompletionSource<(ReplayData?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        new OnlineBestReplays(platform, log.Add).Fetch(Code, 7, (best, why) => answered.SetResult((best, why)));
        var (run, note) = await answered.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(reason, note);
        if (reason == null) Assert.Equal(score, run!.Outcome.Score);
        else Assert.Null(run);
    }
}
