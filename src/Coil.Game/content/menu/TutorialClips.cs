using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The tutorial's eight screens: a text each and a clip the game paints itself, showing in motion
/// what the screen teaches.
/// </summary>
public static class TutorialClips
{
    public const int Size = 360;

    public static readonly string[] Texts =
    {
        "Steer your snake with the arrow keys, WASD, or by swiping. It never stops moving!",
        "Eat fruit to grow longer. Clear every fruit on the map to finish the level.",
        "Eat the same fruit several times in a row for combos from x2 up to x7 and big points.",
        "Every level type has its own obstacles: rocks, cacti, lava, slime and icy water. Hitting one costs a life.",
        "You have 3 lives. Hitting a wall, an obstacle or your own body costs one.",
        "Grab gems for special powers.",
        "Watch the clock! Each life left and each level cleared adds 500 bonus points at the end.",
        "Play more games and reach high scores to unlock eleven more snakes.",
    };

    public const string GemsText = "Blue shrinks you, gold makes you immortal for 20 seconds, purple adds 20 seconds.";

    private static readonly Color Ground = new(236, 214, 160);
    private static readonly Color Wall = new(150, 100, 60);
    private static readonly Color SnakeBody = new(60, 190, 90);
    private static readonly Color SnakeHead = new(30, 140, 60);

    public static List<VideoClip> Build() => new()
    {
        new VideoClip("steering", Size, Size, 6, PaintSteering),
        new VideoClip("fruit", Size, Size, 6, PaintFruit),
        new VideoClip("combos", Size, Size, 6, PaintCombos),
        new VideoClip("obstacles", Size, Size, 8, PaintObstacles),
        new VideoClip("lives", Size, Size, 6, PaintLives),
        new VideoClip("gems", Size, Size, 9, PaintGems),
        new VideoClip("timer", Size, Size, 6, PaintTimer),
        new VideoClip("snakes", Size, Size, 6, PaintSnakes),
    };

    /// <summary>A snake of <paramref name="length"/> following a looping square path.</summary>
    private static int PathSnake(Span<(int, int)> buffer, double t, int length, int x0, int y0, int side, double speed = 6)
    {
        int perimeter = side * 4;
        int step = (int)(t * speed);
        for (int i = 0; i < length; i++)
        {
            int p = ((step - i) % perimeter + perimeter) % perimeter;
            int edge = p / side, along = p % side;
            buffer[i] = edge switch
            {
                0 => (x0 + along, y0),
                1 => (x0 + side, y0 + along),
                2 => (x0 + side - along, y0 + side),
                _ => (x0, y0 + side - along),
            };
        }
        return length;
    }

    private static void PaintSteering(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        Span<(int, int)> s = stackalloc (int, int)[8];
        int n = PathSnake(s, t, 6, 3, 3, 8);
        b.Snake(s[..n], SnakeBody, SnakeHead);
        // Arrow keys light up as the path turns.
        int edge = (int)(t * 6) % 32 / 8;
        int c = tex.Width / 2, y = 4, k = b.CellSize;
        var off = new Color(255, 255, 255, 90);
        var on = new Color(255, 220, 60);
        b.Pixel(c - k / 2, y + k + 2, k, k, edge == 1 ? on : off);
        b.Pixel(c - k / 2, y, k, k, edge == 3 ? on : off);
        b.Pixel(c - k - k / 2 - 2, y, k, k, edge == 2 ? on : off);
        b.Pixel(c + k / 2 + 2, y, k, k, edge == 0 ? on : off);
    }

    private static void PaintFruit(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        Span<(int, int)> s = stackalloc (int, int)[16];
        int eaten = Math.Min(3, (int)(t / 1.6));
        int x = 1 + (int)(t * 6) % 13;
        int len = 3 + eaten * 2;
        for (int i = 0; i < len; i++) s[i] = (Math.Max(0, x - i), 7);
        for (int f = eaten; f < 3; f++) b.Fruit(4 + f * 4, 7, (Fruits)(f + 1));
        b.Snake(s[..len], SnakeBody, SnakeHead);
    }

    private static void PaintCombos(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        Span<(int, int)> s = stackalloc (int, int)[16];
        int x = (int)(t * 5) % 15;
        for (int i = 0; i < 4; i++) s[i] = (Math.Max(0, x - i), 7);
        int combo = 0;
        for (int f = 0; f < 4; f++)
        {
            int fx = 3 + f * 3;
            if (fx > x) b.Fruit(fx, 7, Fruits.Apple); else combo++;
        }
        b.Snake(s[..4], SnakeBody, SnakeHead);
        // Combo pips grow with the run.
        for (int i = 0; i < combo; i++) b.Dot(2 + i * 2.2f, 12, 0.35f + 0.1f * i, new Color(255, (byte)Math.Min(255, 120 + 30 * i), 40));
    }

