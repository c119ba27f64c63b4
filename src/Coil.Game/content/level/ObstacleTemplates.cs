/*
 * Builds the obstacle templates, one list per kind, from a few simple shapes each. Every entry
 * goes through Obstacle, which wraps a body callback in a template whose build action first
 * attaches the footprint, then lays the outline plate and last runs the callback to add the
 * visible parts. Part positions are relative to the centre of the whole footprint, with one unit
 * per cell, so a shape on a 2x1 obstacle should stay within -1 to 1 on x and -0.5 to 0.5 on z.
 * Each list method makes its own materials once and its callbacks capture them, so the templates
 * of one list share them.
 */
using System.Numerics;
using Coil.Engine;

using static Coil.Game.ModelParts;

namespace Coil.Game;

/// <summary>
/// Low-poly obstacles of the four level types. Each root carries its footprint; a footprint larger
/// than one cell is centred over its cells through the anchor offset.
/// </summary>
internal static class ObstacleTemplates
{
    /// <param name="ring">A flat plate in a colour that stands out from the level's ground, under the whole footprint.</param>
    private static Template Obstacle(string name, int w, int h, Material ring, Action<GameObject> body) => new(name, root =>
    {
        // The anchor is the distance from the centre of the first cell to the centre of the
        // footprint: 0 for one cell, 0.5 for two, 1 for three. A 3x1 obstacle therefore gets (1,
        // 0, 0). Width and Height must match the extents the body is modelled to, since nothing
        // here measures the parts.
        root.AddComponent(new ObstacleAttributes
        {
            Width = w,
            Height = h,
            AnchorPosition = new Vector3((w - 1) * 0.5f, 0, (h - 1) * 0.5f),
        });
        // Leaves 0.02 free on each side, so the plates of neighbouring obstacles do not touch.
        var plate = new Vector3(w - 0.04f, 0.02f, h - 0.04f);
        // Square footprints get an eight-sided disc and oblong ones a box, as a cylinder would be
        // stretched into an ellipse and miss the corners. The 1.02 widens the disc but keeps it
        // inside the cells: 0.96 becomes about 0.98, and 1.96 becomes just under 2. At a height of
        // 0.02 centred on 0.01, the plate lies on the ground, and body parts must rise above 0.02
        // to show over it.
        if (w == h) Part(root, "Outline", ShapeKind.Cylinder, ring, plate * new Vector3(1.02f, 1, 1.02f), new Vector3(0, 0.01f, 0), 8);
        else Part(root, "Outline", ShapeKind.Cube, ring, plate, new Vector3(0, 0.01f, 0));
        body(root);
    });

