namespace Coil.Game;

/// <summary>
/// The platform a replayed match talks to: the match code's shared random sequence and the
/// recorded player, and nothing else. Requests for records and scores are never answered: a
/// replay ends with its match's outcome, before anything of that kind could matter.
/// </summary>
public sealed class ReplayPlatform : ITournamentPlatform
{
    private readonly Func<int, int, int> range;

    public ReplayPlatform(string matchCode, ulong playerId) : this(MatchRandom.FromCode(matchCode).Range, playerId) { }

    /// <summary>A platform that only draws from <paramref name="range"/> (an integer in [min, max)).</summary>
    public ReplayPlatform(Func<int, int, int> range, ulong playerId = 0)
    {
        this.range = range ?? throw new ArgumentNullException(nameof(range));
        CurrentPlayerId = playerId;
    }

    public ulong CurrentPlayerId { get; }
    public int RandomRange(int min, int max) => range(min, max);
    public void Launch(ITournamentCallbacks receiver) { }
    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
    public void DisplayResultsWithScore(int score) { }
    public void ReturnToPlatform() { }
    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }

    public float MusicVolume { get; set; } = 1;
    public float SfxVolume { get; set; } = 1;
    public void SetBackgroundMusic(string fileName) { }
}

/// <summary>Crash reports of a replayed match go nowhere: the verdict is the outcome.</summary>
public sealed class NoCrashReporting : ICrashReportingClient
{
    public void CheckDependencies(Action<DependencyStatus> onResult) { }
    public object? DefaultInstance => null;
    public void RecordError(Exception error) { }
}
