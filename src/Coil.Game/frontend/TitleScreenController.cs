/*
 * Runs the start menu's life cycle: OnStart puts panels and labels into their opening state,
 * starts the services and applies the volumes, and OnUpdate then handles Escape and advances the
 * animations by the frame time. The button handlers in the other half of the class share
 * LastButtonPressed and the tutorial page index with it. Start-up steps that may fail go through
 * Guarded, which forwards the exception to the crash reports and lets the next step run. Failures
 * in OnUpdate are dropped instead, so a lasting fault does not send a report every frame.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The start menu: starts the services, applies the stored volumes, animates the title and leads to
/// the match (through the platform, after a first-time tutorial), the tutorial, the settings, the
/// snake room, the two links and out of the application.
/// </summary>
public sealed partial class TitleScreenController : Behaviour
{
    public GameServices Services = null!;
    public CrashReportingInit CrashReportingInitObject = null!;
    public RemoteConfigInit RemoteConfigInitObject = null!;
    public StreamVideo TutorialVideo = null!;
    public AudioSource BackgroundMusic = null!;
    public GameObject MenuPanel = null!;
    public GameObject ForegroundItems = null!;
    public GameObject TutorialPanel = null!;
    public GameObject TitleSnake = null!;
    public GameObject TitleWordmark = null!;
    public GameObject SnakeImage = null!;
    public GameObject PlayButton = null!;
    public GameObject? HelpButton, SettingsButton, MoreButton;
    /// <summary>
    /// The four direction fields hold 1 or -1 and keep their value between frames, so a movement
    /// goes on until it passes a bound.
    /// </summary>
    private float playButtonGrowShrink = 1;
    private float snakeImageGrowShrink = 1;
    private float titleSnakeRotateDir = 1;
    private float titleWordmarkRotateDir = 1;
    /// <summary>
    /// Degrees per second, used by Rock.
    /// </summary>
    private readonly float rotateSpeed = 3;
    public Label TutorialTextObj = null!;
    public GameObject TutorialGemsTextObj = null!;
    public List<VideoClip> TutorialVideoClips = new();
    public List<string> TutorialScreenTexts = new();
    /// <summary>
    /// Bounds the page index, so the lists of clips and texts need at least this many entries.
    /// </summary>
    public int TutorialNumScreens = 8;
    public Label TutorialScreenIndexLabel = null!;
    private int tutorialCurrentScreenIndex;
    public GameObject SettingDialog = null!;
    public GameObject? ControlsDialog;
    /// <summary>"Quit Coil?", asked when Escape is pressed on the bare menu.</summary>
    public GameObject? QuitDialog;
    public Button? QuitNoButton;
    public Label? TutorialNextCaption;
    public AudioMixer SFXMixer = null!;
    public AudioMixer MusicMixer = null!;
    public Label DebugText = null!;
    /// <summary>One line when the settings file was damaged at start-up.</summary>
    public Label PreferencesNotice = null!;
    /// <summary>Says so on screen when a link could not be opened.</summary>
    public Label? LinkNoticeText;
    public Label SettingsVersionText = null!;
    /// <summary>
    /// 0 after start, 1 for Play, 2 for the tutorial or the settings, 3 for more games. Only 1 is
    /// tested, to decide whether the tutorial leads on to the match.
    /// </summary>
    private int LastButtonPressed;

    internal int CurrentTutorialScreen => tutorialCurrentScreenIndex;

    private Preferences Prefs => Engine.Preferences;

    protected override void OnCreated() => Engine.Log.Enabled = false;

    protected override void OnStart()
    {
        Clock.TargetFrameRate = 60;
        DebugText.Text = Constants.GameVersion + DebugText.Text;
        SettingsVersionText.Text = Constants.GameVersion;
        PreferencesNotice.Text = Prefs.LoadNotice ?? string.Empty;
        // Starts almost invisible, and Animate grows it. The distance to full size is about 1.4,
        // covered at 3 per second in roughly half a second.
        MenuPanel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        ForegroundItems.SetActive(true);
        SettingDialog.SetActive(false);
        ControlsDialog?.SetActive(false);
        QuitDialog?.SetActive(false);
        TutorialPanel.SetActive(false);
        LastButtonPressed = 0;
        // Started before the remote configuration, so failures there find crash reporting already
        // begun.
        Guarded(() => CrashReportingInitObject.InitStart());
        Guarded(() => RemoteConfigInitObject.InitStart());
        Guarded(() => VolumeLevels.ApplyStored(Prefs, SFXMixer, Constants.SFXVolumeKey));
        Guarded(() => VolumeLevels.ApplyStored(Prefs, MusicMixer, Constants.MusicVolumeKey));
        Guarded(() => BackgroundMusic.Play());
    }

    protected override void OnUpdate()
    {
        try
        {
            if (Input.GetKeyDown(Key.Escape) && !Engine.Ui.HoldsKeys)
            {
                // One press closes one layer. The tutorial comes first, and the controls come
                // before the settings, so with both open the settings remain. While the quit
                // question is open no branch matches, and without a quit dialog Escape does
                // nothing on the bare menu.
                if (TutorialPanel.ActiveSelf) ExitTutorial();
                else if (ControlsDialog is { ActiveSelf: true }) PressExitControlsButton();
                else if (SettingDialog.ActiveSelf) PressExitSettingsButton();
                // A few presses of Escape lead back here from a match: leaving is asked, never done at once.
                else if (QuitDialog is { ActiveSelf: false }) AskToQuit();
            }
        }
        catch
        {
            // A failing back key is ignored for this frame.
        }
        try
        {
            Animate(Clock.DeltaTime);
        }
        catch
        {
            // A failing animation step is ignored for this frame.
        }
    }

    private void Animate(float dt)
    {
        var panel = MenuPanel.Transform.LocalScale;
        MenuPanel.Transform.LocalScale = MoveToward(panel, Vector3.One, 3 * dt);

        var play = PlayButton.Transform.LocalScale;
        // Between 1 and 1.05 the direction is kept, so the button swings across that range at 0.1
        // per second, about half a second each way.
        if (play.X > 1.05f) playButtonGrowShrink = -1;
        else if (play.X < 1f) playButtonGrowShrink = 1;
        float grow = playButtonGrowShrink * 0.1f * dt;
        PlayButton.Transform.LocalScale = new Vector3(play.X + grow, play.Y + grow, play.Z);

        float sx = SnakeImage.Transform.LocalScale.X;
        // Only the snake image's scale is tested. The title snake and the wordmark receive the
        // same change, so they move in step and keep their own size difference; the range of 0.05
        // takes about a second each way.
        if (sx > 0.95f) snakeImageGrowShrink = -1;
        else if (sx < 0.9f) snakeImageGrowShrink = 1;
        float breathe = snakeImageGrowShrink * 0.05f * dt;
        Breathe(SnakeImage, breathe);
        Breathe(TitleSnake, breathe);
        Breathe(TitleWordmark, breathe);

        Rock(TitleSnake, ref titleSnakeRotateDir, dt);
        Rock(TitleWordmark, ref titleWordmarkRotateDir, dt);
    }

    private static void Breathe(GameObject obj, float by)
    {
        var s = obj.Transform.LocalScale;
        obj.Transform.LocalScale = new Vector3(s.X + by, s.Y + by, s.Z);
    }

    private void Rock(GameObject obj, ref float direction, float dt)
    {
        var e = obj.Transform.LocalEulerAngles;
        // Brings the angle into 0 to 360, so a small tilt to the negative side reads as a large
        // one: -3 becomes 357.
        float z = ((e.Z % 360f) + 360f) % 360f;
        // At 3 degrees the direction turns to -1, at 357 to 1. Within 2 degrees of upright it is
        // kept, which carries the object through zero to the other side.
        if (z > 2f && z < 180f) direction = -1;
        else if (z > 180f && z < 358f) direction = 1;
        obj.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, z + rotateSpeed * direction * dt);
    }

    /// <summary>
    /// Moves along the straight line and lands exactly on the target instead of overshooting. From
    /// 0.98 to 1 on one axis with a step of 0.05 it returns the target; from 0.5 it reaches 0.55.
    /// The test for zero length avoids a division by zero.
    /// </summary>
    internal static Vector3 MoveToward(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }

    /// <summary>
    /// The step returns nothing, so a caller that needs a result captures a variable and gives it a
    /// default that holds if the step throws.
    /// </summary>
    private void Guarded(Action step)
    {
        try { step(); }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    private void LogCrashReportException(Exception ex) => CrashReports.Forward(Services, ex);
}
