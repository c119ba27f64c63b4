/*
 * Shows a clip by hiding the picture, preparing the player and revealing the picture once there is
 * output to put on it. The caller sets the player's clip before PlayVideo, because the routine
 * prepares it at once.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>Plays the tutorial's clips into a raw image.</summary>
public sealed class StreamVideo : Behaviour
{
    public TexturePicture rawImage = null!;
    public VideoPlayer videoPlayer = null!;
    public AudioSource? audioSource;
    public GameServices? Services;

    private Routine? playing;

    public void PlayVideo()
    {
        // Ends the previous run first, so two routines never switch the same picture.
        StopRoutine(playing);
        playing = StartRoutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        rawImage.GameObject.SetActive(false);
        videoPlayer.Prepare();
        // Waits one second at most once, then goes on whether or not the player is prepared.
        if (!videoPlayer.IsPrepared) yield return Wait.Seconds(1);
        rawImage.GameObject.SetActive(true);
        rawImage.Texture = videoPlayer.OutputTexture;
        videoPlayer.Play();
        audioSource?.Play();
    }

    public void StopVideo()
    {
        try
        {
            if (videoPlayer != null && videoPlayer.IsPlaying)
            {
                videoPlayer.Stop();
                rawImage.GameObject.SetActive(false);
            }
        }
        catch (Exception ex)
        {
            CrashReports.Forward(Services, ex);
        }
    }
}
