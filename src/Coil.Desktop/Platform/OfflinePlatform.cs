using Coil.Engine;
using Coil.Game;

namespace Coil.Desktop;

/// <summary>
/// A stand-in tournament platform that needs nothing outside the program: a seeded random range,
/// player 1, an in-memory progression store, and every callback a frame later on the main thread.
/// Faults named on the command line make the matching calls fail.
/// </summary>
public sealed class OfflinePlatform : ITournamentPlatform
{
    private readonly MainThread mainThread;
    private readonly Random random;
    private readonly PlatformFaults faults;
    private readonly Dictionary<string, Dictionary<string, object>> store = new(StringComparer.Ordinal);

    public OfflinePlatform(MainThread mainThread, ulong seed, PlatformFaults faults = PlatformFaults.None)
    {
        this.mainThread = mainThread;
        this.faults = faults;
        random = new Random(unchecked((int)(seed ^ (seed >> 32))));
    }

    public ulong CurrentPlayerId => 1;
    public float MusicVolume { get; set; } = 1f;
    public float SfxVolume { get; set; } = 1f;
    public string? BackgroundMusic { get; private set; }
    public int? LastSubmittedScore { get; private set; }

    public void Launch(ITournamentCallbacks receiver) { }

    public int RandomRange(int min, int max) => max <= min ? min : random.Next(min, max);

    public void SubmitScore(int score, Action onSuccess, Action<string> onFailure)
    {
        if (faults.HasFlag(PlatformFaults.Submit)) { Later(() => onFailure("score submission failed (injected fault)")); return; }
        LastSubmittedScore = score;
        Later(onSuccess);
    }

    public void DisplayResultsWithScore(int score) => LastSubmittedScore = score;

    public void ReturnToPlatform() { }

    public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure)
    {
        if (faults.HasFlag(PlatformFaults.ProgressionRead)) { Later(() => onFailure("progression read failed (injected fault)")); return; }
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (store.TryGetValue(ns, out var values))
            foreach (var k in keys)
                if (values.TryGetValue(k, out var v)) result[k] = v;
        Later(() => onSuccess(result));
    }

    public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure)
    {
        if (faults.HasFlag(PlatformFaults.ProgressionWrite)) { Later(() => onFailure("progression write failed (injected fault)")); return; }
        if (!store.TryGetValue(ns, out var space)) store[ns] = space = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in values) space[k] = v.ToString();
        Later(onSuccess);
    }

    public void SetBackgroundMusic(string fileName) => BackgroundMusic = fileName;

    // Work posted while the queue drains runs in the next frame, so this lands one frame later.
    private void Later(Action callback) => mainThread.Post(() => mainThread.Post(callback));
}
