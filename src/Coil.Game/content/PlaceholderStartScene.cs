/*
 * Builds a minimal scene from code: an overhead camera, one cube and a canvas holding a title.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Stands in for the start menu until it exists: a title, a button and a spinning object.</summary>
public static class PlaceholderStartScene
{
    public static void Build(Scene scene, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 20, 0);
        // A 90° pitch turns the camera's Forward to (0, -1, 0), so from y = 20 it looks straight
        // down on the origin.
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        scene.MainCamera = cam.AddComponent<Camera>();
        // This is half the view's height, so 12 world units show vertically and 6.75 across in a 9
        // : 16 view.
        scene.MainCamera.OrthographicSize = 6;

        var cube = scene.CreateObject("Cube");
        cube.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = new Material("cube", new Color(90, 200, 120)) });

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var title = canvasObj.AddChild("Title");
        title.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900, 200));
        title.AddComponent(new Label { Text = "Coil", FontSize = 160 });
    }
}
