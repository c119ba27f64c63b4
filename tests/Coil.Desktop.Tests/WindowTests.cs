using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>Runs the real program in a window and looks at what it drew.</summary>
[Collection(WindowGroup.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    private static bool Greenish(Raylib_cs.Color c) => c.G > c.R + 50 && c.G > c.B + 30;

    [WindowFact]
    public void Start_scene_shows_the_title_the_snake_and_the_button()
    {
        string shot = app.PathIn("start.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        Assert.Equal((540, 960), (s.Width, s.Height));
        // Title in warm yellow near the top, the green snake in the middle, the orange button low down.
        Assert.True(s.Count(0, 0, 540, 300, c => Screenshot.Near(c, 255, 236, 140, 16)) > 800, "title colour missing");
        Assert.True(s.Count(0, 300, 540, 650, Greenish) > 2000, "snake colour missing");
        Assert.True(s.Count(100, 700, 440, 820, c => c.R > 200 && c.G is > 90 and < 200 && c.B < 110) > 4000, "button colour missing");
        Assert.True(Screenshot.Near(s.At(5, 5), 24, 32, 52, 4), $"background is {s.At(5, 5)}");
    }

    [WindowFact]
    public void A_wider_window_letterboxes_the_canvas_between_black_bars()
    {
        string shot = app.PathIn("wide.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "5", "--window-size", "900x700", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        Assert.Equal((900, 700), (s.Width, s.Height));
        // 9:16 at 700 high is 394 wide, centred: bars up to x 253 and from x 647.
        Assert.Equal(0, s.Count(0, 0, 250, 700, c => c.R + c.G + c.B > 0));
        Assert.Equal(0, s.Count(650, 0, 900, 700, c => c.R + c.G + c.B > 0));
        Assert.True(Screenshot.Near(s.At(260, 5), 24, 32, 52, 4), $"canvas background is {s.At(260, 5)}");
    }

    [WindowFact]
    public void A_scripted_click_on_the_button_recolours_the_snake()
    {
        string script = app.PathIn("click.txt");
        File.WriteAllText(script, "# press the play button\n\n20 click 540 384\n");
        string before = app.PathIn("before.png"), after = app.PathIn("after.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "40", "--input-script", script, "--screenshot-at", "19:" + before, "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(new Screenshot(before).Count(0, 300, 540, 650, Greenish) > 2000);
        Assert.True(new Screenshot(after).Count(0, 300, 540, 650, Greenish) < 100, "the snake is still green after the click");
    }

    [WindowFact]
    public void Holding_the_button_darkens_it_and_dragging_the_slider_shortens_its_fill()
    {
        string script = app.PathIn("hold.txt");
        File.WriteAllText(script, "20 drag 540 384 541 384 20\n50 drag 760 134 400 134 10\n");
        string idle = app.PathIn("idle.png"), held = app.PathIn("held.png"), after = app.PathIn("slid.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "70", "--input-script", script,
            "--screenshot-at", "10:" + idle, "--screenshot-at", "30:" + held, "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Error);
        static long Brightness(Screenshot s) { long sum = 0; for (int y = 740; y < 800; y++) for (int x = 200; x < 340; x++) { var c = s.At(x, y); sum += c.R + c.G + c.B; } return sum; }
        Assert.True(Brightness(new Screenshot(held)) < Brightness(new Screenshot(idle)) * 0.9, "a held button looks the same");
        static int Fill(Screenshot s) => s.Count(150, 870, 440, 915, c => Screenshot.Near(c, 255, 200, 60, 20));
        Assert.True(Fill(new Screenshot(after)) < Fill(new Screenshot(idle)) * 0.6, "the slider fill did not shrink");
    }

    [WindowFact]
    public void Losing_focus_veils_the_scene_until_focus_returns()
    {
        string script = app.PathIn("focus.txt");
        File.WriteAllText(script, "10 focus lost\n20 focus gained\n");
        string away = app.PathIn("away.png"), back = app.PathIn("back.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "25", "--input-script", script, "--screenshot-at", "15:" + away, "--screenshot", back);
        Assert.True(run.ExitCode == 0, run.Error);
        static bool Veiled(Screenshot s) => Screenshot.Near(s.At(5, 5), 11, 14, 26, 6);
        Assert.True(Veiled(new Screenshot(away)), "no veil while the window is in the background");
        Assert.False(Veiled(new Screenshot(back)), "the veil stayed after focus came back");
    }

    [WindowFact]
    public void Garbage_preferences_do_not_stop_the_game_and_are_kept_aside()
    {
        string prefs = Path.Combine(app.DataDir, "preferences.json");
        File.WriteAllText(prefs, "{ this is not json \u0000");
        string shot = app.PathIn("prefs.png");
        var run = app.Run("--fixed-step", "--frames", "3", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(File.Exists(shot));
        Assert.Contains("damaged", run.Error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.damaged-*"));
    }
}

/// <summary>Runs of the program that stop before any window opens.</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_bad_input_script_line_stops_with_code_2_naming_the_line()
    {
        string script = app.PathIn("bad.txt");
        File.WriteAllText(script, "# fine\n10 key up\n12 jump 3\n");
        var run = app.Run("--fixed-step", "--frames", "5", "--input-script", script);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 3", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var run = app.Run("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--fixed-step", "--screenshot", "--screenshot-at", "--input-script", "--seed", "--platform-faults", "--trace", "--match-code", "--draw-every", "wait scene NAME" })
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_stops_with_code_2()
    {
        // A folder where the trace file should be.
        var run = app.Run("--frames", "1", "--trace", app.DataDir);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot write the trace", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_stops_with_code_2()
    {
        var run = app.Run("--scene", "Nowhere", "--frames", "1");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Nowhere", run.Error, StringComparison.Ordinal);
    }
}
