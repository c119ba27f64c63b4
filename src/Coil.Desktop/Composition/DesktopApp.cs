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

    public static int Run(DesktopOptions options, TextWriter error)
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
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay) { Log(noDisplay); return DisplayCheck.NoDisplayExitCode; }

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
        using (trace) return replay != null ? Watch(options, replay, trace, Log) : Run(options, script, trace, Log);
    }

    /// <summary>Watching touches no data: preferences in memory, no platform, nothing saved.</summary>
    private static int Watch(DesktopOptions options, ReplayData replay, RunTrace? trace, Action<string> log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var fontLoading = FontSet.StartLoading(log);
        GameEngine? engine = null;
        using var audio = new RaylibAudioDevice(() => engine!.Clock, log);
        var host = new DesktopHostServices(log);
        engine = new GameEngine(new EngineOptions { Preferences = Preferences.InMemory(), Audio = audio, Host = host });
        var playback = new ReplayPlayback(replay, engine, options.ReplaySpeed);
        return RunWindow(engine, options, WindowPreferences.Initial(engine.Preferences, options), null, trace, audio, host, fontLoading, log, playback, () => playback.Start);
    }

    private static int Run(DesktopOptions options, InputScriptPlayer? script, RunTrace? trace, Action<string> log)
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
        using (folderLock) return Run(options, script, trace, log, dataDir, tool ? null : platformAddress, tool);
    }

    private static int Run(DesktopOptions options, InputScriptPlayer? script, RunTrace? trace, Action<string> log, string dataDir, Uri? platformAddress, bool tool)
    {
        var preferences = tool ? Preferences.InMemory() : Preferences.Load(Path.Combine(dataDir, PreferencesFileName));
        if (preferences.LoadProblem != null) log($"preferences {preferences.LoadProblem} (damaged copy kept at {preferences.DamagedCopyPath ?? "nowhere: it could not be copied"}).");
        AppSettings.Apply(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var fontLoading = FontSet.StartLoading(log); // rasterised while the services start and the window opens
        GameEngine? engine = null;
        using var audio = new RaylibAudioDevice(() => engine!.Clock, log);
        // Synthesised on workers too, and only for a device that is heard: no scene build waits for a synthesiser.
        var sounds = SoundBank.For(audio);
        _ = sounds.SynthesiseInBackground();
        var host = new DesktopHostServices(log);
        engine = new GameEngine(new EngineOptions { Preferences = preferences, Audio = audio, Host = host });
        var placement = WindowPreferences.Initial(preferences, options);
        // The services and the scenes need no window: they are put together on a thread of their own
        // while the window opens, and the engine is not touched here until they are.
        var setup = Task.Factory.StartNew(() =>
        {
            var made = DesktopServices.Create(engine, dataDir, options, platformAddress, sounds, log, withoutStore: tool);
            CoilScenes.RegisterAll(engine, made.Game, new GameOptions { Autoplay = options.Autoplay, Sounds = sounds });
            return made;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            return RunWindow(engine, options, placement, script, trace, audio, host, fontLoading, log, playback: null, whenOpen: () =>
            {
                var services = setup.GetAwaiter().GetResult();
                string sceneName = options.Scene ?? Constants.StartMenuScene;
                if (!engine.Scenes.IsRegistered(sceneName))
                {
                    log($"no scene named \"{sceneName}\" (known: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}).");
                    return null;
                }
                // A match starts through the platform, as from its lobby, so it gets a real match code.
                return () =>
                {
                    if (sceneName == Constants.GameScene) services.BeginDevelopmentMatch(engine, options, log);
                    else engine.Scenes.SwitchNow(sceneName);
                };
            });
        }
        finally
        {
            // Joined whichever way the window ended, so nothing of the services outlives the run. A
            // failure to put them together has surfaced through whenOpen, unless the window never opened.
            try { setup.Wait(); }
            catch (AggregateException) { }
            if (setup.IsCompletedSuccessfully) setup.Result.Dispose();
        }
    }

    /// <param name="whenOpen">Called once the window is open: what starts the run, or null when it cannot start (already said).</param>
    private static int RunWindow(GameEngine engine, DesktopOptions options, WindowPreferences.Placement placement, InputScriptPlayer? script, RunTrace? trace,
        RaylibAudioDevice audio, DesktopHostServices host, FontSet.Loading fontLoading, Action<string> log, ReplayPlayback? playback, Func<Action?> whenOpen)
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
            host.SetFullscreen(placement.Fullscreen);
            Raylib.SetExitKey(KeyboardKey.Null);
            if (whenOpen() is not { } start) return CommandLineParser.UsageError;
            var labels = new LabelTextCache();
            engine.Scenes.SceneLoaded += _ => labels.Clear();
            if (script != null && trace != null) script.WaitMet = trace.Waited;
            if (trace != null) engine.Noted += what => trace.Note(engine.Clock.FrameCount, what);
            engine.Scenes.SceneLoaded += scene =>
            {
                trace?.SceneLoaded(engine.Clock.FrameCount, scene.Name);
                script?.SceneLoaded(scene.Name, engine.Clock.FrameCount);
            };
            using var fonts = new FontSet(fontLoading, log);
            using var renderer = new FrameRenderer(fonts, labels);
            start();
            new FrameLoop(engine, options, new DesktopInput(script), script, trace, audio, host, renderer, log) { Playback = playback }.Run();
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
