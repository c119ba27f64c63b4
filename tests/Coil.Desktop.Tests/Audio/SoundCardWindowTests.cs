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
        foreach (var app in new[] { silent, heard })
            File.WriteAllLines(app.PathIn("script.txt"), new[] { "wait object SummaryPanel", "120 quit" }); // the summary's count-up sounds included
        string[] Match(DesktopProcess app) => new[] { "--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--seed", "31", "--time-limit", "8",
            "--fixed-step", "--draw-every", "4", "--input-script", app.PathIn("script.txt"), "--trace", app.PathIn("trace.txt"), "--screenshot-at", "400:" + app.PathIn("play.png") };
        RunBoth(Match);

        // Until the end of play: when the summary opens rests on the platform's worker thread, with or without sound.
        static IEnumerable<string> PlayTrace(DesktopProcess app) => File.ReadAllLines(app.PathIn("trace.txt"))
            .TakeWhile(l => !l.Contains("SummaryPanel", StringComparison.Ordinal)).Select(l => l.Replace(app.Folder, "", StringComparison.Ordinal));
        Assert.Equal(PlayTrace(silent), PlayTrace(heard));
        AssertSamePicture("play.png");
    }

    /// <summary>The menus' music is mixed as it plays: the start menu with it looks as it does silently.</summary>
    [SoundCardWindowFact]
    public void The_start_menu_with_its_music_on_a_sound_card_looks_as_it_does_without_one()
    {
        RunBoth(app => new[] { "--scene", Constants.StartMenuScene, "--fixed-step", "--frames", "150", "--screenshot-at", "120:" + app.PathIn("menu.png") });
        AssertSamePicture("menu.png");
    }

    private void RunBoth(Func<DesktopProcess, string[]> arguments)
    {
        var withoutCard = silent.RunWith(new Dictionary<string, string>(), arguments(silent));
        var withCard = heard.RunWith(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = NullSoundCard.ConfigPath(heard.Folder)! }, arguments(heard));
        Assert.True(withoutCard.ExitCode == 0, withoutCard.Error);
        Assert.True(withCard.ExitCode == 0, withCard.Error);
        Assert.Contains("No audio device", withoutCard.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("No audio device", withCard.Error, StringComparison.Ordinal);
    }

    private void AssertSamePicture(string name) =>
        Assert.True(File.ReadAllBytes(silent.PathIn(name)).AsSpan().SequenceEqual(File.ReadAllBytes(heard.PathIn(name))),
            $"{name} differs with a sound card");
}
