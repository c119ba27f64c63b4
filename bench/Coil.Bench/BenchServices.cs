using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>What the benchmarked matches run on: a platform that only draws numbers, no crash reports, no log.</summary>
internal static class BenchServices
{
    /// <param name="randomRange">The match's shared random range (an integer in [min, max)).</param>
    public static GameServices Quiet(Func<int, int, int> randomRange) =>
        new(new QuietPlatform(randomRange), new QuietCrashReporting());

    /// <summary>Engine options whose log drops everything, so logging is not part of a figure.</summary>
    public static EngineOptions SilentEngine() => new() { Log = new EngineLog(static _ => { }) };

    /// <summary>The random range is the match's; every other call answers nothing.</summary>
    private sealed class QuietPlatform(Func<int, int, int> randomRange) : ITournamentPlatform
    {
        public int RandomRange(int min, int max) => randomRange(min, max);
        public ulong CurrentPlayerId => 1;
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        public void Launch(ITournamentCallbacks receiver) { }
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public void SetBackgroundMusic(string fileName) { }
    }

    private sealed class QuietCrashReporting : ICrashReportingClient
    {
        public object? DefaultInstance => null;
        public void CheckDependencies(Action<DependencyStatus> onResult) { }
        public void RecordError(Exception error) { }
    }
}
