/*
 * Creates the room's object tree in a single pass and hands the parts the controller needs to one
 * ProgressionController through its properties and lists. The controller is made first because
 * later steps read its tile colour and bind its methods to the buttons. Models, progress labels
 * and tiles are added in loops over the same snake index, so entry k of each list belongs to snake
 * k. The order in which canvas children are built also matters, since later ones show over earlier
 * ones.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Builds the "ProgressionRoom" scene: twelve snake tiles, the selected snake's turning model,
/// the lock notice, the retry dialog and the Save and Exit buttons.
/// </summary>
public static class ProgressionRoomBuilder
{
    /// <param name="buildModel">Builds snake k's 3D model under the given parent.</param>
    /// <param name="snakeColor">The main colour of snake k, for its tile.</param>
    public static void Build(Scene scene, GameServices services, Func<GameObject, int, GameObject> buildModel, Func<int, Color> snakeColor)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(buildModel);
        ArgumentNullException.ThrowIfNull(snakeColor);
        scene.Background = new Color(22, 24, 50);

        var cam = scene.CreateObject("Main Camera");
        // The camera is orthographic, so the distance of 30 does not change how large a model
        // looks; OrthographicSize does that.
        cam.Transform.LocalPosition = new Vector3(0, 0, -30);
        cam.Transform.LocalEulerAngles = Vector3.Zero;
        scene.MainCamera = cam.AddComponent<Camera>();
        scene.MainCamera.OrthographicSize = 9;

        var controllerObj = scene.CreateObject("ProgressionRoom");
        var room = controllerObj.AddComponent<ProgressionController>();
        room.Services = services;
        // Must be set before the tile loop, which copies this colour into each tile's Picture.
        room.TileBackgroundImageNormal = new Color(50, 56, 100);
        room.TileBackgroundImageSelected = new Color(255, 196, 40);

        // The model stage sits in the upper part of the view.
        var stage = scene.CreateObject("ModelStage");
        stage.Transform.LocalPosition = new Vector3(0, 3.9f, 0);
        for (int k = 0; k < Constants.SnakeCount; k++)
        {
            // The holder is what gets switched on and off, while the model inside it carries the
            // rotation. All holders share the stage's origin, so two active ones would overlap;
            // each starts inactive.
            var holder = stage.AddChild("Model" + k);
            var model = buildModel(holder, k);
            model.AddComponent(new SnakeRotate { RotationSpeed = 40, Direction = new Vector3(0, 1, 0) });
            holder.SetActive(false);
            room.SnakeModels.Add(holder);
        }

        var canvas = UiBlocks.Canvas(scene);
        room.SnakeSelectPanel = UiBlocks.Box(canvas, "SnakeSelectPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var panel = room.SnakeSelectPanel;
        UiKit.Text(panel, "Title", "Choose your snake", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 120), 86, UiKit.Accent);

        var grid = UiKit.Panel(panel, "Tiles", new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1000, 780), new Color(255, 255, 255, 18), 0.05f);
        for (int k = 0; k < Constants.SnakeCount; k++)
        {
            // Fills four columns row by row from the top left. For k = 5, col is 1 and row is 1,
            // which gives (-122, 0). Tiles of 210 at steps of 244 and 250 leave gaps of 34 and 40.
            // A thirteenth snake would start a fourth row at y = -500, outside the 780-high grid.
            int col = k % 4, row = k / 4;
            var pos = new Vector2(-366 + col * 244, 250 - row * 250);
            var tile = UiBlocks.Box(grid, "Tile" + k, new Vector2(0.5f, 0.5f), pos, new Vector2(210, 210));
            tile.AddComponent(new Picture { Color = room.TileBackgroundImageNormal, Roundness = 0.18f, Outline = new Color(255, 255, 255, 60) });
            // A for loop has one k shared by all its closures, so without this copy each click
            // would pass the final value, SnakeCount, which is no valid index.
            int index = k;
            tile.AddComponent<Button>().Clicked += () => room.SelectSnake(index);
            // Both looks are built at full tile size on the same spot and neither is hidden here;
            // which one shows is decided outside this class.
            room.TileProgressLabels.Add(LockedLook(tile));
            AvailableLook(tile, snakeColor(k));
            room.SnakeTiles.Add(tile);
        }

        room.SaveButton = UiKit.Button(panel, "Save", "Save", new Vector2(0.5f, 0), new Vector2(-200, 150), new Vector2(340, 130), room.PressSaveButton, fontSize: 64).GameObject;
        room.ExitButton = UiKit.Button(panel, "Exit", "Back", new Vector2(0.5f, 0), new Vector2(200, 150), new Vector2(340, 130), room.PressExitButton, UiKit.Secondary, 64).GameObject;
        // UiKit.Button returned this object's Button a moment ago, so the lookup finds it and the
        // null-forgiving mark holds.
        room.ExitButton.GetComponent<Button>()!.Cancel = true;

        // The dialog sits over the model stage and leaves the tiles and buttons free: snakes can be
        // chosen, and saved from the local mirror, while the record is unavailable.
        var retry = UiBlocks.Box(canvas, "RetryGetProgressionDataDialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // At 0.81 of a 1920-high box the centre is 595 above the middle, so the panel spans about
        // 415 to 775, clear of the tile grid, whose top edge is near 160.
        var retryPanel = UiKit.Panel(retry, "Panel", new Vector2(0.5f, 0.81f), Vector2.Zero, new Vector2(860, 360));
        UiKit.Text(retryPanel, "Text", "Your snakes could not be loaded.", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(780, 140), 52);
        UiKit.Button(retryPanel, "Retry", "Retry", new Vector2(0.5f, 0), new Vector2(-190, 100), new Vector2(320, 120), room.GetProgressionData, fontSize: 58);
        UiKit.Button(retryPanel, "Cancel", "Cancel", new Vector2(0.5f, 0), new Vector2(190, 100), new Vector2(320, 120), room.CancelRetryGetProgressionData, UiKit.Secondary, 58).Cancel = true;
        retry.SetActive(false);
        room.RetryGetProgressionDataDialog = retry;

        // Built last so a lock notice shows over the retry dialog.
        room.NotificationPanel = UiKit.Panel(canvas, "NotificationPanel", new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(940, 220), new Color(200, 60, 60, 235), 0.2f);
        room.NotificationText = UiKit.Text(room.NotificationPanel, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 200), 48);
    }

    /// <returns>The label under the lock that shows the way to unlocking it.</returns>
    private static Label LockedLook(GameObject tile)
    {
        var locked = UiBlocks.Box(tile, "Locked", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210));
        // Only the outline is visible, as the fill has zero alpha. The shackle reaches down to y =
        // 6 and the body up to y = 30, so the body, built after it, covers its lower end.
        var shackle = UiBlocks.Box(locked, "Shackle", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(60, 68));
        shackle.AddComponent(new Picture { Color = new Color(0, 0, 0, 0), Roundness = 0.5f, Outline = new Color(200, 205, 230) });
        var body = UiBlocks.Box(locked, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(84, 64));
        body.AddComponent(new Picture { Color = new Color(200, 205, 230), Roundness = 0.2f });
        var hole = UiBlocks.Box(body, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 26));
        // Same colour as the normal tile background set in Build, which makes the keyhole look cut
        // through; change the two together.
        hole.AddComponent(new Picture { Color = new Color(50, 56, 100), Roundness = 0.5f });
        var progress = UiKit.Text(locked, "Progress", "", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(196, 50), 30, UiKit.TextDim);
        // UiKit.Text turns wrapping on, so it is switched off here to keep the progress on one
        // line.
        progress.Wrap = false;
        return progress;
    }

    private static void AvailableLook(GameObject tile, Color color)
    {
        var available = UiBlocks.Box(tile, "Available", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210));
        var dark = Color.Lerp(color, Color.Black, 0.3f);
        for (int i = 0; i < 6; i++)
        {
            // Steps of 24 under 40-wide dots make neighbours overlap into one body, and the sine
            // bends it: i = 0 lies at (-62, 0), i = 1 at about (-38, 19.6). The last dot, i = 5,
            // is the larger 54 and ends at x = 85, inside the tile's half width of 105.
            var p = new Vector2(-62 + i * 24, MathF.Sin(i * 1.1f) * 22);
            var seg = UiBlocks.Box(available, "Seg" + i, new Vector2(0.5f, 0.5f), p, new Vector2(i == 5 ? 54 : 40, i == 5 ? 54 : 40));
            seg.AddComponent(new Picture { Color = i % 2 == 0 ? color : dark, Roundness = 0.5f });
        }
    }
}
