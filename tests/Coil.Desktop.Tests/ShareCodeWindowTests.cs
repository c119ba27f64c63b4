/*
 * Plays a match on a fixed code, then lets one input script copy that code on the results screen,
 * swap it for another in the lobby, paste it back and play again. The verdict comes from the
 * replay files both matches leave, since their names carry the code.
 */
using Coil.Game;
using Coil.Services.Platform;
using Coil.Services.Replays;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>A match code through the real clipboard: copied on the results screen with C, pasted in the lobby with V, played again.</summary>
[Collection(WindowGroup.Name)]
public sealed class ShareCodeWindowTests : IDisposable
{
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(3) };

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void A_code_copied_on_the_results_is_pasted_in_the_lobby_and_played_again()
    {
        string shots = JourneyTests.ShotFolder("share-code");
        System.Numerics.Vector2 newCode;
        // The button's place is read from the scene itself, so the click follows it when the
        // layout moves.
        using (var layout = new SceneLayout()) newCode = layout.Centre(LocalTournamentPlatform.LobbyScene, "NewCodeButton");
        string script = app.PathIn("script.txt");
        // Frame numbers start over after a wait line, which is why 20 can follow 40.
        File.WriteAllLines(script, new[]
        {
            "wait scene " + LocalTournamentPlatform.ResultsScene,
            "30 key c", "32 shot " + Path.Combine(shots, "results-copied.png"),
            "40 key escape",
            "wait scene " + LocalTournamentPlatform.LobbyScene,
            // Another code first, so the one played again comes from the clipboard.
            System.FormattableString.Invariant($"20 click {newCode.X:0.##} {newCode.Y:0.##}"),
            "30 shot " + Path.Combine(shots, "lobby-new-code.png"),
            "40 key v", "42 shot " + Path.Combine(shots, "lobby-pasted.png"),
            "50 key enter",
            "wait scene " + Constants.GameScene,
            "wait object SummaryPanel", "1 quit",
        });
        var run = app.Run("--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--match-code", "246810", "--time-limit", "5", "--fixed-step",
            "--draw-every", "5", "--input-script", script);
        Assert.True(run.ExitCode == 0, run.Error);
        // Names split at the dashes into time, number, code, map size and score, so index 2 is the
        // code.
        var codes = Directory.GetFiles(Path.Combine(app.DataDir, ReplayStore.FolderName)).Select(f => Path.GetFileName(f).Split('-')[2]).ToArray();
        Assert.Equal(2, codes.Length);
        Assert.All(codes, c => Assert.Equal("246810", c));
    }
}
