using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Bench;

/// <summary>
/// Latency of one score submission and one end-of-match progression write (plain, and merged as the
/// platform writes it) on the local database, and of the file-identity check made before answers:
/// each measurement is a single operation, so the median and p99 are per operation. "Store" is the
/// committed transaction alone; "Platform" adds the worker hop and delivery on the next frame.
/// </summary>
[Config(typeof(PerOperationConfig))]
public class PlatformStoreBench : IDisposable
{
    private string folder = null!;
    private PlatformStore store = null!;
    private HeadlessHost host = null!;
    private LocalTournamentPlatform platform = null!;
    private ulong playerId;
    private int counter;
    private List<KeyValuePair<string, ProgressionValue>> endOfMatch = null!;
    private Dictionary<string, string> known = null!;
    private bool answered;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "coil-bench-" + Guid.NewGuid().ToString("N"));
        store = PlatformStore.Open(Path.Combine(folder, "store"), TimeSpan.FromSeconds(3));
        playerId = store.CurrentPlayer().Id;
        store.RecordMatch("123456", new MatchSettings(120, 2, false));
        endOfMatch = ProgressionRecord.EndOfMatchWrite(Enumerable.Repeat(true, 11).ToArray(), 12, 25000, 40, 12, 3);
        known = endOfMatch.ToDictionary(v => v.Key, v => v.Value.ToString(), StringComparer.Ordinal);

        host = new HeadlessHost();
        host.Engine.Scenes.Register(Constants.GameScene, _ => { });
        platform = new LocalTournamentPlatform(host.Engine, Path.Combine(folder, "platform"));
        platform.Launch(new TestReceiver());
        Settle();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        platform.Dispose();
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [IterationSetup(Target = nameof(PlatformSubmitScore))]
    public void EnterMatch()
    {
        platform.EnterTournament(new MatchSettings(120, 2, false), "654321", _ => { });
        Settle();
    }

    [Benchmark]
    public bool StoreSubmitScore() => store.SubmitScore("entry-" + (++counter).ToString(System.Globalization.CultureInfo.InvariantCulture), "123456", playerId, counter);

    [Benchmark]
    public void StoreProgressionUpdate() => store.WriteProgression(playerId, ProgressionSchema.Namespace, endOfMatch);

    /// <summary>The write the platform makes: read the stored values and join the write in one transaction.</summary>
    [Benchmark]
    public void StoreProgressionMerge() => store.MergeProgression(playerId, ProgressionSchema.Namespace, endOfMatch, known);

    /// <summary>The check made before each answer: is the file at the path the one open?</summary>
    [Benchmark]
    public bool StoreIdentityCheck() => store.IsAtItsPath();

    [Benchmark]
    public bool PlatformSubmitScore()
    {
        answered = false;
        platform.SubmitScore(++counter, () => answered = true, _ => { });
        Settle();
        return answered;
    }

    [Benchmark]
    public bool PlatformProgressionUpdate()
    {
        answered = false;
        platform.UpdateProgressionData(ProgressionSchema.Namespace, endOfMatch, () => answered = true, _ => { });
        Settle();
        return answered;
    }

    private void Settle()
    {
        for (int i = 0; i < 2; i++)
        {
            platform.WaitForIdle(TimeSpan.FromSeconds(30));
            host.Step();
        }
    }
}

/// <summary>One operation per measurement, with median and p99 columns.</summary>
public sealed class PerOperationConfig : ManualConfig
{
    public PerOperationConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(20).WithIterationCount(400).WithLaunchCount(1));
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column());
    }
}

/// <summary>The 99th percentile of the single-operation measurements.</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of one operation";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        if (report == null) return "-";
        var times = report.AllMeasurements
            .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Result)
            .Select(m => m.Nanoseconds / Math.Max(1, m.Operations))
            .OrderBy(t => t)
            .ToArray();
        if (times.Length == 0) return "-";
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        return (p99 / 1_000_000).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }
}
