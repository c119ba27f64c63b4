using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Runs one match in the "Game" scene. The operations live in partial files by concern; this file
/// holds the state and the references the scene wires.
/// </summary>
public sealed partial class MatchController : Behaviour
{
    /// <summary>The snake of this match (the shared choice above, or a replay's own).</summary>
    internal int snakeIndex;

    // Collaborators
    public GameServices Services = null!;
    public SnakeController snakeController = null!;
    public Canvas canvas = null!;
    public Camera MainCamera = null!;
    public CameraShake CameraShake = null!;
    public MatchLayout? Layout;
    /// <summary>The wide panel's code, level, best and ghost lines.</summary>
    public MatchInfoPanel? InfoPanel;
    /// <summary>The ring under pickups and obstacles, recoloured to stand out from each level's ground.</summary>
    public Material? ItemOutlineMat;
    /// <summary>The camera of the map size in the phone layout.</summary>
    public float PortraitCameraSize = Constants.MediumMapCameraOrthographicSize;

    // Score blips
    public Template ScoreBlipTemplate = null!;
    public GameObject ScoreBlipsContainer = null!;

    // Head-up texts
    public Label ScoreText = null!;
    public Label TimeText = null!;
    public Label AnnounceText = null!;
    public Label NotificationText = null!;
    public Label DebugText = null!;

    // Countdown
    public int Countdown = 3;
    public AudioSource CountdownAudio = null!;

    // Colours
    public List<Color> ComboColors = new();
    public Color TimesUpColor, LevelClearedColor, YouDiedColor;
    public Color CycleColor1, CycleColor2, CycleColor3, CycleColor4, CycleColor5;

    // Map
    public int mapWidth, mapHeight;
    public GameObject GroundSmallObject = null!, WallSmallObject = null!;
    public GameObject GroundMediumObject = null!, WallMediumObject = null!;
    public GameObject GroundLargeObject = null!, WallLargeObject = null!;
    public Material DesertGroundMat = null!, LavaCaveGroundMat = null!, SlimeCaveGroundMat = null!, IceGroundMat = null!;
    public Material DesertWallMat = null!, LavaCaveWallMat = null!, SlimeCaveWallMat = null!, IceWallMat = null!;

    // Templates (fruit and gem lists are indexed by enum value − 1)
    public List<Template> FruitTemplates = new();
    public List<Template> GemTemplates = new();
    public List<Template> RockTemplates = new();
    public List<Template> IceRockTemplates = new();
    public List<Template> CactusTemplates = new();
    public List<Template> LavaTemplates = new();
    public List<Template> SlimeTemplates = new();
    public List<Template> WaterTemplates = new();

    // Lives and combo panel
    public List<GameObject> SnakeLives = new();
    public List<GameObject> LastEatenFruits = new();
    public List<GameObject> ComboFruits = new();

    // Audio
    public List<AudioSource> BackgroundMusic = new();
    public List<AudioSource> ComboSounds = new();
    public AudioSource? FruitEatSound, ComboFruitEatSound, PowerUpSound, LevelClearedSound, DieSound, DieSoundAlt,
        FinalDeathSound, TimesUpSound, LevelCompleteSound, ItemUnlockedSound, ScoreCountingSound, EndScoreCountSound;
    public AudioMixer SFXMixer = null!;
    public AudioMixer MusicMixer = null!;

    // Panels and dialogs
    public GameObject LoadingPanel = null!;
    public GameObject SummaryPanel = null!;
    public GameObject ItemUnlockedPanel = null!, ItemUnlockedGiftBox = null!, ItemUnlockedConfetti = null!, ItemUnlockedSnakeModelsContainer = null!;
    public List<GameObject> ItemUnlockedPanelSnakeModels = new();
    public Label ItemUnlockedNotificationText = null!;
    public GameObject RetryGetProgressionDataDialog = null!;
    public GameObject PauseDialog = null!, ResumeGameButton = null!, ResumeGameButtonOverlay = null!;
    public GameObject AbortGameDialog = null!, AbortGameNoButton = null!, AbortGameNoButtonOverlay = null!;

