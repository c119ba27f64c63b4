using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Watching a replay: the full match scene stepped by the recorded frames and input, a speed of
/// ×1, ×2, ×4 or ×8 recorded frames per shown frame, a pause that holds the match where it is
/// (the match itself never sees it), and a few seconds after the last frame so its end shows.
/// </summary>
public sealed class ReplayPlayback
{
    public static readonly IReadOnlyList<int> Speeds = new[] { 1, 2, 4, 8 };
    private const long TailMicros = 6_000_000;

    private readonly ReplaySimulator simulator;
    private ReplayBanner? banner;
    private long tailPlayed;
    private int speedIndex;

    public ReplayPlayback(ReplayData replay, GameEngine engine, int speed = 1)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(engine);
        simulator = new ReplaySimulator(replay, engine, (scene, services, options) =>
        {
            GameSceneBuilder.Build(scene, services, options);
            banner = ReplayBanner.Build(scene);
        }, rulesOnly: false);
        speedIndex = Math.Max(0, IndexOf(speed));
        Engine = engine;
    }

    public GameEngine Engine { get; }
    public int Speed => Speeds[speedIndex];
    public bool Paused { get; private set; }
    public bool Finished { get; private set; }
    public ReplaySimulator Simulator => simulator;
    public string BannerText => banner?.Text ?? string.Empty;

    public void Start()
    {
        simulator.Start();
        Refresh();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Refresh();
    }

    public void NextSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Count;
        Refresh();
    }

    /// <summary>One shown frame: as many recorded frames as the speed says, then the end's few seconds.</summary>
    public void ShownFrame()
    {
        if (Paused || Finished) return;
        for (int i = 0; i < Speed; i++)
        {
            if (!simulator.AllFramesPlayed) simulator.StepRecordedFrame();
            else if (tailPlayed < TailMicros)
            {
                Engine.Step(ReplayFormat.NominalFrameMicros);
                tailPlayed += ReplayFormat.NominalFrameMicros;
            }
            else
            {
                Finished = true;
                break;
            }
        }
        Refresh();
    }

    private void Refresh() => banner?.Show(Speed, Paused, Finished);

    private static int IndexOf(int speed)
    {
        for (int i = 0; i < Speeds.Count; i++)
            if (Speeds[i] == speed) return i;
        return -1;
    }
}
