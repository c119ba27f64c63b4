using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>A platform that answers nothing, for tests that never reach it.</summary>
public sealed class NullPlatform : ITournamentPlatform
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
