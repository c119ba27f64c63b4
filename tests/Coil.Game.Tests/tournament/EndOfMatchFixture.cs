using System.Globalization;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests;

/// <summary>
/// The real "Game" scene with its play stopped at once, so a test drives the end of the match
/// itself; a headless host with 10 ms frames, so that every scheduled time falls on a frame.
/// </summary>
public sealed class EndOfMatchFixture : IDisposable
{
    public const long FrameMicros = 10_000;
    private readonly CultureInfo cultureBefore = CultureInfo.CurrentCulture;

    public EndOfMatchFixture(Preferences? preferences = null, Func<GameEngine, ITournamentPlatform>? platform = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Host = new HeadlessHost(new EngineOptions { Preferences = preferences ?? Preferences.InMemory() }, FrameMicros);
        Platform = new TestPlatform(Host.Engine) { PlayerId = 7, AnswersReads = true, AnswersWrites = true };
        var used = platform?.Invoke(Host.Engine) ?? Platform;
        UsedPlatform = used;
        Services = new GameServices(used, Reports) { MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, (int)MapSize.Medium, false) };
        Host.Engine.Scenes.Register(Constants.GameScene, scene => GameSceneBuilder.Build(scene, Services));
        Host.LoadScene(Constants.GameScene);
        Match = Host.Scene!.FindComponent<MatchController>()!;
        // Play is over before it begins: no countdown, timer or moving snake, as after the last life.
        Match.CancelScheduled(nameof(MatchController.AdvanceCountdown));
        Match.CancelScheduled("DecrementTimer");
        Host.Scene.FindComponent<SnakeController>()!.StopMoving();
        Match.AnnounceText.Text = string.Empty;
        // A plain match unless a test says otherwise.
        Match.cashGamesEnabled = false;
    }

    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    public ITournamentPlatform UsedPlatform { get; }
    public TestCrashReporting Reports { get; } = new();
    public GameServices Services { get; }
    public MatchController Match { get; }
    public Preferences Preferences => Host.Engine.Preferences;
    public SilentAudioDevice Audio => (SilentAudioDevice)Host.Engine.Audio;

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public int TimesPlayed(AudioSource? source) => source?.Clip == null ? 0 : Audio.Played.Count(n => n == source.Clip.Name);

    public static bool LineShown(Label label, Label value) => label.GameObject.ActiveInHierarchy && value.GameObject.ActiveInHierarchy;

    /// <summary>The nine lines in the order they are revealed.</summary>
    public (Label Label, Label Value)[] Lines => new[]
    {
        (Match.SummaryX2CombosLabel, Match.SummaryX2CombosValue), (Match.SummaryX3CombosLabel, Match.SummaryX3CombosValue),
        (Match.SummaryX4CombosLabel, Match.SummaryX4CombosValue), (Match.SummaryX5CombosLabel, Match.SummaryX5CombosValue),
        (Match.SummaryX6CombosLabel, Match.SummaryX6CombosValue), (Match.SummaryX7CombosLabel, Match.SummaryX7CombosValue),
        (Match.SummaryLivesLeftLabel, Match.SummaryLivesLeftValue), (Match.SummaryLevelsClearedLabel, Match.SummaryLevelsClearedValue),
        (Match.SummaryScoreLabel, Match.SummaryScoreValue),
    };

    public void SetFigures(int score, int lives = 2, int levels = 3, params int[] combos)
    {
        Match.score = score;
        Match.livesLeft = lives;
        Match.numLevelsCleared = levels;
        int[] c = combos.Length == 6 ? combos : new[] { 5, 4, 3, 2, 1, 0 };
        (Match.numX2Combos, Match.numX3Combos, Match.numX4Combos, Match.numX5Combos, Match.numX6Combos, Match.numX7Combos) = (c[0], c[1], c[2], c[3], c[4], c[5]);
    }

    /// <summary>The end of play's read; the platform answers at the end of the next frame.</summary>
    public void ReadRecord()
    {
        Match.GetProgressionData();
        Host.Step();
    }

    public IReadOnlyList<KeyValuePair<string, ProgressionValue>> LastWrite => Platform.Writes[^1];

    public static string Describe(IEnumerable<KeyValuePair<string, ProgressionValue>> write) =>
        string.Join(", ", write.Select(kv => kv.Key + "=" + kv.Value));

    public void Dispose() => CultureInfo.CurrentCulture = cultureBefore;
}
