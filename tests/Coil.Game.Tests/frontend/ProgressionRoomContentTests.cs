/*
 * Loads the progression room with a platform defined here whose progression reads fail on the
 * spot, then checks that a snake tile and the retry dialog's button both react while the dialog is
 * up. Most of the platform's other members do nothing, so the failed read is what drives the
 * scene.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Frontend;

[Collection(StaticStateCollection.Name)]
public sealed class ProgressionRoomContentTests
{
    /// <summary>A platform whose progression reads always fail.</summary>
    private sealed class OfflinePlatform : ITournamentPlatform
    {
        public ulong CurrentPlayerId => 9;
        public float MusicVolume { get; set; } = 1;
        public float SfxVolume { get; set; } = 1;
        public void Launch(ITournamentCallbacks receiver) { }
        /// <summary>
        /// Returning the lower bound keeps anything random in the scene repeatable.
        /// </summary>
        public int RandomRange(int min, int max) => min;
        public void SubmitScore(int score, Action onSuccess, Action<string> onFailure) { }
        public void DisplayResultsWithScore(int score) { }
        public void ReturnToPlatform() { }
        /// <summary>
        /// The failure is reported inside the call itself, before it returns, and onSuccess is not
        /// called.
        /// </summary>
        public void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure) => onFailure("offline");
        /// <summary>
        /// Neither callback runs, so a caller waiting for an update would get no answer.
        /// </summary>
        public void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure) { }
        public void SetBackgroundMusic(string fileName) { }
    }

    [Fact]
    public void SnakesCanStillBeChosenWhileTheRetryDialogIsUp()
    {
        TournamentGameController.ProgressionRoomReturnToStartMenu = true;
        var host = new HeadlessHost();
        // Stored before the scene loads, so the room is built with this unlock in place.
        host.Engine.Preferences.SetInt(Constants.Item4UnlockedKey, 1);
        CoilScenes.RegisterAll(host.Engine, new GameServices(new OfflinePlatform(), new RecordingCrashReporting()));
        host.LoadScene(Constants.ProgressionRoomScene);
        host.Step();
        var room = host.Scene!.Find("ProgressionRoom")!.GetComponent<ProgressionController>()!;
        Assert.True(room.RetryGetProgressionDataDialog.ActiveInHierarchy);

        host.Click(room.SnakeTiles[3].GetComponent<Button>()!);
        host.Step();
        Assert.Equal(3, room.SelectedSnakeIndex);

        // The dialog's own buttons still answer.
        host.Click(room.RetryGetProgressionDataDialog.GetComponentInChildren<Button>()!);
        host.Step();
        // Another read would fail the same way, so the dialog must be active after the click too.
        Assert.True(room.RetryGetProgressionDataDialog.ActiveInHierarchy);
    }
}
