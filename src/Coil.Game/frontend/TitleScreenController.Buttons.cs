/*
 * Handles the menu's buttons, the tutorial pages, the links and the quit question.
 * LastButtonPressed carries the reason the tutorial was opened: with 1, from Play, ExitTutorial
 * goes on to the match through PressPlayButton, otherwise it stays on the menu. Page changes go
 * through tutorialCurrentScreenIndex, which is set before ShowScreen draws the text, the label and
 * the clip. Most optional steps run through Guarded, so a failure is reported and the following
 * steps still run.
 */
using Coil.Engine;

namespace Coil.Game;

// The menu's buttons and the tutorial navigation.
public sealed partial class TitleScreenController
{
    public void PressPlayButton()
    {
        LastButtonPressed = 1;
        // Stays false if the preference cannot be read, so a failing store leads to the match and
        // not to the tutorial.
        bool firstTime = false;
        Guarded(() => firstTime = Prefs.GetInt(Constants.FirstTimeLoadComplete, 0) == 0);
        if (firstTime)
        {
            LoadTutorial();
            return;
        }
        // Each step has its own guard, so trouble with music or volumes does not keep the match
        // from launching. The volumes are handed over before Launch.
        Guarded(() => { if (BackgroundMusic.IsPlaying) BackgroundMusic.Stop(); ForegroundItems.SetActive(false); });
        Guarded(() => Services.Platform.SetBackgroundMusic(Constants.PlatformBackgroundMusicFile));
        Guarded(() => Services.Platform.SfxVolume = VolumeLevels.Stored(Prefs, Constants.SFXVolumeKey));
        Guarded(() => Services.Platform.MusicVolume = VolumeLevels.Stored(Prefs, Constants.MusicVolumeKey));
        Guarded(() => Services.Platform.Launch(new TournamentGameController(Engine, Services)));
    }

    public void PressTutorialButton()
    {
        // A value other than 1 makes ExitTutorial return to the menu.
        LastButtonPressed = 2;
        LoadTutorial();
    }

