using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Creation and the start-up of a match.
public sealed partial class MatchController
{
    protected override void OnCreated()
    {
        // Reports replace log output for the rest of the run.
        Engine.Log.Enabled = false;
    }

    protected override void OnStart() => StartMatch();

    private void StartMatch()
    {
        Clock.TargetFrameRate = 60;
        Clock.TimeScale = 1f;
        GamePaused = false;
        TimerPaused = false;

        ApplyVolumesFromPlatform();

        try { ReadMatchParameters(); }
        catch (Exception ex) { LogCrashReportException(ex); }

        try
        {
            cashGamesEnabled = Engine.Preferences.GetInt(Constants.CashGamesEnabledKey, 0) == 1;
        }
        catch (Exception ex) { LogCrashReportException(ex); }

        try
        {
            livesLeft = Constants.DefaultNumLives;
            score = 0;
            numX2Combos = numX3Combos = numX4Combos = numX5Combos = numX6Combos = numX7Combos = 0;
            numLevelsCleared = 0;
            SetSelectedSnake();
            BeginRecording();
            DrawLevelOrder();
            ApplyMapSize();
            CentreCameraOverGround();
            HideLoadingPanel();
            ResetSummaryPanel();
            StartNewLevel();
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>The platform's volumes become the stored ones, and the mixers follow the store.</summary>
    private void ApplyVolumesFromPlatform()
    {
        var prefs = Engine.Preferences;
        try { VolumeLevels.StoreFromPlatform(prefs, Constants.SFXVolumeKey, Platform.SfxVolume); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { VolumeLevels.ApplyStored(prefs, SFXMixer, Constants.SFXVolumeKey); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { VolumeLevels.StoreFromPlatform(prefs, Constants.MusicVolumeKey, Platform.MusicVolume); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { VolumeLevels.ApplyStored(prefs, MusicMixer, Constants.MusicVolumeKey); }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>The player's stored choice, unless it belongs to another player or is out of range.</summary>
    internal void SetSelectedSnake()
    {
        // A replay names its snake; a live match takes the player's stored choice, else the last match's.
        int chosen = Setup?.Snake ?? Services?.LastSnake ?? 0;
        if (Setup?.Snake == null)
        {
            try
            {
                int stored = Engine.Preferences.GetInt(Constants.SelectedSnakeIndexKey, 0);
                string savedPlayer = Engine.Preferences.GetString(Constants.LastSavedPlayerID, string.Empty);
                // Decided before it is taken, so a failed player check never uses another player's choice.
                chosen = savedPlayer == Platform.CurrentPlayerId.ToString(CultureInfo.InvariantCulture) ? stored : 0;
            }
            catch (Exception ex) { LogAndReport(ex); }
        }

        if (chosen < 0 || chosen >= Constants.SnakeCount) chosen = 0;
        snakeIndex = chosen;
        if (Setup?.Snake == null && Services != null) Services.LastSnake = chosen;

        for (int l = 0; l < SnakeLives.Count; l++)
        {
            try
            {
                var indicator = SnakeLives[l];
                indicator.GetChild(snakeIndex).SetActive(true);
                for (int i = 0; i < ItemUnlockedPanelSnakeModels.Count; i++)
                {
                    if (i == snakeIndex) continue;
                    try { indicator.GetChild(i).SetActive(false); }
                    catch (Exception ex) { LogAndReport(ex); }
                }
            }
            catch (Exception ex) { LogAndReport(ex); }
        }
    }

    private void CentreCameraOverGround()
    {
        var ground = GroundObject!.Transform.Position;
        var rest = new Vector3(ground.X, MainCamera.Transform.LocalPosition.Y, ground.Z);
        CameraShake.UpdateInitialPosition(rest);
        MainCamera.Transform.LocalPosition = rest;
        // A wide window moves the camera again, so the map fills the field beside the panel.
        Layout?.Refresh();
    }
}
