using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Puts the program together from its options: data, engine, services, scenes, window.</summary>
public static class DesktopApp
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Exit code when another copy of the game already runs on the same data folder.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>Scenes that exercise the program, not the player's game: they never touch the data folder's store.</summary>
    private static bool IsToolScene(string? scene) => string.Equals(scene, CoilScenes.HostCheck, StringComparison.Ordinal);

    /// <param name="profile">The start-up profile recording since Main, kept once the game's first frame is shown.</param>
    public static int Run(DesktopOptions options, TextWriter error, StartupProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        void Log(string line) => error.WriteLine("coil: " + line);

        InputScriptPlayer? script = null;
        if (options.InputScript != null)
        {
            try { script = new InputScriptPlayer(InputScript.Load(options.InputScript)); }
            catch (InputScriptException e) { Log($"input script {options.InputScript}: {e.Message}"); return CommandLineParser.UsageError; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log($"cannot read the input script {options.InputScript}: {e.Message}");
                return CommandLineParser.UsageError;
            }
        }

        if (options.DumpLevel) return DumpLevel(options, Console.Out, Log);
        ReplayData? replay = null;
        if (options.Replay != null && (replay = WatchedReplay.Load(options.Replay, Log)) == null) return CommandLineParser.UsageError;

        if (OutputFolders.Missing(options) is { } missing) { Log(missing); return CommandLineParser.UsageError; }
        // A trace that cannot be written is the command line's fault, whatever the display.
        RunTrace? trace = null;
        if (options.Trace != null)
        {
            try { trace = RunTrace.Create(options.Trace); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log($"cannot write the trace {options.Trace}: {e.Message}");
                return CommandLineParser.UsageError;
            }
        }
        // A watched replay is a scene of the game like any other; it keeps no start-up profile.
        if (replay != null) (options, profile) = (options with { Scene = Constants.ReplayScene }, null);
        using (trace)
        {
            if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay) { Log(noDisplay); return DisplayCheck.NoDisplayExitCode; }
            return Run(options, replay, script, trace, Log, profile);
        }
    }

    private static int Run(DesktopOptions options, ReplayData? replay, InputScriptPlayer? script, RunTrace? trace, Action<string> log, StartupProfile? profile)
    {
        var platformAddress = DesktopServices.PlatformAddress(options, Environment.GetEnvironmentVariable, out string? addressProblem);
        if (addressProblem != null)
        {
            log(addressProblem);
            return CommandLineParser.UsageError;
        }
        string dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        bool tool = IsToolScene(options.Scene);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lobby says so in plain words and offers to play without saving.
            log($"cannot create the data folder {dataDir}: {e.Message}");
        }
        DataFolderLock? folderLock = null;
        if (!tool && DataFolderLock.TryTake(dataDir, out folderLock) == DataFolderLock.Outcome.HeldByAnother)
        {
            log($"Coil is already running with the data folder {dataDir}. Close the other window first, or start this one with --data-dir set to another folder.");
            return DataFolderInUse;
        }
        using (folderLock) return Run(options, replay, script, trace, log, dataDir, tool ? null : platformAddress, tool, tool ? null : profile);
    }

    private static int Run(DesktopOptions options, ReplayData? replay, InputScriptPlayer? script, RunTrace? trace, Action<string> log, string dataDir, Uri? platformAddress, bool tool,
        StartupProfile? profile)
    {
        var preferences = tool ? Preferences.InMemory() : Preferences.Load(Path.Combine(dataDir, PreferencesFileName));
        if (preferences.LoadProblem != null) log($"preferences {preferences.LoadProblem} (damaged copy kept at {preferences.DamagedCopyPath ?? "nowhere: it could not be copied"}).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var fontLoading = FontSet.StartLoading(log); // rasterised while the services start and the window opens
        var placement = WindowPreferences.Initial(preferences, options);
        var host = new DesktopHostServices(log);
        // Everything but the window is put together on a thread of its own while the window opens
        // (the main thread touches none of it until then): the game's settings, sounds, audio
        // device, engine, services and scenes.
        var labels = new LabelTextCache();
        var setup = Task.Factory.StartNew(() =>
        {
            AppSettings.Apply(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), log);
            GameEngine? engine = null;
            var audio = new RaylibAudioDevice(() => engine!.Clock, log);
            try
            {
                // Synthesised on workers, and only for a device that is heard: no scene build waits for a synthesiser.
                var sounds = SoundBank.For(audio);
                _ = sounds.SynthesiseInBackground();
                engine = new GameEngine(new EngineOptions { Preferences = preferences, Audio = audio, Host = host, CollectAfterSceneSwitch = true });
                var made = DesktopServices.Create(engine, dataDir, options, platformAddress, sounds, log, withoutStore: tool);
                CoilScenes.RegisterAll(engine, made.Game, new GameOptions { Autoplay = options.Autoplay, Sounds = sounds, Ghost = options.Ghost });
                if (replay != null) made.Game.Watch.Choose(replay, Constants.StartMenuScene, options.ReplaySpeed);
                string sceneName = options.Scene ?? Constants.StartMenuScene;
                if (!engine.Scenes.IsRegistered(sceneName)) return new Assembled(engine, audio, made, Started: false);
                Observe(engine, labels, script, trace);
                // The first scene needs no window either: it is built here, or its match entered
                // through the platform, as from its lobby, so the match gets a real match code.
                if (sceneName == Constants.GameScene) made.BeginDevelopmentMatch(engine, options, log);
                else engine.Scenes.SwitchNow(sceneName);
                return new Assembled(engine, audio, made, Started: true);
            }
            catch
            {
                audio.Dispose();
                throw;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            return RunWindow(options, placement, script, trace, host, fontLoading, log, profile, whenOpen: () =>
            {
                var (engine, audio, services, started) = setup.GetAwaiter().GetResult();
                if (!started)
                {
                    log($"no scene named \"{options.Scene}\" (known: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}).");
                    return null;
                }
                return new OpenRun(engine, audio, labels);
            });
        }
        finally
        {
            // Joined whichever way the window ended, so nothing of the services outlives the run. A
            // failure to put them together has surfaced through whenOpen, unless the window never opened.
            try { setup.Wait(); }
            catch (AggregateException) { }
            if (setup.IsCompletedSuccessfully)
            {
                setup.Result.Services.Dispose();
                setup.Result.Audio.Dispose();
            }
        }
    }

    /// <summary>What follows the run's scenes: the label cache, the trace and the input script.</summary>
    private static void Observe(GameEngine engine, LabelTextCache labels, InputScriptPlayer? script, RunTrace? trace)
    {
        engine.Scenes.SceneLoaded += _ => labels.Clear();
        if (script != null && trace != null) script.WaitMet = trace.Waited;
        if (trace != null) engine.Noted += what => trace.Note(engine.Clock.FrameCount, what);
        if (script != null) engine.Noted += what => script.Noted(what, engine.Clock.FrameCount);
        engine.Scenes.SceneLoaded += scene =>
        {
            trace?.SceneLoaded(engine.Clock.FrameCount, scene.Name);
            script?.SceneLoaded(scene.Name, engine.Clock.FrameCount);
        };
    }

    private sealed record Assembled(GameEngine Engine, RaylibAudioDevice Audio, DesktopServices Services, bool Started);

    /// <summary>What a run plays in the open window: its engine, audio and labels.</summary>
    private sealed record OpenRun(GameEngine Engine, RaylibAudioDevice Audio, LabelTextCache Labels);

    /// <param name="whenOpen">Called once the window is open: the run to play, or null when it cannot start (already said).</param>
    private static int RunWindow(DesktopOptions options, WindowPreferences.Placement placement, InputScriptPlayer? script, RunTrace? trace,
        DesktopHostServices host, FontSet.Loading fontLoading, Action<string> log, StartupProfile? profile, Func<OpenRun?> whenOpen)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(placement.Width, placement.Height, "Coil");
        if (!Raylib.IsWindowReady())
        {
            // Nothing of the window was made, so nothing of it is closed: the graphics layer never started.
            log($"could not open a window; {DisplayCheck.Hint}.");
            return DisplayCheck.NoDisplayExitCode;
        }
        try
        {
            Raylib.SetWindowMinSize(WindowPreferences.MinWidth, WindowPreferences.MinHeight);
            WindowIcon.Apply();
            host.SetFullscreen(placement.Fullscreen);
            Raylib.SetExitKey(KeyboardKey.Null);
            if (whenOpen() is not { } run) return CommandLineParser.UsageError;
            var engine = run.Engine;
            using var fonts = new FontSet(fontLoading, log);
            using var renderer = new FrameRenderer(fonts, run.Labels);
            new FrameLoop(engine, options, new DesktopInput(script), script, trace, run.Audio, host, renderer, log)
            {
                FirstScenePresented = profile != null ? () => profile.Stop(keep: true) : null,
            }.Run();
            WindowPreferences.Remember(engine.Preferences, placement, CurrentPlacement(host, placement), log);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The window as the player leaves it; in fullscreen, with the size of the window it returns to.</summary>
    private static WindowPreferences.Placement CurrentPlacement(DesktopHostServices host, WindowPreferences.Placement started)
    {
        if (!host.IsFullscreen) return new WindowPreferences.Placement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        var (w, h) = host.WindowedSize ?? (started.Width, started.Height);
        return new WindowPreferences.Placement(w, h, true);
    }

    /// <summary>Prints one level of a match as text, without a window.</summary>
    private static int DumpLevel(DesktopOptions options, TextWriter output, Action<string> log)
    {
        ulong seed = options.Seed ?? 0;
        try
        {
            output.Write(LevelDump.Render(seed, options.MapSize ?? (int)Constants.DefaultMapSize, options.Level ?? 1, new MatchRandom(seed).Range));
            return 0;
        }
        catch (ArgumentException e)
        {
            log("cannot dump that level: " + e.Message);
            return CommandLineParser.UsageError;
        }
    }
}