    /// <summary>The best run raced beside this match, if any; it only reads the match.</summary>
    public GhostRacer? Ghost;

    /// <summary>While set the snake reads no input and does not glide.</summary>
    public bool GamePaused;

    // Guarded counters
    private int scoreInt, scoreChecksum;
    private int numLevelsClearedInt, numLevelsClearedChecksum;
    private int livesLeftInt, livesLeftChecksum;

    internal int score
    {
        get => TamperGuard.Read(scoreInt, scoreChecksum);
        set => TamperGuard.Write(value, out scoreInt, out scoreChecksum);
    }

    internal int numLevelsCleared
    {
        get => TamperGuard.Read(numLevelsClearedInt, numLevelsClearedChecksum);
        set => TamperGuard.Write(value, out numLevelsClearedInt, out numLevelsClearedChecksum);
    }

    internal int livesLeft
    {
        get => TamperGuard.Read(livesLeftInt, livesLeftChecksum);
        set => TamperGuard.Write(value, out livesLeftInt, out livesLeftChecksum);
    }

    // Match state
    internal int numX2Combos, numX3Combos, numX4Combos, numX5Combos, numX6Combos, numX7Combos;
    internal int baseScoreMultiple = 10;
    internal int comboCounter;
    internal Fruits lastFruitEaten = Fruits.None;
    public int SnakeSegmentLengthIncrease = 2;
    internal MapSize mapSize = MapSize.None;
    internal int timeSeconds;
    public bool TimerPaused;
    internal bool gameEnded;
    internal bool isCashGame;
    internal bool cashGamesEnabled;
    internal List<LevelTypes> levelsOrder = new();
    internal int curLevelInd = -1;

    /// <summary>The level being played, counted from 1 through the whole match (the order of types repeats).</summary>
    public int LevelNumber { get; private set; }
    public LevelTypes LevelType = LevelTypes.None;
    internal GameObject? GroundObject, WallObject;
    internal Color originalWallColor;
    internal Dictionary<GridCell, Fruits> fruitPositions = new();
    internal Dictionary<GridCell, GameObject> fruitObjects = new();
    internal Dictionary<GridCell, Gems> gemPositions = new();
    internal Dictionary<GridCell, GameObject> gemObjects = new();
    internal Dictionary<GridCell, GridCell> rockObstaclePositions = new();
    internal Dictionary<GridCell, GameObject> rockObstacleObjects = new();
    internal Dictionary<GridCell, GridCell> specialObstaclePositions = new();
    internal Dictionary<GridCell, GameObject> specialObstacleObjects = new();
    internal int totalLevelFruitCount;
    internal int currentNumEatenFruit = -1;
    internal bool item2Unlocked, item3Unlocked, item4Unlocked, item5Unlocked, item6Unlocked, item7Unlocked,
        item8Unlocked, item9Unlocked, item10Unlocked, item11Unlocked, item12Unlocked;
    internal Routine? advanceResumeButtonOverlayRoutineRef, advanceAbortGameNoButtonOverlayRoutineRef, resumeGameTimeScaleRef;

    private ITournamentPlatform Platform => Services.Platform;

    private void LogCrashReportException(Exception ex) => CrashReports.Forward(Services, ex);

    /// <summary>Guards that enclose a whole operation also write to the engine log (off during matches).</summary>
    private void LogAndReport(Exception ex)
    {
        Engine.Log.LogError(ex.ToString());
        LogCrashReportException(ex);
    }

    /// <summary>A platform call that failed: the engine log and the crash reports get the reason.</summary>
    private void ReportPlatformFailure(string prefix, string? reason)
    {
        try
        {
            var failure = CrashReports.FromFailure(prefix, reason);
            Engine.Log.Log(failure.Message);
            LogCrashReportException(failure);
        }
        catch (Exception e)
        {
            LogCrashReportException(e);
        }
    }
}
