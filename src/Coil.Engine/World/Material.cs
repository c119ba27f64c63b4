namespace Coil.Engine;

/// <summary>A shared surface description: tinting a material recolours every shape that uses it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }

    /// <summary>Light of its own, 0 (lit by the scene light only) to 1 (fully self-lit).</summary>
    public float Emission { get; set; }
}
