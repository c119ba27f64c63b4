using System.Numerics;
using Coil.Engine;

using static Coil.Game.ModelParts;

namespace Coil.Game;

/// <summary>
/// The six fruit and three gems, low-poly and told apart by silhouette as well as colour when seen
/// from above: a round apple with a leaf, an oval avocado with its stone, a cherry pair, a cleft
/// peach, a two-lobed pear and a seeded melon slice; a downward cone, a ringed star and a clock.
/// </summary>
internal static class PickupTemplates
{
    /// <summary>
    /// Straight up, so a pickup turns like a plate and keeps showing its top to a camera above it.
    /// </summary>
    private static readonly Vector3 SpinAxis = new(0, 1, 0);

    /// <summary>The widest a pickup's model is seen from above, in cells; its ring fills the cell.</summary>
    public const float ModelFill = 0.96f, RingFill = 1.02f;

    /// <param name="ring">The ring under every pickup; the level recolours it to stand out from its ground.</param>
    private static Template Pickup(string name, Color burst, Material ring, Action<GameObject> body)
    {
        return new(name, root =>
        {
            root.AddComponent(new FruitEffects { Direction = SpinAxis, RotationSpeed = 90f });
            // Seen from high above a cell is small on screen: every model is sized to fill most of
            // its cell whatever its own shape, and a flat ring in a contrasting colour fills the
            // rest, so its edge shows on any ground.
            Part(root, "Outline", ShapeKind.Cylinder, ring, new Vector3(RingFill, 0.02f, RingFill), new Vector3(0, 0.01f, 0), 8);
            var model = root.AddChild("Model");
            body(model);
            float k = ModelFill / MathF.Max(0.05f, Footprint(model));
            model.Transform.LocalScale = new Vector3(k, k, k);
            var sparks = root.AddChild("Burst");
            sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            sparks.AddComponent(new ParticleEmitter { Color = burst, BurstCount = 18, Speed = 3.5f, Lifetime = 0.55f, Size = 0.16f });
        });
    }

    /// <summary>The larger side of the box the parts cover seen from above (their tilts aside: only thin stems are tilted).</summary>
    private static float Footprint(GameObject model)
    {
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        for (int i = 0; i < model.ChildCount; i++)
        {
            var part = model.GetChild(i);
            if (part.GetComponent<ShapeView>() is not { } view) continue;
            var at = part.Transform.LocalPosition + view.Offset;
            minX = MathF.Min(minX, at.X - view.Size.X / 2);
            maxX = MathF.Max(maxX, at.X + view.Size.X / 2);
            minZ = MathF.Min(minZ, at.Z - view.Size.Z / 2);
            maxZ = MathF.Max(maxZ, at.Z + view.Size.Z / 2);
        }
        return 2 * MathF.Max(MathF.Max(-minX, maxX), MathF.Max(-minZ, maxZ));
    }

