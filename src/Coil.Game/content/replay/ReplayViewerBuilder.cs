/*
 * Assembles the object tree that ReplayViewer drives, with the field, the banner and the end card
 * all under one canvas. Build gives the field, the banner and its labels only placeholder sizes,
 * because the viewer's Layout places them once it knows the view. It hands each piece to the
 * viewer through its fields, which must all be set before the viewer's OnStart reads them. The
 * chosen replay and speed come from services.Watch, so they have to be chosen before this scene is
 * built.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The replay viewer's scene: the watched match in a rectangle of its own, the banner beside or
/// above it (never over it), and the end card with the outcome, Watch again and Back.
/// </summary>
public static class ReplayViewerBuilder
{
    public static void Build(Scene scene, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        scene.Background = new Color(8, 10, 20);
        var canvasObj = UiBlocks.Canvas(scene, "ReplayCanvas");
        canvasObj.GetComponent<Canvas>()!.FillsView = true;
        var viewer = canvasObj.AddComponent(new ReplayViewer { Watch = services.Watch });

        var field = UiBlocks.Box(canvasObj, "Field", Vector2.Zero, Vector2.Zero, Vector2.One);
        var inlay = field.AddComponent<SceneInlay>();
        // The viewer's Refresh reaches the inlay through the scene, and sets its Shown to the
        // playback's own scene on each update.
        scene.Inlay = inlay;
        viewer.Field = field.GetComponent<UiRect>()!;

        var banner = UiBlocks.Panel(canvasObj, "Banner", Vector2.Zero, Vector2.Zero, Vector2.One, new Color(18, 22, 42), 0, UiKit.PanelOutline);
        viewer.Banner = banner.GetComponent<UiRect>()!;
        viewer.StateText = UiKit.Text(banner, "State", "", UiBlocks.Top, Vector2.Zero, Vector2.One, 56, UiKit.Accent);
        viewer.InfoText = UiKit.Text(banner, "Info", "", UiBlocks.Top, Vector2.Zero, Vector2.One, 38, UiKit.TextColor);
        viewer.KeysText = UiKit.Text(banner, "Keys", "P pause    F speed    Left/Right 5 s    Esc back", UiBlocks.Top, Vector2.Zero, Vector2.One, 30, UiKit.TextDim);

        BuildCard(canvasObj, viewer);
        var replay = services.Watch.Replay;
        // Playback is only created here; the viewer's OnStart starts it. With no replay chosen it
        // stays null, and OnStart shows the card as "No replay to watch" without the Watch again
        // button.
        if (replay != null) viewer.Playback = new ReplayPlayback(replay, speed: services.Watch.Speed);
    }

    private static void BuildCard(GameObject canvas, ReplayViewer viewer)
    {
        var layer = UiKit.Overlay(canvas, "EndCard", 150);
        var card = UiKit.Panel(layer, "Card", UiBlocks.Centre, Vector2.Zero, new Vector2(900, 880));
        viewer.CardTitle = UiKit.Text(card, "Title", "Replay over", UiBlocks.Top, new Vector2(0, -80), new Vector2(820, 90), 70, UiKit.Accent);
        viewer.CardScore = UiKit.Text(card, "Score", "", UiBlocks.Top, new Vector2(0, -210), new Vector2(820, 130), 110, UiKit.TextColor);
        viewer.CardDetails = UiKit.Text(card, "Details", "", UiBlocks.Top, new Vector2(0, -390), new Vector2(820, 190), 44, UiKit.TextDim);
        viewer.AgainButton = UiKit.Button(card, "WatchAgainButton", "Watch again", UiBlocks.Bottom, new Vector2(0, 250), new Vector2(600, 130), viewer.WatchAgain);
        viewer.BackButton = UiKit.Button(card, "BackButton", "Back", UiBlocks.Bottom, new Vector2(0, 100), new Vector2(600, 110), viewer.Back, UiKit.Secondary, 52);
        viewer.BackButton.Cancel = true;
        viewer.BackButton.FocusOrder = 1;
        // The whole overlay is kept as the card, not just the panel inside it, so one SetActive
        // shows or hides both.
        viewer.Card = layer;
        // It has to start hidden: the viewer reads its keys and advances the playback only while
        // the card is inactive.
        layer.SetActive(false);
    }
}