    public static List<Template> Rocks(Material ring)
    {
        var grey = LevelPalette.Mat("rock", new Color(128, 122, 116));
        var dark = LevelPalette.Mat("rock dark", new Color(92, 86, 82));
        return new List<Template>
        {
            Obstacle("Rock 1x1", 1, 1, ring, r =>
            {
                // The y offset is half the height, which rests the shape on the ground; most parts
                // that stand on the ground follow this rule, so change the two numbers together.
                Part(r, "Boulder", ShapeKind.Icosphere, grey, new Vector3(0.95f, 0.8f, 0.9f), new Vector3(0, 0.4f, 0), 1);
            }),
            Obstacle("Rock 2x1", 2, 1, ring, r =>
            {
                // The two stones meet at x = 0.15: this one spans -0.95 to 0.15 and the small one
                // 0.15 to 0.95, which fills both cells without leaving the footprint.
                Part(r, "Big", ShapeKind.Icosphere, grey, new Vector3(1.1f, 0.9f, 0.95f), new Vector3(-0.4f, 0.45f, 0), 1);
                Part(r, "Small", ShapeKind.Icosphere, dark, new Vector3(0.8f, 0.6f, 0.8f), new Vector3(0.55f, 0.3f, 0.05f), 1);
            }),
            Obstacle("Rock 2x2", 2, 2, ring, r =>
            {
                Part(r, "Crag", ShapeKind.Icosphere, grey, new Vector3(1.8f, 1.3f, 1.7f), new Vector3(0, 0.65f, 0), 1);
                // Sits in one corner, spanning 0.3 to 0.9 on x and -0.9 to -0.3 on z, so it breaks
                // the round outline of the crag yet stays inside the 2x2 cells.
                Part(r, "Chip", ShapeKind.Icosphere, dark, new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0.6f, 0.25f, -0.6f), 1);
            }),
        };
    }

    public static List<Template> IceRocks(Material ring)
    {
        // The third argument is emission, which gives the ice a faint glow; the rocks leave it at
        // 0.
        var ice = LevelPalette.Mat("ice", new Color(190, 228, 250), 0.15f);
        var deep = LevelPalette.Mat("ice deep", new Color(120, 180, 235), 0.1f);
        return new List<Template>
        {
            Obstacle("Ice Rock 1x1", 1, 1, ring, r =>
            {
                Part(r, "Crystal", ShapeKind.Cone, ice, new Vector3(0.8f, 1.4f, 0.8f), new Vector3(0, 0.7f, 0), 5);
            }),
            Obstacle("Ice Rock 1x2", 1, 2, ring, r =>
            {
                // The footprint is long on z here, so the two cones are set apart on z: this one
                // covers -0.85 to 0.05 and the short one 0.15 to 0.85.
                Part(r, "Tall", ShapeKind.Cone, ice, new Vector3(0.9f, 1.6f, 0.9f), new Vector3(0, 0.8f, -0.4f), 5);
                Part(r, "Short", ShapeKind.Cone, deep, new Vector3(0.7f, 1.0f, 0.7f), new Vector3(0.05f, 0.5f, 0.5f), 5);
            }),
            Obstacle("Ice Rock 2x2", 2, 2, ring, r =>
            {
                Part(r, "Block", ShapeKind.Icosphere, deep, new Vector3(1.8f, 1.0f, 1.8f), new Vector3(0, 0.5f, 0), 1);
                // Centred at 1.2 with a height of 1.6, the cone starts at 0.4, well inside the
                // block that ends at 1.0, so no gap shows at its base.
                Part(r, "Spire", ShapeKind.Cone, ice, new Vector3(0.8f, 1.6f, 0.8f), new Vector3(-0.3f, 1.2f, 0.2f), 5);
            }),
        };
    }

    public static List<Template> Cacti(Material ring)
    {
        var green = LevelPalette.Mat("cactus", new Color(62, 150, 70));
        var flower = LevelPalette.Mat("cactus flower", new Color(255, 110, 160));
        return new List<Template>
        {
            Obstacle("Cactus 1x1", 1, 1, ring, r =>
            {
                Part(r, "Trunk", ShapeKind.Cylinder, green, new Vector3(0.7f, 1.4f, 0.7f), new Vector3(0, 0.7f, 0));
                // Reaches in to x = -0.25 while the trunk's side is at -0.35, so arm and trunk
                // overlap and look joined. The other arm mirrors this, but is shorter and lower.
                Part(r, "Arm L", ShapeKind.Cylinder, green, new Vector3(0.3f, 0.6f, 0.3f), new Vector3(-0.4f, 0.9f, 0));
                Part(r, "Arm R", ShapeKind.Cylinder, green, new Vector3(0.3f, 0.5f, 0.3f), new Vector3(0.4f, 0.7f, 0));
                // Its lower edge is at 1.35, just under the trunk's top at 1.4, so the flower
                // looks attached.
                Part(r, "Flower", ShapeKind.Sphere, flower, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0, 1.45f, 0), 5);
            }),
            Obstacle("Cactus 2x1", 2, 1, ring, r =>
            {
                // The cell centres of a footprint two wide are at -0.5 and 0.5, so each trunk
                // stands in its own cell.
                Part(r, "Trunk A", ShapeKind.Cylinder, green, new Vector3(0.75f, 1.6f, 0.75f), new Vector3(-0.5f, 0.8f, 0));
                Part(r, "Trunk B", ShapeKind.Cylinder, green, new Vector3(0.65f, 1.0f, 0.65f), new Vector3(0.5f, 0.5f, 0.1f));
                Part(r, "Flower", ShapeKind.Sphere, flower, new Vector3(0.22f, 0.22f, 0.22f), new Vector3(-0.5f, 1.65f, 0), 5);
            }),
            Obstacle("Cactus Pad 1x1", 1, 1, ring, r =>
            {
                Part(r, "Pad", ShapeKind.Sphere, green, new Vector3(0.85f, 0.9f, 0.6f), new Vector3(0, 0.45f, 0), 6);
                // Starts at about 0.73, below the lower pad's top at 0.9, so the two pads grow
                // into each other.
                Part(r, "Pad Top", ShapeKind.Sphere, green, new Vector3(0.5f, 0.55f, 0.25f), new Vector3(0.2f, 1.0f, 0), 6);
            }),
        };
    }

    public static List<Template> Lava(Material ring)
    {
        // Strong emission makes the molten part glow, while the crust has none and stays dark
        // beside it.
        var lava = LevelPalette.Mat("lava", new Color(255, 110, 20), 0.9f);
        var crust = LevelPalette.Mat("lava crust", new Color(90, 30, 20));
        return new List<Template>
        {
            Obstacle("Lava 1x1", 1, 1, ring, r =>
            {
                Part(r, "Pool", ShapeKind.Cylinder, lava, new Vector3(0.95f, 0.08f, 0.95f), new Vector3(0, 0.04f, 0), 7);
            }),
            Obstacle("Lava 2x2", 2, 2, ring, r =>
            {
                Part(r, "Rim", ShapeKind.Cylinder, crust, new Vector3(1.95f, 0.1f, 1.95f), new Vector3(0, 0.05f, 0), 8);
                // Narrower than the rim and 0.03 higher at the top (0.13 against 0.1), so the lava
                // covers the middle and leaves a dark ring about 0.18 wide. With equal tops the
                // two surfaces would coincide and could flicker.
                Part(r, "Pool", ShapeKind.Cylinder, lava, new Vector3(1.6f, 0.12f, 1.6f), new Vector3(0, 0.07f, 0), 8);
            }),
            Obstacle("Lava 3x1", 3, 1, ring, r =>
            {
                Part(r, "Flow", ShapeKind.Cube, lava, new Vector3(2.9f, 0.1f, 0.8f), new Vector3(0, 0.05f, 0));
                // Rises 0.04 above the flow so that it shows as a floating slab, turned by 30
                // degrees. The 6 is the default detail, written out only to reach the rotation
                // argument after it.
                Part(r, "Crust", ShapeKind.Cube, crust, new Vector3(0.5f, 0.14f, 0.5f), new Vector3(0.6f, 0.07f, 0.1f), 6, new Vector3(0, 30, 0));
            }),
        };
    }

    public static List<Template> Slime(Material ring)
    {
        var slime = LevelPalette.Mat("slime", new Color(140, 240, 70), 0.35f);
        var bubble = LevelPalette.Mat("slime bubble", new Color(200, 255, 150), 0.4f);
        return new List<Template>
        {
            Obstacle("Slime 1x1", 1, 1, ring, r =>
            {
                // The centre at 0.12 is lower than half the height, so the sphere's underside
                // sinks below the ground and the slime looks like a spread blob rather than a
                // ball. The other slime bodies use the same trick.
                Part(r, "Blob", ShapeKind.Sphere, slime, new Vector3(0.95f, 0.35f, 0.95f), new Vector3(0, 0.12f, 0), 7);
                Part(r, "Bubble", ShapeKind.Sphere, bubble, new Vector3(0.25f, 0.25f, 0.25f), new Vector3(0.15f, 0.3f, 0.1f), 5);
            }),
            Obstacle("Slime 2x1", 2, 1, ring, r =>
            {
                Part(r, "Puddle", ShapeKind.Sphere, slime, new Vector3(1.95f, 0.3f, 0.9f), new Vector3(0, 0.1f, 0), 8);
                // Tops out at 0.4 over a puddle that ends at 0.25, so the bubble breaks the
                // surface. Lowering it by more than 0.15 would hide it.
                Part(r, "Bubble", ShapeKind.Sphere, bubble, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(-0.5f, 0.25f, 0), 5);
            }),
            Obstacle("Slime 2x2", 2, 2, ring, r =>
            {
                Part(r, "Pool", ShapeKind.Sphere, slime, new Vector3(1.9f, 0.4f, 1.9f), new Vector3(0, 0.12f, 0), 8);
                Part(r, "Bubble A", ShapeKind.Sphere, bubble, new Vector3(0.35f, 0.35f, 0.35f), new Vector3(0.4f, 0.3f, 0.3f), 5);
                Part(r, "Bubble B", ShapeKind.Sphere, bubble, new Vector3(0.25f, 0.25f, 0.25f), new Vector3(-0.5f, 0.28f, -0.3f), 5);
            }),
        };
    }

    public static List<Template> Water(Material ring)
    {
        var water = LevelPalette.Mat("water", new Color(40, 120, 220), 0.2f);
        var foam = LevelPalette.Mat("water foam", new Color(200, 235, 255));
        return new List<Template>
        {
            Obstacle("Water 1x1", 1, 1, ring, r =>
            {
                Part(r, "Hole", ShapeKind.Cylinder, water, new Vector3(0.95f, 0.06f, 0.95f), new Vector3(0, 0.03f, 0), 7);
            }),
            Obstacle("Water 2x2", 2, 2, ring, r =>
            {
                Part(r, "Rim", ShapeKind.Cylinder, foam, new Vector3(1.98f, 0.05f, 1.98f), new Vector3(0, 0.025f, 0), 8);
                // Ends at 0.075, just over the foam's 0.05, and is 0.14 narrower on each side,
                // which leaves the foam visible as a rim.
                Part(r, "Hole", ShapeKind.Cylinder, water, new Vector3(1.7f, 0.07f, 1.7f), new Vector3(0, 0.04f, 0), 8);
            }),
            Obstacle("Water 1x3", 1, 3, ring, r =>
            {
                // A box 2.9 long on z runs through all three cells of the 1x3 footprint, stopping
                // 0.05 short of either end.
                Part(r, "Crack", ShapeKind.Cube, water, new Vector3(0.8f, 0.06f, 2.9f), new Vector3(0, 0.03f, 0));
            }),
        };
    }
}
