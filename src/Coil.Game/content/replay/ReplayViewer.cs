using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Plays the chosen replay in the viewer's field, one shown frame per frame of this engine, with
/// the viewer's keys read from this engine's key queue: P or Space pause, F or Tab the speed,
/// Left and Right five seconds back and forward, Escape back to where it was opened.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    /// <summary>The banner's depth above the field, or its width beside it.</summary>
    public const float BannerHeight = 230, BannerWidth = 460;
    public const long SkipMicros = 5_000_000;

    internal ReplayWatch Watch = null!;
    internal ReplayPlayback? Playback;
    internal UiRect Field = null!, Banner = null!;
    internal Label StateText = null!, InfoText = null!, KeysText = null!, CardTitle = null!, CardScore = null!, CardDetails = null!;
    internal Button AgainButton = null!, BackButton = null!;
    internal GameObject Card = null!;
    private float laidOutWidth = -1, laidOutInner = -1;
    private long shownSecond = -1, totalSeconds;
    private string infoPrefix = string.Empty;

    /// <summary>True when the banner stands beside the field rather than above it.</summary>
    public bool BannerBeside { get; private set; }

    protected override void OnStart()
    {
        if (Playback == null)
        {
            CardTitle.Text = "No replay to watch";
            AgainButton.GameObject.SetActive(false);
            Card.SetActive(true);
        }
        else
        {
            Playback.Start();
            var h = Playback.Replay.Header;
            totalSeconds = (Playback.Replay.TotalMicros + 999_999) / 1_000_000;
            infoPrefix = "Match " + h.MatchCode;
        }
        Layout();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Playback != null && !Card.ActiveSelf)
        {
            ReadKeys();
            Playback.ShownFrame();
            if (Playback.Finished) ShowCard();
        }
        Layout();
        Refresh();
    }

    internal void WatchAgain()
    {
        if (Playback == null) return;
        Card.SetActive(false);
        Playback.Restart();
    }

    internal void Back() => Engine.Scenes.LoadScene(Watch.ReturnScene);

    /// <summary>
    /// The frame's presses in the order they were made: keyboard keys as what they are bound to (F,
    /// no engine key, steps the speed), so quick taps landing in one frame keep their order; then
    /// the engine keys queued without a keyboard key (a pad, a test).
    /// </summary>
    private void ReadKeys()
    {
        var input = Engine.Input;
        int bound = 0;
        for (int i = 0; i < input.KeyCodeCount; i++)
        {
            var code = input.GetKeyCode(i);
            var key = input.Bindings.Lookup(code);
            if (key != Key.None)
            {
                bound++;
                if (Act(key)) return;
            }
            // A player who bound F to a turn has it as that turn instead.
            else if (code == KeyCode.F) { Playback!.NextSpeed(); Noted(); }
        }
        for (int i = bound; i < input.KeyPressCount; i++)
            if (Act(input.GetKeyPress(i))) return;
    }

    /// <summary>One press's effect; true when it leaves the viewer.</summary>
    private bool Act(Key key)
    {
        var playback = Playback!;
        switch (key)
        {
            case Key.P or Key.Space: playback.TogglePause(); Noted(); break;
            case Key.Tab: playback.NextSpeed(); Noted(); break;
            case Key.Left: playback.Skip(-SkipMicros); Engine.Note("replay back 5 s"); break;
            case Key.Right: playback.Skip(SkipMicros); Engine.Note("replay forward 5 s"); break;
            case Key.Escape: Back(); return true;
        }
        return false;
    }

    /// <summary>Each key's effect for the run's trace, as the banner says it.</summary>
    private void Noted() => Engine.Note(Playback!.StateText);

    private void ShowCard()
    {
        var p = Playback!;
        var outcome = p.Simulator.Match?.CurrentOutcome ?? p.Replay.Outcome;
        CardTitle.Text = "Replay over";
        CardScore.Text = outcome.Score.ToString("N0", CultureInfo.InvariantCulture);
        CardDetails.Text = string.Create(CultureInfo.InvariantCulture,
            $"Levels cleared {outcome.LevelsCleared}    Lives left {outcome.LivesLeft}\nEnded: {ReplayOutcome.EndingText(outcome.Ending)}");
        AgainButton.GameObject.SetActive(true);
        Card.SetActive(true);
    }

    private void Refresh()
    {
        var inlay = Scene.Inlay;
        if (inlay != null) inlay.Shown = Playback?.Scene;
        if (Playback == null) return;
        StateText.Text = Playback.StateText;
        long second = Playback.PlayedMicros / 1_000_000;
        if (second == shownSecond) return;
        shownSecond = second;
        // Beside the field the banner is narrow: the time goes on a line of its own rather than wrap.
        InfoText.Text = infoPrefix + (BannerBeside ? "\n" : "    ") + MinutesSeconds(second) + " / " + MinutesSeconds(totalSeconds);
    }

    private static string MinutesSeconds(long seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    /// <summary>The field as large as the watched view's proportions allow, the banner on the side that leaves it larger.</summary>
    private void Layout()
    {
        var view = Engine.View;
        var inner = Playback?.Engine.View ?? ViewSize.Portrait;
        if (view.Width == laidOutWidth && inner.Width == laidOutInner) return;
        laidOutWidth = view.Width;
        laidOutInner = inner.Width;
        // The info line is set again for the banner's new shape.
        shownSecond = -1;
        float w = view.Width, h = view.Height;
        float above = MathF.Min(w / inner.Width, (h - BannerHeight) / inner.Height);
        float beside = MathF.Min((w - BannerWidth) / inner.Width, h / inner.Height);
        BannerBeside = beside > above;
        if (BannerBeside)
        {
            Place(Banner, 0, 0, BannerWidth, h);
            Place(Field, BannerWidth, 0, w - BannerWidth, h);
            PlaceText(StateText, -70, BannerWidth - 40, 80);
            PlaceText(InfoText, -200, BannerWidth - 40, 140);
            PlaceText(KeysText, -400, BannerWidth - 60, 220);
            KeysText.Text = "P  pause\nF  speed\nLeft/Right  5 s\nEsc  back";
        }
        else
        {
            Place(Banner, 0, h - BannerHeight, w, BannerHeight);
            Place(Field, 0, 0, w, h - BannerHeight);
            PlaceText(StateText, -52, w - 40, 70);
            PlaceText(InfoText, -122, w - 40, 50);
            PlaceText(KeysText, -184, w - 40, 44);
            KeysText.Text = "P pause    F speed    Left/Right 5 s    Esc back";
        }
    }

    /// <summary>A box by its bottom-left corner and size in the view.</summary>
    private static void Place(UiRect rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x + width / 2, y + height / 2);
        rect.SizeDelta = new Vector2(width, height);
    }

    private static void PlaceText(Label label, float y, float width, float height) =>
        label.GetComponent<UiRect>()!.Place(UiBlocks.Top, new Vector2(0, y), new Vector2(width, height));
}
