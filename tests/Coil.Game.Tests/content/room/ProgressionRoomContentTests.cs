/*
 * Checks that the progression room stays usable when its data cannot be read: the platform answers
 * reads with a failure, which brings up the retry dialog, and clicks must still reach both the
 * snake tiles and the dialog.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Frontend;

[Collection(StaticStateGroup.Name)]
public sealed class ProgressionRoomContentTests
{
    /// <summary>A platform whose progression reads always fail.</summary>
    [Fact]
    public void Snakes_can_still_be_chosen_while_the_retry_dialog_is_up()
    {
        TournamentGameController.ProgressionRoomReturnToStartMenu = true;
        var host = new HeadlessHost();
        // Stored before the scene loads, so the room finds the unlock in the preferences even
        // though the platform's read fails.
        host.Engine.Preferences.SetInt(Constants.Item4UnlockedKey, 1);
        var reports = new TestCrashReporting();
        CoilScenes.RegisterAll(host.Engine, new GameServices(new TestPlatform { PlayerId = 9, AnswersReads = true, ReadFailure = "offline" }, reports));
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
        Assert.True(room.RetryGetProgressionDataDialog.ActiveInHierarchy);
        // One report comes from the read on entering and one from the retry, which shows that the
        // dialog's button really asked again.
        Caught.Exactly(reports, "OnReceivedProgressionDataFail: offline", "OnReceivedProgressionDataFail: offline");
    }
}