    public void LoadTutorial()
    {
        try
        {
            if (BackgroundMusic.IsPlaying) BackgroundMusic.Stop();
            ForegroundItems.SetActive(false);
            SnakeImage.SetActive(false);
            TutorialGemsTextObj.SetActive(false);
            // Has its own guard inside the try, so a failing stop does not prevent the first page
            // from opening.
            Guarded(() => TutorialVideo.StopVideo());
            tutorialCurrentScreenIndex = 0;
            ShowPageLabel();
            TutorialTextObj.Text = TutorialScreenTexts[0];
            TutorialPanel.SetActive(true);
            // The clip has to be set before PlayVideo, which prepares the player straight away.
            TutorialVideo.videoPlayer.Clip = TutorialVideoClips[0];
            TutorialVideo.PlayVideo();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    public void PressTutorialNextButton()
    {
        try
        {
            // Hidden on every page change; ShowScreen only ever turns it on.
            TutorialGemsTextObj.SetActive(false);
            int i = tutorialCurrentScreenIndex;
            if (i >= TutorialNumScreens - 1)
            {
                ExitTutorial();
                return;
            }
            Guarded(() => TutorialVideo.StopVideo());
            // With 8 pages, indexes run from 0 to 7. Going on from index 6 opens the last page and
            // already marks the tutorial as seen, however it was opened; going on from index 7
            // leaves.
            if (i >= TutorialNumScreens - 2) Guarded(MarkTutorialSeen);
            tutorialCurrentScreenIndex = i + 1;
            ShowScreen();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    public void PressTutorialPreviousButton()
    {
        try
        {
            TutorialGemsTextObj.SetActive(false);
            // Going back from the first page leaves the tutorial, with the same consequences as
            // Escape: opened from Play, it goes on to the match.
            if (tutorialCurrentScreenIndex <= 0)
            {
                ExitTutorial();
                return;
            }
            Guarded(() => TutorialVideo.StopVideo());
            tutorialCurrentScreenIndex--;
            ShowScreen();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private void ShowScreen()
    {
        int i = tutorialCurrentScreenIndex;
        ShowPageLabel();
        TutorialPanel.SetActive(true);
        TutorialTextObj.Text = TutorialScreenTexts[i];
        // Index 5 is the sixth page, the only one with this extra text.
        if (i == 5) TutorialGemsTextObj.SetActive(true);
        TutorialVideo.videoPlayer.Clip = TutorialVideoClips[i];
        TutorialVideo.PlayVideo();
    }

    private void ShowPageLabel()
    {
        // The last page goes on to the match when the tutorial was opened by Play.
        bool last = tutorialCurrentScreenIndex >= TutorialNumScreens - 1;
        if (TutorialNextCaption != null) TutorialNextCaption.Text = !last ? "Next" : LastButtonPressed == 1 ? "Play" : "Done";
        // The total comes from the list of texts, while the last page is found by
        // TutorialNumScreens. Texts, clips and that number have to agree when a page is added:
        // index 0 of 8 reads "1/8".
        TutorialScreenIndexLabel.Text = (tutorialCurrentScreenIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
            TutorialScreenTexts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ExitTutorial()
    {
        try
        {
            // Leaving early counts as seen when Play opened the tutorial. The mark has to be set
            // before PressPlayButton below, which would otherwise open the tutorial again.
            if (LastButtonPressed == 1) Guarded(MarkTutorialSeen);
            TutorialGemsTextObj.SetActive(false);
            tutorialCurrentScreenIndex = 0;
            Guarded(() => TutorialVideo.StopVideo());
            TutorialPanel.SetActive(false);
            ForegroundItems.SetActive(true);
            SnakeImage.SetActive(true);
            BackgroundMusic.Play();
            // The menu has been restored by now, and PressPlayButton stops the music and hides the
            // items again on its way to the match.
            if (LastButtonPressed == 1) PressPlayButton();
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    private void MarkTutorialSeen()
    {
        Prefs.SetInt(Constants.FirstTimeLoadComplete, 1);
        Prefs.Save();
    }

    public void PressSettingsButton()
    {
        LastButtonPressed = 2;
        SettingDialog.SetActive(true);
    }

    public void PressExitSettingsButton() => SettingDialog.SetActive(false);

    public void PressControlsButton() => ControlsDialog?.SetActive(true);

    public void PressExitControlsButton() => ControlsDialog?.SetActive(false);

    public void PressSnakeSelectButton()
    {
        try
        {
            if (BackgroundMusic.IsPlaying) BackgroundMusic.Stop();
            ForegroundItems.SetActive(false);
            TournamentGameController.ProgressionRoomReturnToStartMenu = true;
            Engine.Scenes.LoadScene(Constants.ProgressionRoomScene);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }
    }

    /// <summary>Opens the maker's page; addresses other than http or https are refused by the engine.</summary>
    public void PressMoreGamesButton()
    {
        LastButtonPressed = 3;
        OpenLink(Constants.MoreGamesURL);
    }

    public void PressPrivacyCreditsButton() => OpenLink(Constants.PrivacyCreditsURL);

    private const double LinkNoticeSecs = 8;

    /// <summary>
    /// Clears an old notice on success. On failure a non-web address is also reported, without its
    /// text, and the notice is shown only where the scene has a label for it.
    /// </summary>
    private void OpenLink(string url)
    {
        if (Engine.OpenUrl(url)) { ClearLinkNotice(); return; }
        bool web = UrlPolicy.IsWebUrl(url);
        if (!web) LogCrashReportException(new InvalidOperationException("Refused to open a link that is not http or https."));
        if (LinkNoticeText == null) return;
        // A web address is shown, so the player can still go there; any other kind is never shown.
        LinkNoticeText.Text = web ? "The link could not be opened here. Visit " + url : "This link cannot be opened.";
        // Drops the timer of an earlier notice. With failures at 0 and 5 seconds the text goes at
        // 13, not at 8.
        CancelScheduled(ClearLinkNotice);
        Schedule(ClearLinkNotice, LinkNoticeSecs);
    }

    public void ClearLinkNotice()
    {
        if (LinkNoticeText != null) LinkNoticeText.Text = string.Empty;
    }

    public void AskToQuit()
    {
        if (QuitDialog == null) return;
        QuitDialog.SetActive(true);
        // Focus starts on the button that declines.
        if (QuitNoButton != null) Engine.Ui.Focus(QuitNoButton);
    }

    public void PressStayButton() => QuitDialog?.SetActive(false);

    public void PressExitButton()
    {
        BackgroundMusic.Stop();
        Engine.Quit();
    }

    /// <summary>Launches the platform; nothing starts this routine, it is kept for the scene.</summary>
    public IEnumerator<Wait> AttPrompt()
    {
        Services.Platform.Launch(new TournamentGameController(Engine, Services));
        yield return Wait.NextFrame;
    }
}
