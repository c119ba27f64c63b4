using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The pause and abandon buttons of the match HUD, returned for the scene builder and tests.</summary>
public sealed record PauseHud(Button PauseButton, Button AbortButton);

/// <summary>
/// Builds the pause and abandon controls on the match HUD: two round buttons in the top corners
/// and the two dialogs, each with a countdown bar over the button that closes it. Wires the
/// match's dialog fields and the button handlers.
/// </summary>
public static class PauseContent
{
    private const float CornerButtonSize = 112;
    // Below the HUD's 160-unit top bar, clear of the score and time texts.
    private static readonly Vector2 CornerOffset = new(100, -244);

    private static readonly Color Dim = new(6, 8, 18, 175);
    private static readonly Color PanelColor = new(34, 40, 64);
    private static readonly Color PanelOutline = new(255, 255, 255, 46);
    private static readonly Color PanelShadow = new(0, 0, 0, 110);
    private static readonly Color HintColor = new(196, 202, 226);
    private static readonly Color GoTop = new(110, 222, 140), GoBottom = new(46, 164, 90);
    private static readonly Color StopTop = new(244, 112, 104), StopBottom = new(196, 58, 62);
    private static readonly Color BarColor = new(0, 0, 0, 64);
    private static readonly Color CornerColor = new(18, 22, 38, 160);
    private static readonly Color CornerOutline = new(255, 255, 255, 120);

    public static PauseHud Build(MatchController match, GameObject hudCanvas)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(hudCanvas);

        var pauseButton = CornerButton(hudCanvas, "PauseButton", new Vector2(1, 1), new Vector2(-CornerOffset.X, CornerOffset.Y));
        PauseIcon(pauseButton.GameObject);
        var abortButton = CornerButton(hudCanvas, "AbortGameButton", new Vector2(0, 1), CornerOffset);
        AbortIcon(abortButton.GameObject);

        BuildPauseDialog(match, hudCanvas);
        BuildAbortDialog(match, hudCanvas);

        pauseButton.Clicked += match.TogglePauseGame;
        abortButton.Clicked += match.AbortGameButtonPressed;

