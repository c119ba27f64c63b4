/*
 * Creates the canvas of a match and hands its parts to the match controller, which keeps the
 * references. Build runs once per scene and needs the controller's snakeController and Parameters
 * ready, since the immortality bar takes the first and the clock's opening text reads the second.
 * It lays out the top bar and its texts, then the info lines, lives, immortality bar and blip
 * container, and ends with the dialogs. That order matters because later siblings draw over
 * earlier ones. The positions given here are starting values: the scene builder runs
 * MatchHudLayout on the same canvas afterwards.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The match's canvas: texts, life indicators, score blips and the (hidden) panels and dialogs.</summary>
public static class GameHud
{
    public static void Build(Scene scene, MatchController c)
    {
        var canvasObj = scene.CreateObject("Canvas");
        c.canvas = canvasObj.AddComponent<Canvas>();

        var bar = canvasObj.AddChild("TopBar");
        // The centre lies 80 below the top edge and the height is 160, so the bar runs from the
        // edge down to 160; the score, clock and lives share the -80 offset to sit on its midline.
        bar.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1080, 160));
        bar.AddComponent(new Picture { Color = new Color(10, 12, 24, 150) });

        c.ScoreText = Text(canvasObj, "ScoreText", new Vector2(0, 1), new Vector2(40, -80), new Vector2(230, 110), 76, TextAlign.Left, "0");
        // With the pivot on the left edge, the offset of 40 is the gap to the canvas's side and
        // the box spans 40 to 270; the clock mirrors this on the right.
        c.ScoreText.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        c.TimeText = Text(canvasObj, "TimeText", new Vector2(1, 1), new Vector2(-40, -80), new Vector2(320, 110), 76, TextAlign.Right, MatchController.FormatTime(InitialTime(c)));
        c.TimeText.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0.5f);
        c.AnnounceText = Text(canvasObj, "AnnounceText", new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(1000, 300), 200, TextAlign.Center, "");
        c.NotificationText = Text(canvasObj, "NotificationText", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(1000, 160), 84, TextAlign.Center, "");
        c.DebugText = Text(canvasObj, "DebugText", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 90), 26, TextAlign.Center, "");
        c.DebugText.Wrap = true;
        c.DebugText.Color = new Color(255, 255, 255, 170);

        BuildInfo(canvasObj, c);
        BuildLives(canvasObj, c);
        ImmortalityBar.Build(canvasObj, c.snakeController);

        var blips = canvasObj.AddChild("ScoreBlips");
        blips.AddComponent<UiRect>().Stretch();
        c.ScoreBlipsContainer = blips;
        c.ScoreBlipTemplate = new Template("ScoreBlip", o =>
        {
            o.AddComponent<UiRect>().SizeDelta = new Vector2(360, 110);
            o.AddComponent(new Label { FontSize = 64, Text = "" });
        });

        // Kept after the texts and blips so that the dialogs cover them.
        BuildPanels(canvasObj, c);
    }

    /// <summary>The wide panel's lines under the combo; the phone layout has no room for them and hides them.</summary>
    private static void BuildInfo(GameObject canvasObj, MatchController c)
    {
        var muted = new Color(190, 195, 220);
        // The panel component sits on the canvas object itself, not on a line, so switching the
        // lines off leaves it active.
        var info = canvasObj.AddComponent(new MatchInfoPanel { Match = c });
        info.CodeText = Text(canvasObj, "MatchCodeText", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 70), 46, TextAlign.Left, "");
        info.CodeText.Color = muted;
        info.LevelText = Text(canvasObj, "LevelText", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 70), 46, TextAlign.Left, "");
        info.BestText = Text(canvasObj, "BestHereText", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 70), 46, TextAlign.Left, "");
        info.BestText.Color = new Color(255, 196, 40);
        info.GhostLineText = Text(canvasObj, "GhostLineText", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 70), 46, TextAlign.Left, "");
        // All four lines share one anchor and a zero offset, so they would overlap if shown before
        // being placed.
        foreach (var line in new[] { info.CodeText, info.LevelText, info.BestText, info.GhostLineText }) line.GameObject.SetActive(false);
        c.InfoPanel = info;
    }

    /// <summary>The clock shows the match's full time until its first tick.</summary>
    private static int InitialTime(MatchController c) => c.Parameters.TimeSeconds;

    /// <summary>
    /// Labels start white; a caller wanting another colour sets it on the returned label.
    /// </summary>
    private static Label Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align, string text) =>
        UiBlocks.Text(parent, name, text, anchor, position, size, fontSize, Color.White, align);

    /// <summary>Three indicators in the top bar, each holding an icon of every snake; one shows at a time.</summary>
    private static void BuildLives(GameObject canvasObj, MatchController c)
    {
        var row = canvasObj.AddChild("SnakeLives");
        row.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(330, 100));
        for (int l = 0; l < Constants.DefaultNumLives; l++)
        {
            var life = row.AddChild("Life" + (l + 1));
            // Slots are 110 apart and centred on the second: l = 0, 1, 2 gives x = -110, 0, 110,
            // which fills the 330-wide row. A fourth life would land at 220, outside it.
            life.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2((l - 1) * 110, 0), new Vector2(90, 90));
            // Icons follow the order of SnakeLooks.All and only the first starts active; showing
            // another snake means switching that one off in each life.
            for (int k = 0; k < SnakeLooks.All.Length; k++) SnakeIcon(life, SnakeLooks.All[k], k == 0);
            c.SnakeLives.Add(life);
        }
    }

    /// <summary>A round head with two eyes, in the snake's colours.</summary>
    private static void SnakeIcon(GameObject parent, SnakeLook look, bool active)
    {
        var icon = parent.AddChild(look.Name);
        icon.AddComponent<UiRect>().Stretch();
        // The outline takes the third body colour, so each look needs at least three.
        icon.AddComponent(new Picture { Color = look.Head, Roundness = 0.5f, Outline = look.Body[2] });
        // Side takes -1 then 1, putting the eyes at x = -20 and 20; at 26 wide they leave a gap of
        // 14.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = icon.AddChild(side < 0 ? "EyeL" : "EyeR");
            eye.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.6f), new Vector2(side * 20, 0), new Vector2(26, 26));
            eye.AddComponent(new Picture { Color = look.Eyes, Roundness = 0.5f });
            var pupil = eye.AddChild("Pupil");
            pupil.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(12, 12));
            pupil.AddComponent(new Picture { Color = Color.FromHex(0x111111), Roundness = 0.5f });
        }
        icon.SetActive(active);
    }

    /// <summary>The pause and abort dialogs; the end-of-match panels are built by their own content, on top.</summary>
    private static void BuildPanels(GameObject canvasObj, MatchController c)
    {
        PauseContent.Build(c, canvasObj);
    }
}
