using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Seen from above, every fruit, gem and part of a snake fills most of its cell: its model at
/// least 80 % of the cell's side, its ring around it no wider than the cell.
/// </summary>
public sealed class PieceSizeTests
{
    private const float LeastFill = 0.8f, MostRing = 1.05f;

    [Fact]
    public void Every_piece_fills_its_cell_and_its_ring_stays_in_it()
    {
        var f = MatchFixture.Start();
        var m = f.Match;
        var s = f.Snake;
        var templates = m.FruitTemplates.Concat(m.GemTemplates).Concat(s.SnakeHeadTemplates).Concat(s.SnakeSegment1Templates).Concat(s.SnakeSegment2Templates)
            .Concat(s.SnakeSegment3Templates).Concat(s.SnakeSegment4Templates).Concat(s.SnakeSegment5Templates).Concat(s.SnakeSegment6Templates);
        var table = new List<string>();
        foreach (var template in templates)
        {
            var obj = f.Host.Scene!.Instantiate(template, Vector3.Zero);
            float model = Side(obj, v => v.GameObject.Name is not ("Outline" or "Glitter"));
            float ring = Side(obj, v => v.GameObject.Name == "Outline");
            if (model < LeastFill || ring > MostRing) table.Add($"{template.Name}: model {model:0.00}, ring {ring:0.00} of a cell");
            f.Engine.Destroy(obj);
        }
        Assert.True(table.Count == 0, string.Join("\n", table));
    }

    /// <summary>The larger side of the box the chosen shapes cover on the ground, in cells.</summary>
    private static float Side(GameObject root, Func<ShapeView, bool> chosen)
    {
        var origin = root.Transform.WorldMatrix.Translation;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var view in Views(root))
        {
            if (!chosen(view) || !view.GameObject.ActiveInHierarchy) continue;
            var world = view.GameObject.Transform.WorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var corner = view.Offset + view.Size / 2 * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                var p = Vector3.Transform(corner, world) - origin;
                (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
            }
        }
        return minX > maxX ? 0 : MathF.Max(maxX - minX, maxZ - minZ);
    }

    private static IEnumerable<ShapeView> Views(GameObject o)
    {
        if (o.GetComponent<ShapeView>() is { } v) yield return v;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var c in Views(o.GetChild(i))) yield return c;
    }
}
