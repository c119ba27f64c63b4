using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// The program with a working audio device (ALSA's null one) plays a match exactly as it does
/// silently: the device streams the music and converts the other clips, the silent run makes no
/// samples at all, and neither may change what happens or what is drawn.
/// </summary>
public sealed class SoundCardWindowFactAttribute : FactAttribute
{
    public SoundCardWindowFactAttribute()
    {
        if (!TestDisplay.Available) Skip = "No display: DISPLAY is unset and no Xvfb could be started.";
        else if (!NullSoundCard.Installed) Skip = "ALSA is not installed, so there is no null sound card to play on.";
    }
}

[Collection(WindowGroup.Name)]
public sealed class SoundCardWindowTests : IDisposable
{
    private readonly DesktopProcess silent = new() { Timeout = TimeSpan.FromMinutes(3) };
    private readonly DesktopProcess heard = new() { Timeout = TimeSpan.FromMinutes(3) };

    public void Dispose()
    {
        silent.Dispose();
        heard.Dispose();
    }

    [SoundCardWindowFact]
    public void A_match_with_a_sound_card_plays_and_looks_as_it_does_without_one()
    {
        var withoutCard = Play(silent, new Dictionary<string, string>());
        var withCard = Play(heard, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullSoundCard.ConfigPath(heard.Folder)! });

        Assert.Contains("No audio device", withoutCard.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("No audio device", withCard.Error, StringComparison.Ordinal);
        // Until the end of play: when the summary opens rests on the platform's worker thread, with or without sound.
        static IEnumerable<string> PlayTrace(DesktopProcess app) => File.ReadAllLines(app.PathIn("trace.txt"))
            .TakeWhile(l => !l.Contains("SummaryPanel", StringComparison.Ordinal)).Select(l => l.Replace(app.Folder, "", StringComparison.Ordinal));
        Assert.Equal(PlayTrace(silent), PlayTrace(heard));
        Assert.True(File.ReadAllBytes(silent.PathIn("play.png")).AsSpan().SequenceEqual(File.ReadAllBytes(heard.PathIn("play.png"))),
            "the match drew differently with a sound card");
    }

    private static RunResult Play(DesktopProcess app, Dictionary<string, string> environment)
    {
        string script = app.PathIn("script.txt");
        File.WriteAllLines(script, new[] { "wait object SummaryPanel", "120 quit" }); // the summary's count-up sounds included
        var run = app.RunWith(environment, "--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--seed", "31", "--time-limit", "8",
            "--fixed-step", "--draw-every", "4", "--input-script", script, "--trace", app.PathIn("trace.txt"), "--screenshot-at", "400:" + app.PathIn("play.png"));
        Assert.True(run.ExitCode == 0, run.Error);
        return run;
    }
}
