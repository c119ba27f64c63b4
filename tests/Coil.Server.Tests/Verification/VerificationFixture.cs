using System.Net;
using System.Text.Json;
using Coil.Server.Tests.Support;
using Coil.TestSupport;
using Npgsql;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// A server that waits for replays (its own database in the shared cluster, <paramref name="verifiers"/>
/// workers inside), and players who enter a code and hand in plays of their own.
/// </summary>
public sealed class VerificationFixture : IAsyncDisposable
{
    public const int TimeLimit = 60;
    public const int MapSize = 1;
    private static readonly Dictionary<string, byte[]> Recorded = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, long), byte[]> Played = new();

    private VerificationFixture(string connectionString, RunningServer server)
    {
        ConnectionString = connectionString;
        Server = server;
        Db = NpgsqlDataSource.Create(connectionString);
    }

    public string ConnectionString { get; }
    public RunningServer Server { get; }
    public NpgsqlDataSource Db { get; }
    public Api Api => Server.Api;

    public static async Task<VerificationFixture> StartAsync(ServerFixture shared, int verifiers, params string[] settings)
    {
        string db = shared.NewDatabase();
        var server = await RunningServer.StartAsync(db, new[] { "--verification", "replay", "--verifiers", verifiers.ToString(System.Globalization.CultureInfo.InvariantCulture) }
            .Concat(settings).ToArray());
        return new VerificationFixture(db, server);
    }

    /// <summary>The bot's replay of <paramref name="code"/>, recorded once per test run.</summary>
    public static byte[] BotReplayOf(string code)
    {
        lock (Recorded)
        {
            if (!Recorded.TryGetValue(code, out var replay)) Recorded[code] = replay = BotReplays.Record(code, 1, MapSize, TimeLimit);
            return replay;
        }
    }

    /// <summary>The replay of <paramref name="code"/> as <paramref name="player"/> played it: a play of their own, recorded once per test run.</summary>
    public static byte[] ReplayFor(string code, long player)
    {
        lock (Played)
        {
            if (!Played.TryGetValue((code, player), out var replay))
                Played[(code, player)] = replay = BotReplays.RecordPlayer(code, (ulong)player, MapSize, TimeLimit, seed: (int)player);
            return replay;
        }
    }

    public static int ScoreOf(byte[] replay) => BotReplays.Decode(replay).Outcome.Score;

    /// <summary>Enters <paramref name="code"/>; the entry is dated back as far as a match takes, as if it had just been played.</summary>
    public async Task<string> EnterPlayedAsync(Registered player, string code, bool played = true)
    {
        string entry = (await Api.EnterAsync(player.Token, code, TimeLimit, MapSize)).GetProperty("entryId").GetString()!;
        if (played) await ExecuteAsync("UPDATE entries SET issued_at = issued_at - interval '5 minutes' WHERE id = @e", ("e", Guid.Parse(entry)));
        return entry;
    }

    /// <summary>
    /// The progress reports <paramref name="replay"/>'s match sent while it was played, one every
    /// two seconds of it, as arrived at the server just after the (dated back) entry.
    /// </summary>
    public Task ReportedAsync(string entry, byte[] replay) => ReportedAsync(ExecuteAsync, entry, replay);

    /// <summary>The same, through any fixture's way of running a statement.</summary>
    public static async Task ReportedAsync(Func<string, (string, object)[], Task> execute, string entry, byte[] replay)
    {
        foreach (var (frame, seconds) in ProgressOf(replay))
            await execute("""
                INSERT INTO progress_reports (entry_id, frame, match_millis, arrived_at)
                SELECT id, @f, @m, issued_at + make_interval(secs => @s) FROM entries WHERE id = @e
                """, [("e", Guid.Parse(entry)), ("f", frame), ("m", (int)(seconds * 1000)), ("s", 5 + seconds)]);
    }

    public static IEnumerable<(int Frame, double Seconds)> ProgressOf(byte[] replay) => BotReplays.ProgressOf(replay);

    /// <summary>The entry's submission once it is decided (bounded wait).</summary>
    public async Task<JsonElement> DecidedAsync(Registered player, string entry, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var answer = await Api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry, player.Token);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            var submission = answer.Body.GetProperty("submission");
            if (submission.GetProperty("status").GetString() != "pending") return submission;
            if (DateTime.UtcNow > until) throw new TimeoutException("The submission stayed pending.");
            await Task.Delay(50);
        }
    }

    public async Task<T?> ScalarAsync<T>(string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Db.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        object? result = await command.ExecuteScalarAsync();
        return result is DBNull or null ? default : (T)result;
    }

    public async Task ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Db.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await Db.DisposeAsync();
    }
}
