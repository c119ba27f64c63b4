using Coil.Engine;
using Coil.Game;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>Puts the program together from its options: data, engine, services, scenes, window.</summary>
public static class DesktopApp
{
    public const string PreferencesFileName = "preferences.json";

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

        string dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"cannot use the data folder {dataDir}: {e.Message}");
            return CommandLineParser.UsageError;
        }
        var preferences = Preferences.Load(Path.Combine(dataDir, PreferencesFileName));
        if (preferences.DamagedCopyPath != null) Log($"preferences were damaged; starting afresh (damaged copy kept at {preferences.DamagedCopyPath}).");
        AppSettings.Apply(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), Log);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GameEngine? engine = null;
        using var audio = new RaylibAudioDevice(() => engine!.Clock, Log);
        var host = new DesktopHostServices(Log);
        engine = new GameEngine(new EngineOptions { Preferences = preferences, Audio = audio, Host = host });
        ulong seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        var services = new GameServices(new OfflinePlatform(engine.MainThread, seed, options.PlatformFaults), new NullCrashReportingClient());
        CoilScenes.RegisterAll(engine, services);

        string sceneName = options.Scene ?? Constants.StartMenuScene;
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Log($"no scene named \"{sceneName}\" (known: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))}).");
            return CommandLineParser.UsageError;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Coil");
        if (!Raylib.IsWindowReady())
        {
            Log("could not open a window (is there a display?).");
            return 1;
        }
        try
        {
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetExitKey(KeyboardKey.Null);
            var labels = new LabelTextCache();
            engine.Scenes.SceneLoaded += _ => labels.Clear();
            using var fonts = new FontSet(Log);
            using var renderer = new FrameRenderer(fonts, labels);
            engine.Scenes.SwitchNow(sceneName);
            new FrameLoop(engine, options, new DesktopInput(script), audio, host, renderer, Log).Run();
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
