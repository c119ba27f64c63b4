/*
 * Starts the game as a separate process with command-line options, then judges it from outside by
 * its exit code, standard error, screenshots, preferences file and X window properties. A typical
 * test writes a script or preferences file, runs the program through its DesktopProcess, checks
 * the exit code first so that a failed start shows its own error text, and then counts pixels by
 * colour in chosen regions. Classes in the WindowGroup collection run one after another, because a
 * window that loses focus veils its scene and would spoil the pictures. Tests that run the program
 * twice rely on the data folder staying the same between runs of one DesktopProcess.
 */
using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>Runs the real program in a window and looks at what it drew.</summary>
[Collection(WindowGroup.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for every test, so no two tests share this runner, and Dispose
    /// releases it after each one.
    /// </summary>
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Green must lead red by more than 50 and blue by more than 30. The title's 255, 236, 140
    /// fails because its red is higher than its green, so only the snake's kind of green is
    /// counted.
    /// </summary>
    private static bool Greenish(Raylib_cs.Color c) => c.G > c.R + 50 && c.G > c.B + 30;

    /// <summary>
    /// The regions are pixels of the default 540 x 960 window, with y counted from the top. The
    /// minimum counts lie well below the area of each region, so a small change in shape passes
    /// while a missing element fails.
    /// </summary>
    [WindowFact]
    public void Start_scene_shows_the_title_the_snake_and_the_button()
    {
        string shot = app.PathIn("start.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        // The size is checked first because the regions below only make sense in a picture of this
        // size.
        Assert.Equal((540, 960), (s.Width, s.Height));
        // Title in warm yellow near the top, the green snake in the middle, the orange button low down.
        Assert.True(s.Count(0, 0, 540, 300, c => Screenshot.Near(c, 255, 236, 140, 16)) > 800, "title colour missing");
        Assert.True(s.Count(0, 300, 540, 650, Greenish) > 2000, "snake colour missing");
        Assert.True(s.Count(100, 700, 440, 820, c => c.R > 200 && c.G is > 90 and < 200 && c.B < 110) > 4000, "button colour missing");
        // The corner pixel lies outside title, snake and button, so it shows the bare background;
        // a tolerance of 4 allows for rounding in the drawing.
        Assert.True(Screenshot.Near(s.At(5, 5), 24, 32, 52, 4), $"background is {s.At(5, 5)}");
    }

    [WindowFact]
    public void A_wider_window_is_filled_by_the_scene_with_the_portrait_canvas_centred()
    {
        string shot = app.PathIn("wide.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "5", "--window-size", "900x700", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        Assert.Equal((900, 700), (s.Width, s.Height));
        // No black bars: the scene's background reaches both edges.
        Assert.True(Screenshot.Near(s.At(5, 350), 24, 32, 52, 4), $"left edge is {s.At(5, 350)}");
        // Column 894 mirrors column 5 on the other side: the last column is 899, and 899 - 5 =
        // 894.
        Assert.True(Screenshot.Near(s.At(894, 350), 24, 32, 52, 4), $"right edge is {s.At(894, 350)}");
        // The 9 : 16 canvas, 394 wide at 700 high, is centred: its green snake stays between x 253 and 647.
        Assert.Equal(0, s.Count(0, 150, 250, 450, Greenish));
        // The canvas edges come from 700 x 9 / 16 = 394 and (900 - 394) / 2 = 253. The side strips
        // end at 250 and begin again at 650, three pixels clear of the canvas, so a smoothed edge
        // does not count as a stray snake.
        Assert.Equal(0, s.Count(650, 150, 900, 450, Greenish));
        Assert.True(s.Count(253, 150, 647, 450, Greenish) > 1000, "the snake is not in the middle");
    }

    /// <summary>
    /// Draws the same scene in a 9 : 16 window and in a wider one, and compares the size of one
    /// object as a share of the canvas. A world stretched to the window's shape would change the
    /// width share and not the height share.
    /// </summary>
    [WindowFact]
    public void The_world_keeps_its_proportions_in_a_letterboxed_window()
    {
        string tall = app.PathIn("tall.png"), wide = app.PathIn("wide-world.png");
        foreach (var (file, size) in new[] { (tall, "540x960"), (wide, "900x700") })
        {
            var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "5", "--window-size", size, "--screenshot", file);
            Assert.True(run.ExitCode == 0, run.Error);
        }
        // The gold rim of the stand below the snake, between the title and the button.
        static (float W, float H) Rim(Screenshot s, int x0, int width)
        {
            // The starting values are impossible edges, so when no pixel matches, right stays
            // below left and the assertion after the loop fails instead of returning a nonsense
            // size.
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            // Rows from 30 to 75 percent of the height: 288 to 719 in the tall picture, 210 to 524
            // in the wide one.
            for (int y = s.Height * 3 / 10; y < s.Height * 3 / 4; y++)
                for (int x = x0; x < x0 + width; x++)
                {
                    var c = s.At(x, y);
                    // The title's 255, 236, 140 would pass this colour test too, so the row limits
                    // above are what keep it out of the measurement.
                    if (c.R < 200 || c.G < 170 || c.B > 140) continue;
                    left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
            Assert.True(right > left && bottom > top, "no rim found");
            // Both edges are part of the rim, hence the added 1. Width is divided by the canvas
            // width, not the window's, so 270 of 540 and 197 of 394 both give 0.5.
            return ((right - left + 1f) / width, (bottom - top + 1f) / s.Height);
        }
        var a = Rim(new Screenshot(tall), 0, 540);
        var b = Rim(new Screenshot(wide), 253, 394); // 9:16 at 700 high, centred
        // Four percent either way absorbs whole-pixel rounding: shares of 0.50 and 0.515 give 1.03
        // and pass.
        Assert.InRange(b.W / a.W, 0.96f, 1.04f);
        Assert.InRange(b.H / a.H, 0.96f, 1.04f);
    }

    [WindowFact]
    public void A_scripted_click_on_the_button_recolours_the_snake()
    {
        string script = app.PathIn("click.txt");
        // Script positions are in canvas units of 1080 x 1920 with y upwards. So 540 384 is pixel
        // x 270, y 960 - 192 = 768 in the 540 x 960 picture, within the rows where the start
        // scene's test finds the button. The comment and the blank line also show that a script
        // may hold both.
        File.WriteAllText(script, "# press the play button\n\n20 click 540 384\n");
        string before = app.PathIn("before.png"), after = app.PathIn("after.png");
        // Frame 19 is the last one before the click, and frame 40 leaves the new colour time to
        // appear.
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "40", "--input-script", script, "--screenshot-at", "19:" + before, "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(new Screenshot(before).Count(0, 300, 540, 650, Greenish) > 2000);
        // The count need not reach zero; a few greenish pixels elsewhere are allowed.
        Assert.True(new Screenshot(after).Count(0, 300, 540, 650, Greenish) < 100, "the snake is still green after the click");
    }

    [WindowFact]
    public void Holding_the_button_darkens_it_and_dragging_the_slider_shortens_its_fill()
    {
        string script = app.PathIn("hold.txt");
        // The first drag moves a single unit over 20 frames, which amounts to holding the button
        // from frame 20 to 40; the picture at 30 falls in the middle. The second pulls the slider
        // from pixel x 380 to 200 at row 960 - 67 = 893, and ends by frame 60, before the last
        // picture.
        File.WriteAllText(script, "20 drag 540 384 541 384 20\n50 drag 760 134 400 134 10\n");
        string idle = app.PathIn("idle.png"), held = app.PathIn("held.png"), after = app.PathIn("slid.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "70", "--input-script", script,
            "--screenshot-at", "10:" + idle, "--screenshot-at", "30:" + held, "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Error);
        // Sums the channels over a patch inside the button. The patch is the same in both
        // pictures, so the sums compare directly without averaging.
        static long Brightness(Screenshot s) { long sum = 0; for (int y = 740; y < 800; y++) for (int x = 200; x < 340; x++) { var c = s.At(x, y); sum += c.R + c.G + c.B; } return sum; }
        Assert.True(Brightness(new Screenshot(held)) < Brightness(new Screenshot(idle)) * 0.9, "a held button looks the same");
        // The bar keeps its height, so the number of fill-coloured pixels follows its length.
        static int Fill(Screenshot s) => s.Count(150, 870, 440, 915, c => Screenshot.Near(c, 255, 200, 60, 20));
        Assert.True(Fill(new Screenshot(after)) < Fill(new Screenshot(idle)) * 0.6, "the slider fill did not shrink");
    }

    [WindowFact]
    public void Losing_focus_veils_the_scene_until_focus_returns()
    {
        string script = app.PathIn("focus.txt");
        // The picture at frame 15 falls between the two events and the final one comes five frames
        // after focus returns.
        File.WriteAllText(script, "10 focus lost\n20 focus gained\n");
        string away = app.PathIn("away.png"), back = app.PathIn("back.png");
        var run = app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "25", "--input-script", script, "--screenshot-at", "15:" + away, "--screenshot", back);
        Assert.True(run.ExitCode == 0, run.Error);
        // The veiled corner is about half as bright as the plain 24, 32, 52. With a tolerance of
        // 6, red can reach 17 at most, so an unveiled corner cannot pass.
        static bool Veiled(Screenshot s) => Screenshot.Near(s.At(5, 5), 11, 14, 26, 6);
        Assert.True(Veiled(new Screenshot(away)), "no veil while the window is in the background");
        Assert.False(Veiled(new Screenshot(back)), "the veil stayed after focus came back");
    }

    [WindowFact]
    public void Garbage_preferences_do_not_stop_the_game_and_are_kept_aside()
    {
        string prefs = Path.Combine(app.DataDir, "preferences.json");
        // An unclosed object ending in a NUL character, which no JSON parser accepts. It is
        // written before the run because preferences are loaded at start-up.
        File.WriteAllText(prefs, "{ this is not json \u0000");
        string shot = app.PathIn("prefs.png");
        var run = app.Run("--fixed-step", "--frames", "3", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(File.Exists(shot));
        Assert.Contains("damaged", run.Error, StringComparison.Ordinal);
        // The damaged file must survive under a new name, exactly once, so that a player's
        // settings can still be recovered by hand.
        Assert.Single(Directory.GetFiles(app.DataDir, "preferences.json.damaged-*"));
    }

    // The scene is looked up once the window is open, so this run takes the display like the rest here.
    [WindowFact]
    public void An_unknown_scene_stops_with_code_2()
    {
        var run = app.Run("--scene", "Nowhere", "--frames", "1");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Nowhere", run.Error, StringComparison.Ordinal);
    }
}

/// <summary>Runs of the program that stop before any window opens.</summary>
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// These runs end before a window is needed, so the class uses plain facts and stays outside
    /// the window collection.
    /// </summary>
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_bad_input_script_line_stops_with_code_2_naming_the_line()
    {
        string script = app.PathIn("bad.txt");
        // The faulty line is the third counting the comment, so the number reported must be that
        // of the line in the file, not of the command.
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
        // The last entries are script commands rather than options: the help has to describe the
        // script format as well.
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--fixed-step", "--screenshot", "--screenshot-at", "--input-script", "--seed", "--platform-faults", "--trace", "--match-code", "--draw-every", "wait scene NAME",
            "FRAME key CODE", "FRAME turn DIRECTION" })
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_stops_with_code_2()
    {
        // A folder where the trace file should be; no display, since the command line is judged first.
        var run = app.RunWith(new Dictionary<string, string> { ["DISPLAY"] = "" }, "--frames", "1", "--trace", app.DataDir);
        // With DISPLAY empty, a program that looked for a display first would end with code 3, as
        // StartupFailureTests shows; code 2 therefore also proves the order of the checks.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot write the trace", run.Error, StringComparison.Ordinal);
    }
}

/// <summary>Start-ups that cannot go on: a plain line and an exit code, never a crash or a window.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("")]          // unset, as over ssh without forwarding
    [InlineData(":9731")]     // set, but nothing listens there
    public void Without_a_display_one_line_says_so_and_the_exit_code_is_3(string display)
    {
        // The override applies to the started program only, so the display of the test run itself
        // is left alone.
        var run = app.RunWith(new Dictionary<string, string> { ["DISPLAY"] = display }, "--frames", "5");
        Assert.Equal(3, run.ExitCode);
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Error);
        Assert.Contains("no display", lines[0], StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a dotnet run --project src/Coil.Desktop", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--trace", "trace.txt")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--screenshot-at", "3:shot.png")]
    public void Output_into_a_folder_that_does_not_exist_stops_with_code_2_before_anything_starts(string option, string file)
    {
        string missing = app.PathIn("no-such-folder");
        // The frame prefix has to stay in front of the path: "3:shot.png" becomes "3:", the
        // missing folder, then "/shot.png". Values without a colon are simply joined to the
        // folder.
        string value = file.Contains(':', StringComparison.Ordinal) ? file.Replace(":", ":" + missing + "/", StringComparison.Ordinal) : Path.Combine(missing, file);
        var run = app.Run("--frames", "5", option, value);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("does not exist: " + missing, run.Error, StringComparison.Ordinal);
        // Stopped before the services (and so the window) started, and made no folder.
        Assert.DoesNotContain("Crash reports", run.Error, StringComparison.Ordinal);
        // Creating the folder on demand would hide a mistyped path, so its absence is part of the
        // rule.
        Assert.False(Directory.Exists(missing));
    }
}


/// <summary>The match and the menus in a desktop-shaped window.</summary>
[Collection(WindowGroup.Name)]
public sealed class WideWindowTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Red must exceed blue by more than 50 and blue must stay below 200. That keeps out white
    /// texts: 230, 200, 150 counts as sand, 245, 245, 245 does not.
    /// </summary>
    private static bool Sand(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B is > 90 and < 200 && c.R > c.B + 50;

    private static bool White(Raylib_cs.Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>
    /// Finds the field by its sand colour instead of fixed columns, then derives the regions for
    /// the other checks from the edges found. The fixed seed keeps the map the same from run to
    /// run.
    /// </summary>
    [WindowFact]
    public void A_wide_window_gives_the_map_the_full_height_and_the_texts_a_panel_beside_it()
    {
        string shot = app.PathIn("match-wide.png");
        var run = app.Run("--scene", "Game", "--seed", "2", "--map-size", "3", "--fixed-step", "--frames", "60", "--window-size", "1920x1080", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        Assert.Equal((1920, 1080), (s.Width, s.Height));
        // Find the sand's columns on the middle row: the field.
        int left = -1, right = -1;
        // Keeps the first and last sand column, so a snake or an item lying across the middle row
        // leaves a gap without moving the edges.
        for (int x = 0; x < s.Width; x++)
            if (Sand(s.At(x, 540))) { if (left < 0) left = x; right = x; }
        Assert.True(left > 0 && right > left, "no sand on the middle row");
        // Sand within a few cells of the window's top and bottom edges: the full height.
        Assert.True(s.Count(left, 40, right, 60, Sand) > (right - left) * 15, "the field does not reach the top");
        // The strip is 20 rows high, so a factor of 15 asks for about three quarters of it to be
        // sand.
        Assert.True(s.Count(left, 1010, right, 1030, Sand) > (right - left) * 15, "the field does not reach the bottom");
        // Beside it, the panel holds the score and time in white, and no sand.
        Assert.True(s.Count(right + 30, 400, s.Width, 700, Sand) == 0, "sand beside the field");
        // Starting 30 pixels beyond the last sand column skips the field's border.
        Assert.True(s.Count(right + 30, 20, s.Width, 120, White) > 500, "no texts at the top of the panel");
        // No head-up text over the top of the field.
        Assert.True(s.Count(left + 20, 20, right - 20, 160, White) < 50, "white text over the field");
    }

    [WindowFact]
    public void The_start_menu_stays_centred_and_the_backdrop_spans_a_wide_window()
    {
        string shot = app.PathIn("menu-wide.png");
        var run = app.Run("--fixed-step", "--frames", "30", "--window-size", "1920x1080", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        var s = new Screenshot(shot);
        // The range covers the title and the Play button alike, so one count serves for both.
        static bool Yellow(Raylib_cs.Color c) => c.R > 230 && c.G is > 170 and < 220 && c.B < 90;
        // At 1080 high a 9 : 16 canvas is about 608 wide and spans columns 656 to 1264. The side
        // strips end at 600 and start at 1320, just outside it, so yellow there would mean a menu
        // that was stretched or moved.
        int inMiddle = s.Count(810, 0, 1110, 1080, Yellow), atSides = s.Count(0, 0, 600, 1080, Yellow) + s.Count(1320, 0, 1920, 1080, Yellow);
        Assert.True(inMiddle > 3000 && atSides == 0, $"title and Play button: {inMiddle} yellow pixels in the middle, {atSides} at the sides");
        Assert.False(Screenshot.Near(s.At(5, 540), 0, 0, 0, 8), "black bar at the left edge");
    }

    [WindowFact]
    public void Starting_without_a_sound_card_prints_no_sound_library_noise()
    {
        var run = app.Run("--fixed-step", "--frames", "3");
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("ALSA", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", run.Error, StringComparison.Ordinal);
        // Paths are left out: the folder the program runs from may have "audio" in its name.
        var said = run.Error.Replace(AppContext.BaseDirectory.TrimEnd('/'), "", StringComparison.Ordinal);
        // One line mentioning audio is accepted, so the program may say once that it has no sound.
        Assert.True(said.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Error);
    }
}

/// <summary>Fullscreen by key and by the preferences, and the window's size kept between runs.</summary>
[Collection(WindowGroup.Name)]
public sealed class FullscreenTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The picture has the window's size, so a screenshot tells how large the window really was.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var s = new Screenshot(path);
        return (s.Width, s.Height);
    }

    private string Preferences => Path.Combine(app.DataDir, "preferences.json");

    /// <summary>
    /// Presses keys in this run's own window (found by its process, once it is shown) with real X
    /// events, held for a tenth of a second or so as a hand would.
    /// </summary>
    private static void Press(System.Diagnostics.Process app, string keys)
    {
        // xdotool runs the chained commands in order within one call: wait for the visible window,
        // focus it, pause, press, hold, release. The focus must come before the key, since the key
        // goes to whichever window holds it.
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Coil$", "windowfocus", "--sync", "sleep", "0.5", "keydown", keys, "sleep", "0.15", "keyup", keys })
            psi.ArgumentList.Add(a);
        // The key has to be sent to the same X server the program's window is on.
        psi.Environment["DISPLAY"] = TestDisplay.Name!;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The synchronous search waits until a window shows up, which may be never. Killing the
        // tool after a minute lets the test go on to its own assertions.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill();
    }

    private RunResult RunPressing(string keys, params string[] args) =>
        app.RunDriven(new Dictionary<string, string>(), p => Press(p, keys), args);

    [WindowFact]
    public void F11_fills_the_screen_and_the_next_start_remembers_it()
    {
        string shot = app.PathIn("full.png");
        // Real time, so the key lands while the window runs: 600 frames at 60 a second.
        var run = RunPressing("F11", "--frames", "600", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        // This size matches the screen argument PrivateDisplay gives to Xvfb; change the two
        // together.
        Assert.Equal((1280, 1024), PngSize(shot)); // the tests' virtual screen
        Assert.Contains("\"window_fullscreen\"", File.ReadAllText(Preferences), StringComparison.Ordinal);

        string again = app.PathIn("again.png");
        // No key is pressed and no size is given here, so fullscreen can only come from the
        // preferences the first run saved.
        var second = app.Run("--fixed-step", "--frames", "3", "--screenshot", again);
        Assert.True(second.ExitCode == 0, second.Error);
        Assert.Equal((1280, 1024), PngSize(again));
    }

    [WindowFact]
    public void Alt_Enter_leaves_fullscreen_for_the_window_size()
    {
        // Starts in fullscreen with a window size stored beside it, so there is a known size to
        // return to.
        File.WriteAllText(Preferences, "{\"window_width\":{\"int\":700},\"window_height\":{\"int\":500},\"window_fullscreen\":{\"int\":1}}");
        string shot = app.PathIn("windowed.png");
        var run = RunPressing("alt+Return", "--frames", "600", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal((700, 500), PngSize(shot));
        // The check depends on the file's indentation, a line break and four spaces before "int".
        // Carriage returns are removed first so that line endings do not matter.
        Assert.Contains("\"window_fullscreen\": {\n    \"int\": 0", File.ReadAllText(Preferences).Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_size_on_the_command_line_wins_over_the_stored_one_and_a_damaged_size_is_ignored()
    {
        // One value is far too large and the other negative, and the expected result is the
        // default 540 x 960, not a size clamped to the nearest limit.
        File.WriteAllText(Preferences, "{\"window_width\":{\"int\":99999},\"window_height\":{\"int\":-4},\"window_fullscreen\":{\"int\":0}}");
        string stored = app.PathIn("stored.png"), given = app.PathIn("given.png");
        Assert.Equal(0, app.Run("--fixed-step", "--frames", "3", "--screenshot", stored).ExitCode);
        Assert.Equal((540, 960), PngSize(stored));
        // Fullscreen is stored as on, so the second run also shows that a size on the command line
        // opens a window despite it.
        File.WriteAllText(Preferences, "{\"window_width\":{\"int\":700},\"window_height\":{\"int\":500},\"window_fullscreen\":{\"int\":1}}");
        Assert.Equal(0, app.Run("--fixed-step", "--frames", "3", "--window-size", "600x400", "--screenshot", given).ExitCode);
        Assert.Equal((600, 400), PngSize(given));
    }
}

/// <summary>A match started from the command line.</summary>
[Collection(WindowGroup.Name)]
public sealed class DevelopmentMatchTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void A_code_recorded_with_other_settings_says_on_stderr_that_its_own_are_played()
    {
        // The first use of the code stores its settings in the data folder. Without a time limit
        // option it gets 120 seconds, which is the figure the second run's message quotes.
        var first = app.Run("--scene", "Game", "--match-code", "424242", "--map-size", "1", "--fixed-step", "--frames", "3");
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.DoesNotContain("was recorded with", first.Error, StringComparison.Ordinal);

        // The code is given as a seed this time, with another map size and time limit. The
        // recorded settings win, and the run still ends with code 0.
        var again = app.Run("--scene", "Game", "--seed", "424242", "--map-size", "3", "--time-limit", "60", "--fixed-step", "--frames", "3");
        Assert.True(again.ExitCode == 0, again.Error);
        Assert.Contains("match code 424242 was recorded with time limit 120 s and map size 1: those are played", again.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the icon the X server holds for the window, pixel by pixel, with the one WindowIcon
    /// draws. The method is unsafe because it copies the pixels into a native image at the end.
    /// </summary>
    [WindowFact]
    public unsafe void The_window_has_the_icon_the_game_draws()
    {
        string trace = app.PathIn("icon-trace.txt");
        // The frame count only has to outlast the inspection; the finally block ends the program.
        using var run = app.Start("--fixed-step", "--frames", "100000", "--trace", trace);
        try
        {
            var keys = new XKeys(run, trace);
            // The trace shows when the start menu is up, so the search below does not begin before
            // the window exists.
            keys.WaitFor("scene " + Constants.StartMenuScene);
            // The program's windows (the window library keeps a hidden helper one too); the game's is named Coil.
            var windows = Tool("xdotool", "search", "--pid", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            string? window = null;
            var found = System.Diagnostics.Stopwatch.StartNew();
            // The list is fetched again on each pass, because a window may appear or get its name
            // only after the first search. After 20 seconds the assertion below lists what was
            // found.
            while ((window = windows.FirstOrDefault(w => Tool("xprop", "-id", w, "WM_NAME").Contains("\"Coil\"", StringComparison.Ordinal))) == null && found.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(100);
                windows = Tool("xdotool", "search", "--pid", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            Assert.True(window != null, "no window named Coil among " + string.Join(", ", windows.Select(w => w + " " + Tool("xprop", "-id", w, "WM_NAME"))));
            // "_NET_WM_ICON = 64, 64, ARGB, ARGB, …" (32-bit cardinals).
            // The property reaches the X server with the window's next round of events.
            string icon = "";
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!(icon = Tool("xprop", "-id", window, "-notype", "32c", "_NET_WM_ICON")).Contains('=') && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
            // The first two numbers are width and height, so the pixels start at index 2.
            var numbers = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), ((int)numbers[0], (int)numbers[1]));
            byte[] drawn = WindowIcon.Pixels();
            for (int i = 0; i < WindowIcon.Size * WindowIcon.Size; i++)
            {
                uint argb = numbers[2 + i];
                // The drawn bytes are in the order red, green, blue, alpha, while the property
                // packs alpha highest. Bytes 10, 20, 30, 255 become FF0A141E.
                var expected = ((uint)drawn[i * 4 + 3] << 24) | ((uint)drawn[i * 4] << 16) | ((uint)drawn[i * 4 + 1] << 8) | drawn[i * 4 + 2];
                Assert.True(argb == expected, $"pixel {i}: {argb:X8}, drawn {expected:X8}");
            }
            // A round tile: clear corners, a snake's green in it.
            Assert.Equal(0, drawn[3]);
            Assert.Contains(Enumerable.Range(0, drawn.Length / 4), i => drawn[i * 4 + 1] > 180 && drawn[i * 4] < 120 && drawn[i * 4 + 3] == 255);

            // The icon, eight times larger, to be looked at.
            var image = Raylib_cs.Raylib.GenImageColor(WindowIcon.Size, WindowIcon.Size, Raylib_cs.Color.Blank);
            // The array is pinned so that it cannot move during the copy. The blank image was made
            // with the same width and height at four bytes a pixel, so its buffer takes the whole
            // array.
            fixed (byte* p = drawn) Buffer.MemoryCopy(p, image.Data, drawn.Length, drawn.Length);
            Raylib_cs.Raylib.ImageResizeNN(ref image, WindowIcon.Size * 8, WindowIcon.Size * 8);
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(JourneyTests.ShotFolder("window-icon"), "icon.png"));
            // The image lives in native memory, which the garbage collector does not release.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        finally
        {
            // Runs after a failed assertion as well; otherwise the program would keep its window
            // open during the tests that follow.
            if (!run.HasExited) run.Kill(entireProcessTree: true);
            run.WaitForExit();
        }
    }

    /// <summary>
    /// Runs a command-line tool on the tests' display and returns what it printed. The exit code is
    /// not checked, so a search that finds nothing gives empty text and the callers' loops try
    /// again.
    /// </summary>
    private static string Tool(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (TestDisplay.Name is { } display) psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Output is read to its end before waiting for the exit, since a tool blocked on a full
        // pipe would never finish.
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), program + " did not finish");
        return output;
    }
}
