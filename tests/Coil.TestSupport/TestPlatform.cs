using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.TestSupport;

/// <summary>
/// The tournament platform of the tests: it records every call, draws scripted or seeded numbers,
/// and answers reads, writes and submissions only when told to. Given an engine it answers later on
/// the main thread, as the real platform does; without one it answers inside the call. Callbacks it
/// does not answer stay pending for the test to call.
/// </summary>
public sealed class TestPlatform : ITournamentPlatform
{
    private readonly GameEngine? engine;

    public TestPlatform(GameEngine? engine = null) => this.engine = engine;

    /// <summary>Draws from the shared match sequence of a seed.</summary>
    public static TestPlatform Seeded(ulong seed, GameEngine? engine = null)
    {
        var random = new MatchRandom(seed);
        return new TestPlatform(engine) { Range = random.Range };
    }

    public enum Answer { None, Success, Failure }

    // Launch, music and the way back

    public int Launches { get; private set; }
    public string? Music { get; private set; }
    public int Returns { get; private set; }
    public void Launch(ITournamentCallbacks receiver) => Launches++;
    public void SetBackgroundMusic(string fileName) => Music = fileName;
    public void ReturnToPlatform() => Returns++;

    /// <summary>The player's best under each code, answered at once.</summary>
    public Dictionary<string, int> BestScores { get; } = new(StringComparer.Ordinal);
    public void GetBestScoreOfCode(string matchCode, Action<int?> onLoaded) => onLoaded(BestScores.TryGetValue(matchCode, out int best) ? best : null);

    // Player and volumes

    public ulong PlayerId { get; set; } = 1;
    public bool ThrowOnPlayerId { get; set; }
    public ulong CurrentPlayerId => ThrowOnPlayerId ? throw new InvalidOperationException("no player") : PlayerId;

    /// <summary>Plays a platform that counts the record itself (a tournament server).</summary>
    public bool KeepsProgression { get; set; }

    public float MusicVolume { get; set; } = 1f;
    public float SfxVolume { get; set; } = 1f;
    public bool ThrowOnVolume { get; set; }

    float ITournamentPlatform.MusicVolume
    {
        get => ThrowOnVolume ? throw new InvalidOperationException("volume") : MusicVolume;
        set => MusicVolume = value;
    }

    float ITournamentPlatform.SfxVolume
    {
        get => ThrowOnVolume ? throw new InvalidOperationException("volume") : SfxVolume;
        set => SfxVolume = value;
    }

    // Random draws: Range when set, else the scripted draws, else min

    public Queue<int> Draws { get; } = new();
    public List<(int Min, int Max)> RangeCalls { get; } = new();
    public Func<int, int, int>? Range { get; set; }
    /// <summary>Off for long runs (benchmarks), where the list would only grow.</summary>
    public bool RecordsRangeCalls { get; set; } = true;

    public int RandomRange(int min, int max)
    {
        if (RecordsRangeCalls) RangeCalls.Add((min, max));
        if (Range != null) return Range(min, max);
        return Draws.Count > 0 ? Draws.Dequeue() : min;
    }

    // Progression reads

    public List<IReadOnlyList<string>> Reads { get; } = new();
    public string? ReadNamespace { get; private set; }
    public bool ThrowOnRead { get; set; }
    /// <summary>When set, a read is answered: with <see cref="ReadFailure"/> if there is one, else with <see cref="Record"/>.</summary>
    public bool AnswersReads { get; set; }
    public IReadOnlyDictionary<string, object>? Record { get; set; } = Records.Fresh();
    public string? ReadFailure { get; set; }
    public Action<IReadOnlyDictionary<string, object>?>? PendingRead { get; private set; }
    public Action<string>? PendingReadFail { get; private set; }

    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
    {
        Reads.Add(keys);
        ReadNamespace = ns;
        if (ThrowOnRead) throw new InvalidOperationException("not connected");
        PendingRead = onSuccess;
        PendingReadFail = onFailure;
        if (!AnswersReads) return;
        var failure = ReadFailure;
        var record = Record;
        Deliver(() => { if (failure != null) onFailure(failure); else onSuccess(record); });
    }

    // Progression writes

    public List<IReadOnlyList<KeyValuePair<string, ProgressionValue>>> Writes { get; } = new();
    /// <summary>When set, a write is answered: with <see cref="WriteFailure"/> if there is one, else as done.</summary>
    public bool AnswersWrites { get; set; }
    public string? WriteFailure { get; set; }
    public Action? PendingWriteSuccess { get; private set; }

    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure)
    {
        Writes.Add(values.ToList());
        PendingWriteSuccess = onSuccess;
        if (!AnswersWrites) return;
        var failure = WriteFailure;
        Deliver(() => { if (failure != null) onFailure(failure); else onSuccess(); });
    }

    // Score submission and results

    public Answer SubmitAnswer { get; set; } = Answer.None;
    public string SubmitFailureReason { get; set; } = "offline";
    public bool ThrowOnSubmit { get; set; }
    public List<int> Submissions { get; } = new();
    public List<int> ResultsShown { get; } = new();

    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        if (ThrowOnSubmit) throw new InvalidOperationException("submit broke");
        Submissions.Add(score);
        var answer = SubmitAnswer;
        var reason = SubmitFailureReason;
        if (answer == Answer.Success) Deliver(onSuccess);
        else if (answer == Answer.Failure) Deliver(() => onFailure(reason));
    }

    public void DisplayResultsWithScore(int score) => ResultsShown.Add(score);

    private void Deliver(Action answer)
    {
        if (engine != null) engine.MainThread.Post(answer);
        else answer();
    }
}

/// <summary>Progression maps as the platform hands them back: every value is text.</summary>
public static class Records
{
    /// <summary>A player whose record was never written: every requested key at its default text.</summary>
    public static Dictionary<string, object> Fresh(params (string Key, string Text)[] changes)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in ProgressionRecord.MatchReadKeys) map[key] = ProgressionSchema.DefaultText(key);
        foreach (var (key, text) in changes) map[key] = text;
        return map;
    }

    public static Dictionary<string, object> Without(Dictionary<string, object> map, params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var key in keys) map.Remove(key);
        return new Dictionary<string, object>(map, StringComparer.Ordinal);
    }
}
