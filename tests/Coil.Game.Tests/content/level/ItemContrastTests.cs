/*
 * Measures colour contrast on the materials the match really uses, for each level type listed. The
 * ratio itself is first checked against known values. Then a match is started, its shared ring is
 * recoloured for the level, and every listed template is instantiated, measured and destroyed in
 * turn. Poor contrasts are gathered and reported together, so one run names all the items that
 * need another colour.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Pickups, obstacles and the snake stay readable on every ground: each stands on a ring that
/// contrasts with the ground by at least 3 : 1, and its body contrasts by at least that with the
/// ring or with the ground around it. Measured on the match's real templates.
/// </summary>
public sealed class ItemContrastTests
{
    private const double Readable = 3.0;

    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 21.0)]
    [InlineData(119, 119, 119, 255, 255, 255, 4.48)]
    [InlineData(255, 0, 0, 255, 255, 255, 4.0)]
    [InlineData(236, 204, 140, 236, 204, 140, 1.0)]
    public void Contrast_ratios_follow_the_relative_luminance_formula(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2, double expected)
    {
        // The ratio must not depend on which colour comes first, so both orders are checked. Black
        // on white gives (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(expected, ColorContrast.Ratio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);
        Assert.Equal(expected, ColorContrast.Ratio(new Color(r2, g2, b2), new Color(r1, g1, b1)), 2);
    }

    public static TheoryData<LevelTypes> LevelTypesToCheck => new() { LevelTypes.Desert, LevelTypes.LavaCave, LevelTypes.SlimeCave, LevelTypes.Snow };

    /// <summary>
    /// Snow takes the last arm, and so would a level type added later: give it an arm of its own,
    /// or it is measured against ice.
    /// </summary>
    private static Material GroundOf(MatchController m, LevelTypes type) => type switch
    {
        LevelTypes.Desert => m.DesertGroundMat,
        LevelTypes.LavaCave => m.LavaCaveGroundMat,
        LevelTypes.SlimeCave => m.SlimeCaveGroundMat,
        _ => m.IceGroundMat,
    };

    /// <summary>The part that covers most of the item seen from above, the outline aside.</summary>
    private static ShapeView? Body(GameObject root)
    {
        // Size is judged by the footprint X * Z, ignoring height: a part 2 by 2 and nearly flat
        // beats a tall one 1 by 1. On a tie the first found stays, and the result is null if no
        // part has an area.
        ShapeView? best = null;
        float area = 0;
        foreach (var view in Views(root))
        {
            if (view.GameObject.Name is "Outline" or "Glitter") continue;
            float a = view.Size.X * view.Size.Z;
            if (a > area) { area = a; best = view; }
        }
        return best;
    }

    private static IEnumerable<ShapeView> Views(GameObject o)
    {
        if (o.GetComponent<ShapeView>() is { } v) yield return v;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var c in Views(o.GetChild(i))) yield return c;
    }

    [Theory]
    [MemberData(nameof(LevelTypesToCheck))]
    public void Every_item_and_snake_stands_out_from_the_ground(LevelTypes type)
    {
        var f = MatchFixture.Start();
        var m = f.Match;
        var ground = GroundOf(m, type).Color;
        // The level set-up recolours the shared ring for its ground.
        m.LevelType = type;
        // The method is private and found by name, so renaming it breaks this test only at run
        // time. It takes no arguments, hence the level type set beforehand, and the ring's colour
        // is read only afterwards.
        typeof(MatchController).GetMethod("ApplyLevelMaterials", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(m, null);
        var ring = m.ItemOutlineMat!.Color;
        Assert.True(ColorContrast.Ratio(ring, ground) >= Readable, $"ring {ring} on {type} ground {ground}: {ColorContrast.Ratio(ring, ground):0.00}");

        var templates = m.FruitTemplates.Concat(m.GemTemplates).Concat(m.RockTemplates).Concat(m.IceRockTemplates).Concat(m.CactusTemplates)
            .Concat(m.LavaTemplates).Concat(m.SlimeTemplates).Concat(m.WaterTemplates)
            .Concat(f.Snake.SnakeHeadTemplates).Concat(f.Snake.SnakeSegment1Templates).Concat(f.Snake.SnakeSegment2Templates)
            .Concat(f.Snake.SnakeSegment3Templates).Concat(f.Snake.SnakeSegment4Templates).Concat(f.Snake.SnakeSegment5Templates).Concat(f.Snake.SnakeSegment6Templates);
        var table = new List<string>();
        foreach (var template in templates)
        {
            var obj = f.Host.Scene!.Instantiate(template, new System.Numerics.Vector3(-50, 0, -50));
            // The ring must use the very same material object, since recolouring that one material
            // is what adapts it to the ground.
            Assert.True(obj.FindDeep("Outline")?.GetComponent<ShapeView>()?.Material == m.ItemOutlineMat, $"{template.Name} has no ring");
            var body = Body(obj)!.Material.Color;
            // One good contrast is enough: a body at 1.4 on the ground but 5.0 on the ring passes,
            // because the ring surrounds it.
            double best = Math.Max(ColorContrast.Ratio(body, ring), ColorContrast.Ratio(body, ground));
            if (best < Readable) table.Add($"{template.Name} {body}: {ColorContrast.Ratio(body, ground):0.00} on the ground, {ColorContrast.Ratio(body, ring):0.00} on the ring");
            f.Engine.Destroy(obj);
        }
        Assert.True(table.Count == 0, $"hard to see on {type}:\n" + string.Join("\n", table));
    }
}
