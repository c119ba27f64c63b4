using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Only_a_small_regular_text_file_loads_as_a_script()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string huge = Path.Combine(folder, "huge.txt");
            // 2 GB, sparse: no disk is used, but the length is real.
            using (var fs = new FileStream(huge, FileMode.CreateNew)) fs.SetLength(2L << 30);
            string binary = Path.Combine(folder, "binary.txt");
            File.WriteAllBytes(binary, [0x31, 0x20, 0xFF, 0xFE, 0x0A]);
            string good = Path.Combine(folder, "good.txt");
            File.WriteAllText(good, "# fine\r\n5 key up\r\n6 quit\n");
            foreach (var (path, says) in new[]
            {
                (folder, "folder"), ("/dev/zero", "larger than"), (huge, "larger than"), (binary, "not a text file"), (Path.Combine(folder, "none"), "no such file"),
            })
            {
                var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
                Assert.Contains(says, e.Message, StringComparison.Ordinal);
            }
            Assert.Equal(2, InputScript.Load(good).Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Parses_every_event_kind_and_skips_comments_and_blank_lines()
    {
        var events = InputScript.Parse(new[]
        {
            "# a comment", "", "5 key W", "3 drag 100 200 300 400 10", "7 click 540.5 384", "9 focus lost", "9 focus gained", "  4 key escape  ",
        });
        Assert.Equal(new long[] { 3, 4, 5, 7, 9, 9 }, events.Select(e => e.Frame));
        Assert.Equal(new ScriptEvent(3, ScriptEventKind.Drag, From: new Vector2(100, 200), To: new Vector2(300, 400), Frames: 10), events[0]);
        Assert.Equal(KeyCode.Escape, events[1].Key);
        Assert.Equal(KeyCode.W, events[2].Key);
        Assert.Equal(new Vector2(540.5f, 384), events[3].From);
        Assert.False(events[4].Focused);
        Assert.True(events[5].Focused);
    }

    [Theory]
    [InlineData("x key up")]
    [InlineData("0 key up")]
    [InlineData("5 key jump")]
    [InlineData("5 key")]
    [InlineData("5 drag 1 2 3 4")]
    [InlineData("5 drag 1 2 3 4 0")]
    [InlineData("5 click 1 nan")]
    [InlineData("5 focus maybe")]
    [InlineData("5 teleport 1 2")]
    [InlineData("5")]
    [InlineData("5 shot")]
    [InlineData("5 quit now")]
    [InlineData("wait")]
    [InlineData("wait scene")]
    [InlineData("wait level StartMenu")]
    [InlineData("wait scene Game extra")]
    [InlineData("wait button")]
    [InlineData("5 wait scene Game")]
    public void A_bad_line_names_its_line_number(string bad)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(new[] { "1 key up", "# two", bad }));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scripted_drag_becomes_one_touch_from_began_to_ended()
    {
        var engine = new GameEngine();
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "2 drag 100 100 400 100 3", "2 key left" }));
        var translator = new PointerTranslator();
        var seen = new List<(TouchPhase, float)>();
        bool leftSeen = false;
        for (long frame = 1; frame <= 7; frame++)
        {
            if (player.Feed(frame, engine.Input) is { } p) translator.Update(p.Position, p.Down, engine.Input);
            engine.Step(16_667);
            leftSeen |= engine.Input.GetKeyDown(Key.Left);
            for (int i = 0; i < engine.Input.TouchCount; i++) seen.Add((engine.Input.GetTouch(i).Phase, MathF.Round(engine.Input.GetTouch(i).Position.X)));
        }
        Assert.True(leftSeen);
        Assert.Equal(new[] { (TouchPhase.Began, 100f), (TouchPhase.Moved, 200f), (TouchPhase.Moved, 300f), (TouchPhase.Ended, 400f) }, seen);
    }

    [Fact]
    public void Waits_keep_their_place_and_events_sort_only_between_them()
    {
        var events = InputScript.Parse(new[]
        {
            "9 key up", "3 shot a b.png", "wait scene Game", "20 quit", "10 click 1 2", "wait object SummaryPanel", "1 key p",
        });
        Assert.Equal(new[] { ScriptEventKind.Shot, ScriptEventKind.Key, ScriptEventKind.WaitScene, ScriptEventKind.Click, ScriptEventKind.Quit, ScriptEventKind.WaitObject, ScriptEventKind.Key },
            events.Select(e => e.Kind));
        Assert.Equal("a b.png", events[0].Text);
        Assert.Equal(("Game", "SummaryPanel"), (events[2].Text, events[5].Text));
    }

    [Fact]
    public void After_a_wait_frames_count_from_the_frame_the_scene_was_loaded()
    {
        var engine = new GameEngine();
        var player = new InputScriptPlayer(InputScript.Parse(new[]
        {
            "2 shot early.png", "wait scene Lobby", "1 shot lobby.png", "3 key up", "wait scene Lobby", "2 shot again.png", "4 quit",
        }));
        var met = new List<(long, string)>();
        player.WaitMet = (frame, what) => met.Add((frame, what));
        var shots = new List<(long, string)>();
        var ups = new List<long>();
        // The lobby loads at the end of frames 5 and 12 (and once before the script starts, which is too early).
        player.SceneLoaded("Lobby", 0);
        for (long frame = 1; frame <= 30 && !player.QuitRequested; frame++)
        {
            player.Feed(frame, engine.Input);
            shots.AddRange(player.Shots.Select(s => (frame, s)));
            engine.Step(16_667);
            if (engine.Input.GetKeyDown(Key.Up)) ups.Add(frame);
            if (frame is 5 or 12) player.SceneLoaded("Lobby", frame);
            if (frame == 7) player.SceneLoaded("Other", frame);
        }
        Assert.Equal(new[] { (2L, "early.png"), (6L, "lobby.png"), (14L, "again.png") }, shots);
        Assert.Equal(new[] { 8L }, ups);
        Assert.Equal(new[] { (5L, "scene Lobby"), (12L, "scene Lobby") }, met);
        Assert.True(player.QuitRequested);
        Assert.Null(player.WaitingFor);
    }

    [Fact]
    public void A_wait_for_a_note_holds_until_the_game_notes_it_and_frames_count_from_there()
    {
        var engine = new GameEngine();
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "wait scene Game", "wait note play starts", "3 key left", "5 quit" }));
        Assert.Equal((ScriptEventKind.WaitNote, "play starts"), (InputScript.Parse(new[] { "wait note  play starts " })[0].Kind, InputScript.Parse(new[] { "wait note play starts" })[0].Text));
        var met = new List<(long, string)>();
        player.WaitMet = (frame, what) => met.Add((frame, what));
        var lefts = new List<long>();
        // A note before the scene it is waited in is too early; another note is not the one.
        player.Noted("play starts", 0);
        for (long frame = 1; frame <= 40 && !player.QuitRequested; frame++)
        {
            player.Feed(frame, engine.Input);
            engine.Step(16_667);
            if (engine.Input.GetKeyDown(Key.Left)) lefts.Add(frame);
            if (frame == 4) player.SceneLoaded("Game", frame);
            if (frame == 9) player.Noted("level cleared", frame);
            if (frame == 20) player.Noted("play starts", frame);
        }
        Assert.Equal(new[] { (4L, "scene Game"), (20L, "note play starts") }, met);
        Assert.Equal(new[] { 23L }, lefts);
        Assert.True(player.QuitRequested);
    }

    [Fact]
    public void A_wait_for_an_object_holds_until_it_is_active_in_the_scene()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("S", scene => scene.CreateObject("Root").AddChild("Panel").SetActive(false));
        engine.Scenes.SwitchNow("S");
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "wait object Panel", "2 shot panel.png" }));
        long shotAt = 0;
        for (long frame = 1; frame <= 20 && shotAt == 0; frame++)
        {
            player.Feed(frame, engine.Input);
            if (player.Shots.Count > 0) shotAt = frame;
            engine.Step(16_667);
            if (frame == 9) engine.CurrentScene!.Find("Panel")!.SetActive(true);
            player.FrameEnded(engine.CurrentScene, frame);
            if (frame < 9) Assert.Equal("Panel", player.WaitingFor);
        }
        Assert.Equal(11, shotAt);
    }

    [Fact]
    public void A_wait_for_a_button_holds_until_it_can_be_pressed()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("S", scene => scene.CreateObject("Enter").AddComponent<Button>().Interactable = false);
        engine.Scenes.SwitchNow("S");
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "wait button Enter", "1 quit" }));
        var met = new List<(long, string)>();
        player.WaitMet = (frame, what) => met.Add((frame, what));
        long frame = 1;
        for (; frame <= 20 && !player.QuitRequested; frame++)
        {
            player.Feed(frame, engine.Input);
            engine.Step(16_667);
            if (frame == 4) engine.CurrentScene!.Find("Enter")!.GetComponent<Button>()!.Interactable = true;
            player.FrameEnded(engine.CurrentScene, frame);
        }
        Assert.Equal(new[] { (4L, "button Enter") }, met);
        Assert.Equal(6, frame);
    }

    [Theory]
    [InlineData("3 click 5 5", 4)]
    [InlineData("3 drag 5 5 9 9 4", 7)]
    [InlineData("3 key up", 3)]
    public void A_wait_after_a_gesture_starts_when_the_gesture_has_acted(string gesture, long metAt)
    {
        // The panel is showing all along, so the wait is met as soon as it starts looking.
        var engine = new GameEngine();
        engine.Scenes.Register("S", scene => scene.CreateObject("Panel"));
        engine.Scenes.SwitchNow("S");
        var player = new InputScriptPlayer(InputScript.Parse(new[] { gesture, "wait object Panel", "1 quit" }));
        long met = 0;
        player.WaitMet = (frame, _) => met = frame;
        for (long frame = 1; frame <= 20 && !player.QuitRequested; frame++)
        {
            player.Feed(frame, engine.Input);
            engine.Step(16_667);
            player.FrameEnded(engine.CurrentScene, frame);
        }
        Assert.Equal(metAt, met);
    }
}

public class WindowKeyTests
{
    [Theory]
    [InlineData(87, KeyCode.W)]
    [InlineData(265, KeyCode.Up)]
    [InlineData(256, KeyCode.Escape)]
    [InlineData(335, KeyCode.Enter)]   // the keypad's Enter is Enter
    [InlineData(340, KeyCode.None)]    // a shift key: not one the game names
    [InlineData(0, KeyCode.None)]
    [InlineData(-5, KeyCode.None)]
    [InlineData(100_000, KeyCode.None)]
    public void Window_key_codes_become_engine_key_codes_or_nothing(int window, KeyCode expected) =>
        Assert.Equal(expected, KeyInput.FromWindow(window));

    [Fact]
    public void A_script_key_goes_through_the_players_bindings()
    {
        var engine = new GameEngine();
        engine.Input.Bindings.Remap(Key.Up, KeyCode.I);
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "1 key w", "1 key i", "1 key enter" }));
        player.Feed(1, engine.Input);
        engine.Step(16_667);
        Assert.Equal([Key.Up, Key.Enter], Enumerable.Range(0, engine.Input.KeyPressCount).Select(engine.Input.GetKeyPress));
    }
}
