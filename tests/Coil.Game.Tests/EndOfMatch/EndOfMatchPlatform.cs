/*
 * Lets a test choose the platform's answers and look up the calls made to it. Settable properties
 * select success, failure or an exception. A request takes its answer from them when it is made
 * and posts the callback to the engine's main thread, so nothing arrives before that queue runs.
 * Records builds the text maps that a read can return.
 */
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>
/// A tournament platform for the end of a match: it answers reads, writes and submissions later on
/// the main thread, as the real one does, and records what it was asked.
/// </summary>
public sealed class EndOfMatchPlatform : ITournamentPlatform
{
    private readonly GameEngine engine;

    public EndOfMatchPlatform(GameEngine engine) => this.engine = engine;

    public IReadOnlyDictionary<string, object>? Record { get; set; } = Records.Fresh();
    public string? ReadFailure { get; set; }
    public bool ThrowOnRead { get; set; }
    public int Reads { get; private set; }

    public string? WriteFailure { get; set; }
    public List<IReadOnlyList<KeyValuePair<string, ProgressionValue>>> Writes { get; } = new();

    /// <summary>
    /// None means that no callback is ever posted, which leaves a submission pending.
    /// </summary>
    public enum Answer { None, Success, Failure }
    public Answer SubmitAnswer { get; set; } = Answer.None;
    public string SubmitFailureReason { get; set; } = "offline";
    public bool ThrowOnSubmit { get; set; }
    public List<int> Submissions { get; } = new();
    public List<int> ResultsShown { get; } = new();
    public int Returns { get; private set; }

    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
    {
        // Counted before the possible throw, so Reads includes requests that could not be sent. In
        // that case neither callback runs.
        Reads++;
        if (ThrowOnRead) throw new InvalidOperationException("not connected");
        // Taken now, so that setting ReadFailure or Record after the request affects the next
        // answer and not the one on its way.
        var failure = ReadFailure;
        var record = Record;
        engine.MainThread.Post(() => { if (failure != null) onFailure(failure); else onSuccess(record); });
    }

    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure)
    {
        // The copy keeps the recorded values as they were, even if the caller changes its list
        // later. A write that will be answered with a failure is recorded too.
        Writes.Add(values.ToList());
        var failure = WriteFailure;
        engine.MainThread.Post(() => { if (failure != null) onFailure(failure); else onSuccess(); });
    }

    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        // Unlike a read, a submission that throws leaves no entry behind.
        if (ThrowOnSubmit) throw new InvalidOperationException("submit broke");
        Submissions.Add(score);
        var answer = SubmitAnswer;
        var reason = SubmitFailureReason;
        if (answer == Answer.Success) engine.MainThread.Post(onSuccess);
        else if (answer == Answer.Failure) engine.MainThread.Post(() => onFailure(reason));
    }

    public void DisplayResultsWithScore(int score) => ResultsShown.Add(score);
    public void ReturnToPlatform() => Returns++;

    public void Launch(ITournamentCallbacks receiver) { }
    /// <summary>
    /// Returning the lower bound makes whatever is drawn here repeatable.
    /// </summary>
    public int RandomRange(int min, int max) => min;
    public ulong CurrentPlayerId => 7;
    public float MusicVolume { get; set; } = 1;
    public float SfxVolume { get; set; } = 1;
    public void SetBackgroundMusic(string fileName) { }
}

/// <summary>Progression maps as the platform hands them back: every value is text.</summary>
public static class Records
{
    /// <summary>A player whose record was never written: every requested key at its default text.</summary>
    public static Dictionary<string, object> Fresh(params (string Key, string Text)[] changes)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in ProgressionRecord.MatchReadKeys) map[key] = ProgressionSchema.DefaultText(key);
        // Changes go in after the defaults and replace them: Fresh(("games_played", "2")) is a new
        // player's record except for two games played.
        foreach (var (key, text) in changes) map[key] = text;
        return map;
    }

    public static Dictionary<string, object> Without(Dictionary<string, object> map, params string[] keys)
    {
        // The keys are also removed from the map passed in, not just from the returned copy. A key
        // that is absent is ignored.
        foreach (var key in keys) map.Remove(key);
        return new Dictionary<string, object>(map, StringComparer.Ordinal);
    }
}
