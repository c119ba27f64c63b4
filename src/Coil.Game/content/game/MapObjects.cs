using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Ground and wall objects for the three map sizes, drawn with the level content's materials.</summary>
public static class MapObjects
{
    private const float GroundThickness = 0.4f;
    private const float WallHeight = 1.3f;

    public static void Build(Scene scene, MatchController c)
    {
        ArgumentNullException.ThrowIfNull(c);
        LevelContent.WireMaterials(c);
        // One shared pair of materials per level type: the level set-up swaps them, tints recolour them.
        c.GroundSmallObject = Ground(scene, "GroundSmall", Constants.SmallMapWidth, Constants.SmallMapHeight, c.DesertGroundMat);
        c.WallSmallObject = Wall(scene, "WallSmall", Constants.SmallMapWidth, Constants.SmallMapHeight, c.DesertWallMat);
        c.GroundMediumObject = Ground(scene, "GroundMedium", Constants.MediumMapWidth, Constants.MediumMapHeight, c.DesertGroundMat);
        c.WallMediumObject = Wall(scene, "WallMedium", Constants.MediumMapWidth, Constants.MediumMapHeight, c.DesertWallMat);
        c.GroundLargeObject = Ground(scene, "GroundLarge", Constants.LargeMapWidth, Constants.LargeMapHeight, c.DesertGroundMat);
        c.WallLargeObject = Wall(scene, "WallLarge", Constants.LargeMapWidth, Constants.LargeMapHeight, c.DesertWallMat);
    }

    /// <summary>A slab whose top is at height 0, centred so cell (x, y) sits at world (x, 0, y).</summary>
    private static GameObject Ground(Scene scene, string name, int width, int height, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3((width - 1) / 2f, 0, (height - 1) / 2f);
        obj.AddComponent(new ShapeView
        {
            Shape = ShapeKind.Cube,
            Material = material,
            Size = new Vector3(width, GroundThickness, height),
            Offset = new Vector3(0, -GroundThickness / 2, 0),
        });
        return obj;
    }

    /// <summary>A ring of four blocks just outside the grid.</summary>
    private static GameObject Wall(Scene scene, string name, int width, int height, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3((width - 1) / 2f, 0, (height - 1) / 2f);
        float halfW = (width + 1) / 2f, halfH = (height + 1) / 2f;
        float y = WallHeight / 2 - GroundThickness;
        Block(obj, "Left", new Vector3(-halfW, y, 0), new Vector3(1, WallHeight, height + 2), material);
        Block(obj, "Right", new Vector3(halfW, y, 0), new Vector3(1, WallHeight, height + 2), material);
        Block(obj, "Bottom", new Vector3(0, y, -halfH), new Vector3(width, WallHeight, 1), material);
        Block(obj, "Top", new Vector3(0, y, halfH), new Vector3(width, WallHeight, 1), material);
        return obj;
    }

    private static void Block(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var block = parent.AddChild(name);
        block.Transform.LocalPosition = position;
        block.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = material, Size = size });
    }
}