        var controls = hudCanvas.AddChild("PauseControls");
        controls.AddComponent(new PauseKeys { matchController = match });
        controls.AddComponent(new PauseButtonsReach { matchController = match, PauseButton = pauseButton.GameObject, AbortButton = abortButton.GameObject });
        return new PauseHud(pauseButton, abortButton);
    }

    private static void BuildPauseDialog(MatchController match, GameObject hudCanvas)
    {
        var dialog = DialogFrame(hudCanvas, "PauseDialog", new Vector2(780, 800), out var panel);
        Text(panel, "Title", "Paused", 118, new Vector2(0, 270), new Vector2(700, 150), Color.White);
        Text(panel, "Hint", "Play resumes by itself when the bar fills.", 36, new Vector2(0, 120), new Vector2(720, 110), HintColor, wrap: true);

        var resume = PillButton(panel, "ResumeGameButton", "Resume", new Vector2(0, -90), new Vector2(540, 150), GoTop, GoBottom, withBar: true, out var bar);
        resume.Clicked += match.ResumeGame;
        resume.FocusOrder = -1;
        var abandon = PillButton(panel, "AbandonButton", "Abandon match", new Vector2(0, -280), new Vector2(440, 110), StopTop, StopBottom, withBar: false, out _);
        abandon.GameObject.Find("Caption")!.GetComponent<Label>()!.FontSize = 44;
        abandon.Clicked += match.AbandonFromPauseDialog;

        match.PauseDialog = dialog;
        match.ResumeGameButton = resume.GameObject;
        match.ResumeGameButtonOverlay = bar!;
        dialog.SetActive(false);
    }

    private static void BuildAbortDialog(MatchController match, GameObject hudCanvas)
    {
        var dialog = DialogFrame(hudCanvas, "AbortGameDialog", new Vector2(820, 700), out var panel);
        Text(panel, "Title", "Abandon this match?", 70, new Vector2(0, 200), new Vector2(760, 180), Color.White, wrap: true);
        Text(panel, "Hint", "Every life left is lost and the match ends now.", 38, new Vector2(0, 40), new Vector2(700, 110), HintColor, wrap: true);

        var yes = PillButton(panel, "AbortGameYesButton", "Yes", new Vector2(-190, -210), new Vector2(320, 150), StopTop, StopBottom, withBar: false, out _);
        var no = PillButton(panel, "AbortGameNoButton", "No", new Vector2(190, -210), new Vector2(320, 150), GoTop, GoBottom, withBar: true, out var bar);
        yes.Clicked += match.AbortGameYesButtonPressed;
        no.Clicked += match.AbortGameNoButtonPressed;
        // Escape means No, and the focus starts there: a stray Enter never ends a match.
        no.Cancel = true;
        no.FocusOrder = -1;

        match.AbortGameDialog = dialog;
        match.AbortGameNoButton = no.GameObject;
        match.AbortGameNoButtonOverlay = bar!;
        dialog.SetActive(false);
    }

    /// <summary>A full-screen dim layer that swallows presses, with a rounded panel in its centre.</summary>
    private static GameObject DialogFrame(GameObject parent, string name, Vector2 panelSize, out GameObject panel)
    {
        var dialog = UiBlocks.Layer(parent, name, Dim);
        UiBlocks.Panel(dialog, "PanelShadow", UiBlocks.Centre, new Vector2(0, -14), panelSize + new Vector2(12, 12), PanelShadow, 0.12f);
        panel = UiBlocks.Panel(dialog, "Panel", UiBlocks.Centre, Vector2.Zero, panelSize, PanelColor, 0.12f, PanelOutline, blocksPointer: true);
        return dialog;
    }

    /// <summary>A pill button with a gradient, optionally a countdown bar (drawn under the caption), and a caption.</summary>
    private static Button PillButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color top, Color bottom, bool withBar, out GameObject? bar)
    {
        var obj = UiBlocks.Panel(parent, name, UiBlocks.Centre, position, size, bottom, 0.5f);
        obj.AddComponent(new UiGradient { Color1 = top, Color2 = bottom });
        var button = obj.AddComponent<Button>();

        bar = withBar ? CountdownBar(obj, name + "Overlay") : null;

        UiBlocks.Caption(obj, "Caption", caption, 64, Color.White);
        return button;
    }

    /// <summary>A fill bar that fades in while it is a sliver (see CountdownBarLook).</summary>
    private static GameObject CountdownBar(GameObject button, string name)
    {
        var bar = UiBlocks.FillBar(button, name, Color.Clear).GameObject;
        bar.AddComponent(new CountdownBarLook { FullColor = BarColor });
        return bar;
    }

    private static Button CornerButton(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var obj = UiBlocks.Panel(parent, name, anchor, position, new Vector2(CornerButtonSize, CornerButtonSize), CornerColor, 0.5f, CornerOutline);
        // The keys reach these through P and Escape; a focus on them would take the arrows from the snake.
        return obj.AddComponent(new Button { Focusable = false });
    }

    private static void PauseIcon(GameObject button)
    {
        for (int i = 0; i < 2; i++)
        {
            UiBlocks.Panel(button, i == 0 ? "BarLeft" : "BarRight", UiBlocks.Centre, new Vector2(i == 0 ? -16 : 16, 0), new Vector2(18, 56), Color.White, 0.5f);
        }
    }

    private static void AbortIcon(GameObject button)
    {
        UiBlocks.Caption(button, "Mark", "X", 64, Color.White);
    }

    private static void Text(GameObject parent, string name, string text, float size, Vector2 position, Vector2 box, Color color, bool wrap = false) =>
        UiBlocks.Text(parent, name, text, UiBlocks.Centre, position, box, size, color, wrap: wrap);
}
