using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>
/// A platform that answers nothing; tests derive from it and override the calls they watch, so
/// each fake states only what it cares about.
/// </summary>
public class StubPlatform : ITournamentPlatform
{
    public virtual void Launch(ITournamentCallbacks receiver) { }
    public virtual int RandomRange(int min, int max) => min;
    public virtual void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
    public virtual void DisplayResultsWithScore(int score) { }
    public virtual void ReturnToPlatform() { }
    public virtual ulong CurrentPlayerId => 1;
    public virtual void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) { }
    public virtual void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
    public virtual float MusicVolume { get; set; } = 1;
    public virtual float SfxVolume { get; set; } = 1;
    public virtual void SetBackgroundMusic(string fileName) { }
}

/// <summary>A platform that answers nothing, for tests that never reach it.</summary>
public sealed class NullPlatform : StubPlatform
{
}
