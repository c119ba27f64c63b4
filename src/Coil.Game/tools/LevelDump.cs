using System.Globalization;
using System.Text;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Prints one level of a match as text: a header, the obstacle footprints of the content, and the
/// grid from the top row down. Built headless with the real content and map generation, so what
/// it prints is what every player of the match meets.
/// </summary>
public static class LevelDump
{
    /// <param name="seed">The match seed; printed in the header.</param>
    /// <param name="mapSizeNumber">The match's map size parameter, as the platform passes it.</param>
    /// <param name="level">The level to print, 1 for the first; the levels before it are generated too.</param>
    /// <param name="randomRange">The match's shared random range for <paramref name="seed"/> (an integer in [min, max)).</param>
    public static string Render(ulong seed, int mapSizeNumber, int level, Func<int, int, int> randomRange)
    {
        ArgumentNullException.ThrowIfNull(randomRange);
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);

        var match = BuildHeadlessMatch(mapSizeNumber, randomRange);
        match.DrawLevelOrderHeadless();
        for (int k = 1; k <= level; k++) match.LayOutNextLevelHeadless();
        return Format(match, seed, mapSizeNumber, level);
    }

    internal static MatchController BuildHeadlessMatch(int mapSizeNumber, Func<int, int, int> randomRange)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog(static _ => { }) });
        const string sceneName = "Level Dump";
        engine.Scenes.Register(sceneName, static _ => { });
        engine.Scenes.SwitchNow(sceneName);
        var scene = engine.CurrentScene!;

        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new ShapeView { Shape = ShapeKind.Plane });
        var wall = scene.CreateObject("Wall");
        wall.AddComponent(new ShapeView { Shape = ShapeKind.Cube });
        var hud = scene.CreateObject("Canvas");
        hud.AddComponent<Canvas>();

        var match = new MatchController
        {
            // Only the random range is asked of the platform while maps are laid out.
            Services = new GameServices(new ReplayPlatform(randomRange), new NoCrashReporting()),
        };
        // Added after the scene started, and never stepped: the match's own start-up does not run.
        scene.CreateObject("Match").AddComponent(match);
        LevelContent.Wire(match, scene, hud);
        match.ApplyMapSizeHeadless(mapSizeNumber, ground, wall);
        return match;
    }

    private static string Format(MatchController match, ulong seed, int mapSizeNumber, int level)
    {
        int w = match.mapWidth, h = match.mapHeight;
        var sb = new StringBuilder((w + 1) * (h + 4));
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"seed {seed} size {mapSizeNumber} width {w} height {h} level {level} type {match.LevelType}\n");
        sb.Append("templates");
        AppendFootprints(sb, match, "rock", match.RockTemplates);
        AppendFootprints(sb, match, "icerock", match.IceRockTemplates);
        AppendFootprints(sb, match, "cactus", match.CactusTemplates);
        AppendFootprints(sb, match, "lava", match.LavaTemplates);
        AppendFootprints(sb, match, "slime", match.SlimeTemplates);
        AppendFootprints(sb, match, "water", match.WaterTemplates);
        sb.Append('\n');
        for (int y = h - 1; y >= 0; y--)
        {
            for (int x = 0; x < w; x++) sb.Append(CellChar(match, new GridCell(x, y)));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendFootprints(StringBuilder sb, MatchController match, string name, List<Template> templates)
    {
        sb.Append(' ').Append(name).Append('=');
        for (int i = 0; i < templates.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var fp = match.FootprintOf(templates[i]);
            sb.Append(fp.Width.ToString(CultureInfo.InvariantCulture)).Append('x').Append(fp.Height.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static char CellChar(MatchController match, GridCell c)
    {
        if (match.rockObstaclePositions.ContainsKey(c)) return '#';
        if (match.specialObstaclePositions.ContainsKey(c)) return '%';
        if (match.fruitPositions.TryGetValue(c, out var fruit))
        {
            return fruit switch
            {
                Fruits.Apple => 'A',
                Fruits.Avocado => 'V',
                Fruits.Cherry => 'C',
                Fruits.Peach => 'P',
                Fruits.Pear => 'E',
                Fruits.Watermelon => 'W',
                _ => '.',
            };
        }
        if (match.gemPositions.TryGetValue(c, out var gem))
        {
            return gem switch
            {
                Gems.Shrink => 's',
                Gems.Immortality => 'i',
                Gems.MoreTime => 'm',
                _ => '.',
            };
        }
        return '.';
    }
}
