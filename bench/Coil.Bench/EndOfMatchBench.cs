using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// One frame of the end-of-match summary while the score counts up and the fill bar grows: the only
/// allocation should be the counter's new text.
/// </summary>
[MemoryDiagnoser]
public class EndOfMatchBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        host.Engine.Scenes.Register("Summary", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var match = scene.CreateObject("MatchController").AddComponent<MatchController>();
            match.Services = new GameServices(new QuietPlatform(), new QuietCrashReporting());
            EndOfMatchContent.Build(match, canvas, scene);
        });
        host.LoadScene("Summary");
        var m = host.Scene!.FindComponent<MatchController>()!;
        m.ResetSummaryPanel();
        m.score = 1_000_000_000;
        // A count long enough to outlast every iteration.
        m.SummaryScoreValue.GameObject.GetComponent<NumberCounter>()!.Duration = 1_000_000;
        m.ShowSummaryPanel();
        host.RunSeconds(3);
    }

    [Benchmark]
    public void CountingSummaryFrame() => host.Step();

    private sealed class QuietPlatform : ITournamentPlatform
    {
        public void Launch(ITournamentCallbacks receiver) { }
        public int RandomRange(int min, int max) => min;
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        public ulong CurrentPlayerId => 1;
        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        public void SetBackgroundMusic(string fileName) { }
    }

    private sealed class QuietCrashReporting : ICrashReportingClient
    {
        public void CheckDependencies(Action<DependencyStatus> onResult) { }
        public object? DefaultInstance => null;
        public void RecordError(Exception error) { }
    }
}
