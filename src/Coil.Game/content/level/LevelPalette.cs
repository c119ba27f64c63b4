using Coil.Engine;

namespace Coil.Game;

/// <summary>Colours of the level types, the wall tints and the announcements.</summary>
internal static class LevelPalette
{
    // Ground and wall per level type: sand and terracotta, basalt and glowing rock, murky teal and
    // lime slime, snow and glacier blue, so each type reads at a glance.
    public static readonly Color DesertGround = new(236, 204, 140);
    public static readonly Color DesertWall = new(196, 112, 62);
    public static readonly Color LavaGround = new(58, 40, 44);
    public static readonly Color LavaWall = new(170, 44, 24);
    public static readonly Color SlimeGround = new(38, 70, 72);
    public static readonly Color SlimeWall = new(120, 214, 60);
    public static readonly Color SnowGround = new(232, 240, 250);
    public static readonly Color SnowWall = new(104, 160, 222);

    public static readonly Color Cycle1 = new(255, 230, 70);
    public static readonly Color Cycle2 = new(255, 120, 200);
    public static readonly Color Cycle3 = new(150, 90, 255);
    public static readonly Color Cycle4 = new(255, 255, 255);
    public static readonly Color Cycle5 = new(70, 230, 255);

    public static readonly Color TimesUp = new(255, 170, 40);
    public static readonly Color LevelCleared = new(120, 255, 140);
    public static readonly Color YouDied = new(255, 70, 70);

    /// <summary>Combo levels 1 to 7, warming up as the run grows.</summary>
    public static readonly Color[] Combo =
    {
        new(255, 255, 255), new(140, 230, 255), new(120, 255, 160), new(255, 240, 90),
        new(255, 170, 60), new(255, 90, 90), new(255, 110, 240),
    };

    /// <summary>The ring around pickups and obstacles: dark on a light ground, light on a dark one.</summary>
    public static readonly Color OutlineDark = new(34, 24, 40);
    public static readonly Color OutlineLight = new(250, 244, 232);

    public static Color OutlineFor(Color ground) =>
        ColorContrast.Ratio(OutlineDark, ground) >= ColorContrast.Ratio(OutlineLight, ground) ? OutlineDark : OutlineLight;

    public static Material Mat(string name, Color c, float emission = 0) => new(name, c) { Emission = emission };
}