    private static void PaintObstacles(Texture tex, double t)
    {
        int type = (int)(t / 2) % 4;
        (Color ground, Color wall, Color obstacle) = type switch
        {
            0 => (new Color(236, 214, 160), new Color(150, 100, 60), new Color(60, 150, 70)),
            1 => (new Color(70, 50, 50), new Color(40, 25, 25), new Color(255, 110, 20)),
            2 => (new Color(60, 80, 60), new Color(30, 45, 30), new Color(140, 230, 60)),
            _ => (new Color(225, 240, 250), new Color(140, 170, 200), new Color(60, 130, 220)),
        };
        var b = new MiniBoard(tex, ground, wall);
        for (int i = 0; i < 3; i++)
        {
            b.Block(3 + i * 4, 10, new Color(120, 120, 130));
            b.Block(3 + i * 4, 4, obstacle);
            b.Block(4 + i * 4, 4, obstacle);
        }
        Span<(int, int)> s = stackalloc (int, int)[4];
        double local = t % 2;
        int y = Math.Min(4, 9 - (int)(local * 4));
        for (int i = 0; i < 4; i++) s[i] = (7, Math.Min(14, y + i));
        bool hit = y <= 4;
        b.Snake(s, hit && ((int)(t * 8) & 1) == 0 ? new Color(255, 255, 255) : SnakeBody, SnakeHead);
    }

    private static void PaintLives(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        int lives = 3 - Math.Min(3, (int)(t / 1.8));
        for (int i = 0; i < 3; i++) b.Dot(2 + i * 1.5f, 13, 0.5f, i < lives ? SnakeHead : new Color(0, 0, 0, 60));
        Span<(int, int)> s = stackalloc (int, int)[5];
        double local = t % 1.8;
        int x = 9 + Math.Min(5, (int)(local * 5));
        for (int i = 0; i < 5; i++) s[i] = (Math.Max(0, x - i), 6);
        bool dying = x >= 14;
        if (!dying || ((int)(t * 10) & 1) == 0) b.Snake(s, SnakeBody, SnakeHead);
    }

    private static void PaintGems(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        int phase = (int)(t / 3) % 3;
        bool sparkle = ((int)(t * 4) & 1) == 0;
        Span<(int, int)> s = stackalloc (int, int)[12];
        double local = t % 3;
        int x = (int)(local * 5);
        var gem = (Gems)(phase + 1);
        int len = phase == 0 && x > 7 ? 3 : 8;
        for (int i = 0; i < len; i++) s[i] = (Math.Max(0, x - i), 7);
        if (x <= 7) b.Gem(7, 7, gem, sparkle);
        b.Snake(s[..len], SnakeBody, SnakeHead, glitter: phase == 1 && x > 7 && sparkle);
        if (phase == 2) b.Bar(x > 7 ? 1f : 0.5f, new Color(200, 90, 255));
    }

    private static void PaintTimer(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        float left = 1f - (float)(t % 6 / 6);
        b.Bar(left, left < 0.25f ? new Color(230, 60, 50) : new Color(80, 200, 120));
        int bonus = (int)(t * 2) % 8;
        for (int i = 0; i < bonus; i++) b.Dot(1 + i * 1.8f, 11, 0.6f, new Color(255, 200, 40));
        for (int i = 0; i < 3; i++) b.Dot(2 + i * 1.5f, 4, 0.5f, SnakeHead);
    }

    private static void PaintSnakes(Texture tex, double t)
    {
        var b = new MiniBoard(tex, new Color(40, 40, 60), new Color(20, 20, 30));
        Span<(int, int)> s = stackalloc (int, int)[4];
        int unlocked = 1 + (int)(t * 2) % 12;
        for (int k = 0; k < 12; k++)
        {
            int cx = 1 + (k % 4) * 4, cy = 11 - (k / 4) * 4;
            var hue = SnakePalette(k);
            for (int i = 0; i < 3; i++) s[i] = (cx + i, cy);
            if (k < unlocked) b.Snake(s[..3], hue, Color.Lerp(hue, Color.Black, 0.3f));
            else { b.Block(cx, cy, new Color(90, 90, 110)); b.Block(cx + 1, cy, new Color(90, 90, 110)); b.Block(cx + 2, cy, new Color(90, 90, 110)); }
        }
    }

    private static Color SnakePalette(int k) => k switch
    {
        0 => new Color(60, 190, 90), 1 => new Color(240, 90, 60), 2 => new Color(70, 140, 240), 3 => new Color(250, 200, 40),
        4 => new Color(180, 80, 220), 5 => new Color(40, 200, 200), 6 => new Color(240, 120, 180), 7 => new Color(250, 250, 250),
        8 => new Color(255, 150, 30), 9 => new Color(120, 220, 60), 10 => new Color(90, 90, 100), _ => new Color(200, 40, 60),
    };
}
