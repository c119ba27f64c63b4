/*
 * Holds the fixed table of snake appearances that SnakeModels.FillTemplates walks from first to
 * last. Each entry yields one head template and six body templates, added to their lists in table
 * order, so an entry's index here picks the same snake in all those lists. Moving an entry
 * therefore changes which snake an index means.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>How one selectable snake looks: head colour, the six body colours in order, and its shape.</summary>
public sealed record SnakeLook(string Name, Color Head, Color[] Body, ShapeKind BodyShape, Color Eyes, bool Glow = false);

/// <summary>The twelve snakes in selection order.</summary>
public static class SnakeLooks
{
    private static Color H(uint rgb) => Color.FromHex(rgb);

    /// <summary>
    /// Puts the second colour on every third segment: Stripes(0x57C965, 0xF4E36B) gives green,
    /// green, yellow, twice over.
    /// </summary>
    private static Color[] Stripes(uint a, uint b) => new[] { H(a), H(a), H(b), H(a), H(a), H(b) };
    private static Color[] Bands(uint a, uint b) => new[] { H(a), H(b), H(a), H(b), H(a), H(b) };

    /// <summary>
    /// Glow raises the emission of head and body materials. Eyes equal to Color.White use the
    /// shared eye material; other colours get their own, with emission 0.6.
    /// </summary>
    public static readonly SnakeLook[] All =
    {
        new("Meadow", H(0x3FAE4F), Stripes(0x57C965, 0xF4E36B), ShapeKind.Sphere, H(0xFFFFFF)),
        new("Coral", H(0xFF7A45), Bands(0xFF9159, 0xFFF1E0), ShapeKind.Sphere, H(0xFFFFFF)),
        new("Ocean", H(0x1F7FD6), Stripes(0x3AA0F0, 0x9BE7FF), ShapeKind.Icosphere, H(0xFFFFFF)),
        new("Royal", H(0x7E3FD0), Bands(0x9257E8, 0xFFD23F), ShapeKind.Icosphere, H(0xFFFFFF)),
        new("Cherry", H(0xD8283A), Bands(0xEE3345, 0x2A2A2A), ShapeKind.Sphere, H(0xFFFFFF)),
        new("Candy", H(0xFF69B4), Bands(0xFF8CC8, 0xFFFFFF), ShapeKind.Cylinder, H(0xFFFFFF)),
        new("Tiger", H(0xF08A1C), Stripes(0xFFA135, 0x1E1E1E), ShapeKind.Cube, H(0xFFF6A0)),
        new("Mint", H(0x1FB5A5), Bands(0x3CD6C4, 0xE8FFF9), ShapeKind.Cylinder, H(0xFFFFFF)),
        new("Lemon", H(0xE8C81E), Stripes(0xFFE14A, 0x6CC24A), ShapeKind.Sphere, H(0xFFFFFF)),
        new("Midnight", H(0x27336B), Bands(0x34448C, 0xC9D3E6), ShapeKind.Cube, H(0x9BF0FF)),
        new("Ember", H(0xB22212), Stripes(0xD83A1A, 0xFFB238), ShapeKind.Icosphere, H(0xFFF06A), Glow: true),
        new("Rainbow", H(0xF5F5F5), new[] { H(0xFF4B4B), H(0xFFB238), H(0xFFF05A), H(0x5AE06A), H(0x3EA8FF), H(0xB47CFF) }, ShapeKind.Sphere, H(0xFFFFFF)),
    };
}