    /// <summary>Index = <see cref="Fruits"/> value − 1.</summary>
    public static List<Template> Fruit(Material ring)
    {
        // Also used for the avocado's stone, so a change of this brown shows there too.
        var stem = LevelPalette.Mat("stem", new Color(110, 70, 40));
        var leaf = LevelPalette.Mat("leaf", new Color(70, 180, 60));
        var apple = LevelPalette.Mat("apple", new Color(230, 40, 45));
        var avocadoSkin = LevelPalette.Mat("avocado skin", new Color(50, 95, 40));
        var avocadoFlesh = LevelPalette.Mat("avocado flesh", new Color(200, 225, 110));
        var cherry = LevelPalette.Mat("cherry", new Color(170, 10, 40));
        var peach = LevelPalette.Mat("peach", new Color(255, 170, 110));
        var pear = LevelPalette.Mat("pear", new Color(200, 220, 70));
        var rind = LevelPalette.Mat("melon rind", new Color(40, 140, 50));
        var melon = LevelPalette.Mat("melon", new Color(250, 70, 90));
        var seed = LevelPalette.Mat("seed", new Color(30, 20, 20));

        // An entry's place is its meaning: the first serves value 1, the second value 2, and so
        // on. Inserting or swapping entries without the same change in the enum would show the
        // wrong fruit.
        return new List<Template>
        {
            Pickup("Apple", new Color(255, 80, 80), ring, r =>
            {
                Part(r, "Body", ShapeKind.Icosphere, apple, new Vector3(0.7f, 0.65f, 0.7f), new Vector3(0, 0.33f, 0), 1);
                // Starts at about 0.58, inside the body that ends near 0.66, so the stem looks
                // rooted in the apple.
                Part(r, "Stem", ShapeKind.Cylinder, stem, new Vector3(0.06f, 0.25f, 0.06f), new Vector3(0, 0.7f, 0), 4);
                Part(r, "Leaf", ShapeKind.Sphere, leaf, new Vector3(0.3f, 0.05f, 0.14f), new Vector3(0.14f, 0.72f, 0), 4);
            }),
            Pickup("Avocado", new Color(170, 220, 90), ring, r =>
            {
                Part(r, "Skin", ShapeKind.Sphere, avocadoSkin, new Vector3(0.55f, 0.4f, 0.85f), new Vector3(0, 0.2f, 0), 6);
                // The layers rise in small steps so each shows from above: the skin ends at 0.4,
                // this flattened sphere at 0.43 and the stone at 0.54. The flesh is also narrower
                // than the skin, which leaves a dark edge around it.
                Part(r, "Flesh", ShapeKind.Sphere, avocadoFlesh, new Vector3(0.45f, 0.1f, 0.72f), new Vector3(0, 0.38f, 0), 6);
                Part(r, "Stone", ShapeKind.Sphere, stem, new Vector3(0.26f, 0.2f, 0.26f), new Vector3(0, 0.44f, -0.08f), 5);
            }),
            Pickup("Cherry", new Color(230, 30, 70), ring, r =>
            {
                // With centres 0.4 apart and a width of 0.36, the cherries keep a gap of 0.04 and
                // read as a pair.
                Part(r, "Left", ShapeKind.Icosphere, cherry, new Vector3(0.36f, 0.36f, 0.36f), new Vector3(-0.2f, 0.18f, -0.12f), 1);
                Part(r, "Right", ShapeKind.Icosphere, cherry, new Vector3(0.36f, 0.36f, 0.36f), new Vector3(0.2f, 0.18f, -0.12f), 1);
                // The two stems mirror each other: the x offset and the z angle change sign, while
                // the forward tilt of 35 stays the same.
                Part(r, "Stem L", ShapeKind.Cylinder, stem, new Vector3(0.04f, 0.45f, 0.04f), new Vector3(-0.1f, 0.4f, 0.08f), 4, new Vector3(35, 0, 20));
                Part(r, "Stem R", ShapeKind.Cylinder, stem, new Vector3(0.04f, 0.45f, 0.04f), new Vector3(0.1f, 0.4f, 0.08f), 4, new Vector3(35, 0, -20));
            }),
            Pickup("Peach", new Color(255, 190, 140), ring, r =>
            {
                // The lobes span -0.37 to 0.11 and -0.11 to 0.37, so they merge in the middle, and
                // the cleft appears where their rounded sides fall away.
                Part(r, "Lobe L", ShapeKind.Sphere, peach, new Vector3(0.48f, 0.6f, 0.62f), new Vector3(-0.13f, 0.3f, 0), 6);
                Part(r, "Lobe R", ShapeKind.Sphere, peach, new Vector3(0.48f, 0.6f, 0.62f), new Vector3(0.13f, 0.3f, 0), 6);
                Part(r, "Leaf", ShapeKind.Sphere, leaf, new Vector3(0.14f, 0.05f, 0.32f), new Vector3(0.05f, 0.62f, 0.18f), 4);
            }),
            Pickup("Pear", new Color(220, 235, 100), ring, r =>
            {
                // The pear lies along z, because its two-lobed outline would be lost from above if
                // it stood upright. The lobes overlap between 0.05 and 0.17, which joins them.
                Part(r, "Bottom", ShapeKind.Icosphere, pear, new Vector3(0.62f, 0.55f, 0.62f), new Vector3(0, 0.28f, -0.14f), 1);
                Part(r, "Top", ShapeKind.Icosphere, pear, new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0, 0.32f, 0.25f), 1);
                // Turned 90 degrees about x so that the cylinder lies along z, continuing the line
                // of the fruit. It begins at 0.38, inside the top lobe that ends at 0.45.
                Part(r, "Stem", ShapeKind.Cylinder, stem, new Vector3(0.05f, 0.2f, 0.05f), new Vector3(0, 0.36f, 0.48f), 4, new Vector3(90, 0, 0));
            }),
            Pickup("Watermelon", new Color(255, 90, 110), ring, r =>
            {
                // A round slice seen from above: green rind ring, red flesh, dark seeds.
                Part(r, "Rind", ShapeKind.Cylinder, rind, new Vector3(0.8f, 0.18f, 0.8f), new Vector3(0, 0.09f, 0), 8);
                // Ends at 0.21, above the rind's 0.18, and is 0.07 narrower all round, which
                // leaves the green ring visible.
                Part(r, "Flesh", ShapeKind.Cylinder, melon, new Vector3(0.66f, 0.2f, 0.66f), new Vector3(0, 0.11f, 0), 8);
                // Seeds reach 0.24 and so stand 0.03 proud of the flesh; at or below 0.21 they
                // would vanish into it. Their uneven spots avoid a regular pattern.
                Part(r, "Seed 1", ShapeKind.Sphere, seed, new Vector3(0.07f, 0.04f, 0.1f), new Vector3(0.18f, 0.22f, 0.12f), 4);
                Part(r, "Seed 2", ShapeKind.Sphere, seed, new Vector3(0.07f, 0.04f, 0.1f), new Vector3(-0.16f, 0.22f, 0.16f), 4);
                Part(r, "Seed 3", ShapeKind.Sphere, seed, new Vector3(0.07f, 0.04f, 0.1f), new Vector3(0.02f, 0.22f, -0.2f), 4);
                Part(r, "Seed 4", ShapeKind.Sphere, seed, new Vector3(0.07f, 0.04f, 0.1f), new Vector3(-0.2f, 0.22f, -0.08f), 4);
            }),
        };
    }

    /// <summary>Index = <see cref="Gems"/> value − 1.</summary>
    public static List<Template> Gems(Material ring)
    {
        var shrink = LevelPalette.Mat("gem shrink", new Color(170, 90, 255), 0.5f);
        var immortal = LevelPalette.Mat("gem immortality", new Color(255, 215, 40), 0.6f);
        var halo = LevelPalette.Mat("gem halo", new Color(255, 250, 200), 0.8f);
        var clock = LevelPalette.Mat("gem clock", new Color(60, 220, 255), 0.5f);
        var hands = LevelPalette.Mat("gem clock hands", new Color(20, 40, 80));

        // The same rule as for the fruit: position plus one is the enum value, so keep the order
        // in step with it.
        return new List<Template>
        {
            Pickup("Shrink Gem", new Color(190, 120, 255), ring, r =>
            {
                Part(r, "Upper", ShapeKind.Cone, shrink, new Vector3(0.6f, 0.35f, 0.6f), new Vector3(0, 0.5f, 0), 4);
                // Flipped by the half turn about x so its point faces down. Its base then lies at
                // 0.33, against the upper cone's base at about 0.325, and the two close into one
                // gem.
                Part(r, "Lower", ShapeKind.Cone, shrink, new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0, 0.08f, 0), 4, new Vector3(180, 0, 0));
            }),
            Pickup("Immortality Gem", new Color(255, 230, 90), ring, r =>
            {
                // Detail 0 is the coarsest setting used here and keeps the facets large. The halo
                // is centred at the same height of 0.35 and is wider, so it circles the middle of
                // the star.
                Part(r, "Star", ShapeKind.Icosphere, immortal, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.35f, 0), 0);
                Part(r, "Halo", ShapeKind.Torus, halo, new Vector3(0.75f, 0.1f, 0.75f), new Vector3(0, 0.35f, 0), 8);
            }),
            Pickup("MoreTime Gem", new Color(90, 230, 255), ring, r =>
            {
                Part(r, "Face", ShapeKind.Cylinder, clock, new Vector3(0.75f, 0.16f, 0.75f), new Vector3(0, 0.2f, 0), 10);
                // The hands rest on the face, which ends at 0.28. Each starts 0.01 behind the
                // centre, this one running along z and the longer one along x, so they meet in a
                // right angle.
                Part(r, "Hour", ShapeKind.Cube, hands, new Vector3(0.06f, 0.04f, 0.22f), new Vector3(0, 0.3f, 0.1f));
                Part(r, "Minute", ShapeKind.Cube, hands, new Vector3(0.3f, 0.04f, 0.05f), new Vector3(0.14f, 0.3f, 0));
            }),
        };
    }
}
