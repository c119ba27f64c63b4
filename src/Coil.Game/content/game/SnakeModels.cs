using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Low-poly head and body templates of the twelve snakes, each part carrying its "Glitter".</summary>
public static class SnakeModels
{
    private const float BodyWidth = 0.9f;
    private const float BodyHeight = 0.62f;

    /// <summary>
    /// Materials every snake shares; one set per scene. With an outline, each part stands on a flat
    /// plate of it, a little slimmer, so the snake's edge shows on any ground.
    /// </summary>
    public sealed record SharedParts(Material Glitter, Material EyeWhite, Material Pupil, Material Tongue, Material? Outline = null)
    {
        public static SharedParts Create(Material? outline = null) => new(
            new Material("Glitter", new Color(255, 236, 120, 150)) { Emission = 1f },
            new Material("SnakeEyeWhite", Color.White) { Emission = 0.3f },
            new Material("SnakePupil", Color.FromHex(0x111111)),
            new Material("SnakeTongue", Color.FromHex(0xE2264D)),
            outline);
    }

    /// <param name="outline">The match's item ring, recoloured for each level's ground.</param>
    public static void FillTemplates(SnakeController snake, Material? outline = null)
    {
        ArgumentNullException.ThrowIfNull(snake);
        var shared = SharedParts.Create(outline);
        var segmentLists = new[]
        {
            snake.SnakeSegment1Templates, snake.SnakeSegment2Templates, snake.SnakeSegment3Templates,
            snake.SnakeSegment4Templates, snake.SnakeSegment5Templates, snake.SnakeSegment6Templates,
        };
        for (int k = 0; k < SnakeLooks.All.Length; k++)
        {
            var look = SnakeLooks.All[k];
            snake.SnakeHeadTemplates.Add(HeadTemplate(look, shared));
            for (int kind = 0; kind < 6; kind++)
                segmentLists[kind].Add(SegmentTemplate(look, kind, shared));
        }
    }

    /// <summary>A head facing +z: rounded skull, snout, two eyes with pupils and a tongue.</summary>
    public static Template HeadTemplate(SnakeLook look, SharedParts shared)
    {
        var skin = new Material(look.Name + "Head", look.Head) { Emission = look.Glow ? 0.35f : 0f };
        var eyes = look.Eyes == Color.White ? shared.EyeWhite : new Material(look.Name + "Eyes", look.Eyes) { Emission = 0.6f };
        return new Template(look.Name + "Head", root =>
        {
            root.AddComponent(new ShapeView { Shape = ShapeKind.Icosphere, Material = skin, Size = new Vector3(0.92f, 0.66f, 0.98f), Offset = new Vector3(0, 0.34f, 0), Detail = 2 });
            Part(root, "Snout", ShapeKind.Icosphere, skin, new Vector3(0, 0.3f, 0.32f), new Vector3(0.7f, 0.46f, 0.6f));
            for (int side = -1; side <= 1; side += 2)
            {
                var eye = Part(root, side < 0 ? "EyeL" : "EyeR", ShapeKind.Sphere, eyes, new Vector3(0.24f * side, 0.6f, 0.18f), new Vector3(0.3f, 0.3f, 0.3f));
                Part(eye, "Pupil", ShapeKind.Sphere, shared.Pupil, new Vector3(0, 0.08f, 0.09f), new Vector3(0.15f, 0.15f, 0.15f));
            }
            Part(root, "Tongue", ShapeKind.Cube, shared.Tongue, new Vector3(0, 0.22f, 0.68f), new Vector3(0.08f, 0.03f, 0.3f));
            AddOutline(root, shared.Outline, 1.04f);
            AddGlitter(root, shared.Glitter);
        });
    }

    /// <summary>Body kind 1 … 6 of a snake, coloured from its pattern.</summary>
    public static Template SegmentTemplate(SnakeLook look, int kindIndex, SharedParts shared)
    {
        var colour = look.Body[kindIndex % look.Body.Length];
        var skin = new Material(look.Name + "Body" + (kindIndex + 1), colour) { Emission = look.Glow ? 0.3f : 0f };
        var shape = look.BodyShape;
        var size = shape == ShapeKind.Cube ? new Vector3(0.88f, 0.52f, 0.88f) : new Vector3(BodyWidth, BodyHeight, BodyWidth);
        if (shared.Outline != null) size *= new Vector3(OutlinedBody, 1, OutlinedBody);
        return new Template(look.Name + "Segment" + (kindIndex + 1), root =>
        {
            root.AddComponent(new ShapeView { Shape = shape, Material = skin, Size = size, Offset = new Vector3(0, size.Y / 2 + 0.02f, 0), Detail = shape == ShapeKind.Icosphere ? 1 : 8 });
            AddOutline(root, shared.Outline, 0.98f);
            AddGlitter(root, shared.Glitter);
        });
    }

    private static GameObject Part(GameObject parent, string name, ShapeKind shape, Material material, Vector3 position, Vector3 size)
    {
        var part = parent.AddChild(name);
        part.Transform.LocalPosition = position;
        part.AddComponent(new ShapeView { Shape = shape, Material = material, Size = size, Detail = 6 });
        return part;
    }

    /// <summary>How much slimmer an outlined body is, leaving room for its plate's rim.</summary>
    private const float OutlinedBody = 0.92f;

    /// <summary>A flat square under the part: consecutive segments' plates join into one band along the snake.</summary>
    private static void AddOutline(GameObject root, Material? outline, float width)
    {
        if (outline == null) return;
        var plate = root.AddChild("Outline");
        plate.AddComponent(new ShapeView { Shape = ShapeKind.Cube, Material = outline, Size = new Vector3(width, 0.02f, width), Offset = new Vector3(0, 0.01f, 0) });
    }

    /// <summary>The immortality sparkle: a faceted golden shell, hidden until granted.</summary>
    private static void AddGlitter(GameObject root, Material glitter)
    {
        var g = root.AddChild("Glitter");
        g.AddComponent(new ShapeView { Shape = ShapeKind.Icosphere, Material = glitter, Size = new Vector3(1.1f, 0.9f, 1.1f), Offset = new Vector3(0, 0.36f, 0), Detail = 1 });
        g.SetActive(false);
    }
}
