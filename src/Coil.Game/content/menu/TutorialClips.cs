/*
 * Supplies the tutorial's texts and paints its animated clips in code. Build pairs each clip with
 * a painter that receives a texture and a time in seconds and draws the whole frame from that time
 * alone, so nothing is carried from one frame to the next. Most painters set up a MiniBoard, turn
 * the time into a head position on a fixed path, let Body collect the snake's cells into a stack
 * buffer and then draw effects on top. Event times follow from distance divided by speed, so
 * paths, speeds and clip lengths have to be changed together.
 */
using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The tutorial's eight screens: a text each and a clip the game paints itself, showing in motion
/// what the screen teaches, in the match's own colours and shapes.
/// </summary>
public static class TutorialClips
{
    /// <summary>
    /// Side of the square clips in texture pixels. Several painters also use fixed pixel positions,
    /// such as the life icons from x = 130, so a new size means revisiting those.
    /// </summary>
    public const int Size = 360;

    /// <summary>
    /// Entry i describes clip i of Build, and the array's length sets the number of tutorial
    /// screens.
    /// </summary>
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

    public const string GemsText = "Purple shrinks you, gold makes you immortal for 20 seconds, the blue clock adds 20 seconds.";

    private static readonly Color Ground = LevelPalette.DesertGround;
    private static readonly Color Wall = LevelPalette.DesertWall;
    private static readonly Color Hit = new(255, 80, 70);
    private static SnakeLook Look => SnakeLooks.All[0];

    /// <summary>
    /// The number before each painter is the clip's length and has to fit that painter's timeline:
    /// four obstacle scenes of 2 s make 8, three lives of 2.5 s make 7.5, three gems of 3 s make 9.
    /// Steering walks 24 cells at 4 per second, so its 6 s end exactly where they began.
    /// </summary>
    public static List<VideoClip> Build() => new()
    {
        new VideoClip("steering", Size, Size, 6, PaintSteering),
        new VideoClip("fruit", Size, Size, 6, PaintFruit),
        new VideoClip("combos", Size, Size, 6.5, PaintCombos),
        new VideoClip("obstacles", Size, Size, 8, PaintObstacles),
        new VideoClip("lives", Size, Size, 7.5, PaintLives),
        new VideoClip("gems", Size, Size, 9, PaintGems),
        new VideoClip("timer", Size, Size, 7, PaintTimer),
        new VideoClip("snakes", Size, Size, 7, PaintSnakes),
    };

    // Paths the clips' snakes follow, one cell per step; the head walks along, the body trails it.

    private static readonly (int X, int Y)[] SteeringLoop = Path((2, 1), (9, 1), (9, 6), (2, 6), (2, 2));
    /// <summary>
    /// The row starts at x = -3 so the snake slides in from outside the board. That makes the path
    /// index of a cell in the row x + 3, which the eating times in PaintFruit depend on.
    /// </summary>
    private static readonly (int X, int Y)[] FruitRow = Path((-3, 6), (11, 6), (11, 10));
    private static readonly (int X, int Y)[] ComboRow = Path((-3, 5), (11, 5), (11, 10));
    /// <summary>
    /// The curl returns to a cell it has already crossed: (4, 5) is both index 8 and index 18, the
    /// last one. PaintLives uses this for the bite.
    /// </summary>
    private static readonly (int X, int Y)[] BiteCurl = Path((-4, 5), (7, 5), (7, 7), (4, 7), (4, 5));
    /// <summary>
    /// Starts far to the left so that a nine-cell body is complete from the first frame. The index
    /// of a cell is x + 9.
    /// </summary>
    private static readonly (int X, int Y)[] GemRow = Path((-9, 4), (11, 4));

    /// <summary>
    /// Expands corners into single-cell steps. Neighbouring corners must share a row or a column,
    /// otherwise both coordinates move at once and the path cuts diagonally. A corner is added
    /// once, when it is reached: (2, 1), (4, 1), (4, 2) gives (2, 1), (3, 1), (4, 1), (4, 2). At
    /// least one corner is required.
    /// </summary>
    private static (int X, int Y)[] Path(params (int X, int Y)[] corners)
    {
        var cells = new List<(int, int)> { corners[0] };
        for (int i = 1; i < corners.Length; i++)
        {
            var (x, y) = corners[i - 1];
            var (tx, ty) = corners[i];
            while (x != tx || y != ty)
            {
                x += Math.Sign(tx - x);
                y += Math.Sign(ty - y);
                cells.Add((x, y));
            }
        }
        return cells.ToArray();
    }

    /// <summary>The snake's cells with its head at path index <paramref name="head"/>, clamped to the path's ends.</summary>
    private static int Body(Span<(int, int)> buffer, (int X, int Y)[] path, int head, int length, bool loop = false)
    {
        // Fills the buffer from the head backwards, so buffer[0] is the head. The buffer must hold
        // length cells, and callers slice it to the returned count, which is smaller than length
        // while the tail has not yet entered a path that does not loop.
        int n = 0;
        for (int i = 0; i < length; i++)
        {
            int index = head - i;
            // The remainder of a negative number is negative in C#, hence the second step: with 24
            // cells, index -1 becomes 23. Without looping, cells before the start are dropped, and
            // an index past the end repeats the last cell.
            if (loop) index = ((index % path.Length) + path.Length) % path.Length;
            else if (index < 0) break;
            buffer[n++] = path[Math.Min(index, path.Length - 1)];
        }
        return n;
    }

    /// <summary>
    /// Meant for neighbouring cells. A difference in x decides first, y grows upwards, and two
    /// equal cells would give Down.
    /// </summary>
    private static Direction Heading((int X, int Y) from, (int X, int Y) to) =>
        to.X > from.X ? Direction.Right : to.X < from.X ? Direction.Left : to.Y > from.Y ? Direction.Up : Direction.Down;

    /// <summary>
    /// Writes into the caller's buffer and returns a view of it, which avoids a string per frame.
    /// The next call with the same buffer overwrites that text, so draw it first. The prefix must
    /// fit or CopyTo throws; the longest text here, "+2000", takes five of the eight characters.
    /// </summary>
    private static ReadOnlySpan<char> Number(Span<char> buffer, string prefix, int value)
    {
        prefix.AsSpan().CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
        return buffer[..(prefix.Length + written)];
    }

    /// <summary>A "+points" text that rises and is gone after 0.8 s.</summary>
    private static void Blip(MiniBoard b, double t, double at, int x, int y, int points)
    {
        // Painters call this on every frame after the event, and the age decides whether anything
        // shows. The last argument climbs from 0.7 to 1.9 over the 0.8 s.
        double age = t - at;
        if (age < 0 || age > 0.8) return;
        Span<char> buf = stackalloc char[8];
        b.CellText(x, y, Number(buf, "+", points), 3, Color.White, 0.7f + (float)age * 1.5f);
    }

    private static void Spark(MiniBoard b, float x, float y, double t)
    {
        // The radius pulses between 0.25 and 0.40. The yellow disc is 0.12 larger and drawn first,
        // so it remains visible as a rim around the red one.
        float r = 0.25f + 0.15f * (float)Math.Abs(Math.Sin(t * 12));
        b.Dot(x, y, r + 0.12f, new Color(255, 240, 120));
        b.Dot(x, y, r, Hit);
    }

    private static void PaintSteering(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall, 12, 8, strip: 112);
        Span<(int, int)> s = stackalloc (int, int)[8];
        // Four cells per second. Starting at index 5 places the six-cell body on indices 0 to 5 at
        // time zero.
        int step = (int)(t * 4) + 5;
        int n = Body(s, SteeringLoop, step, 6, loop: true);
        b.Snake(s[..n], Look);

        // The key of the coming turn lights up just before the snake takes it.
        int len = SteeringLoop.Length;
        var head = SteeringLoop[step % len];
        var now = Heading(SteeringLoop[(step - 1 + len) % len], head);
        var next = Heading(head, SteeringLoop[(step + 1) % len]);
        var after = Heading(SteeringLoop[(step + 1) % len], SteeringLoop[(step + 2) % len]);
        // Looks up to two steps ahead, so a key is lit for half a second. The first corner is
        // index 7: at step 6 the next move is still Right but the one after is Up, at step 7 the
        // next move is Up, and at step 8 nothing is lit again.
        var lit = next != now ? next : after != now ? after : Direction.None;

        const int k = 44, cx = 96;
        b.Key(cx - k / 2, 60, k, Direction.Up, lit == Direction.Up);
        b.Key(cx - k / 2 - k - 4, 10, k, Direction.Left, lit == Direction.Left);
        b.Key(cx - k / 2, 10, k, Direction.Down, lit == Direction.Down);
        b.Key(cx + k / 2 + 4, 10, k, Direction.Right, lit == Direction.Right);
        PixelFont.DrawCentred(tex, 186, 56, "OR", 4, new Color(190, 195, 220));

        // A finger swiping the same way.
        const int fx = 272, fy = 56;
        tex.FillCircle(fx, fy, 40, new Color(40, 46, 80));
        if (lit == Direction.None) { tex.FillCircle(fx, fy, 10, new Color(120, 126, 160)); return; }
        var (dx, dy) = lit switch { Direction.Up => (0, 1), Direction.Down => (0, -1), Direction.Left => (-1, 0), _ => (1, 0) };
        // Fraction of the current step, so the finger makes one 56-pixel stroke per cell, from 28
        // before the centre to 28 past it.
        float p = (float)(t * 4 % 1.0);
        for (int i = 3; i >= 1; i--)
        {
            // The trail is three discs, each 0.12 of a stroke further back and fainter. The
            // farthest is drawn first so nearer ones cover it, and the lower limit of 0 holds the
            // trail at the start of the stroke.
            float q = MathF.Max(0, p - i * 0.12f);
            tex.FillCircle(fx + dx * (q * 56 - 28), fy + dy * (q * 56 - 28), 6 + i, Color.Lerp(new Color(40, 46, 80), Color.White, 0.25f * (4 - i)));
        }
        tex.FillCircle(fx + dx * (p * 56 - 28), fy + dy * (p * 56 - 28), 12, Color.White);
    }

    private static void PaintFruit(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        Span<(int, int)> s = stackalloc (int, int)[12];
        ReadOnlySpan<int> fruitX = stackalloc int[] { 3, 6, 9 };
        int step = Math.Min((int)(t * 5), FruitRow.Length - 1);
        int eaten = 0;
        for (int f = 0; f < fruitX.Length; f++)
        {
            // The head reaches the fruit at index x + 3 at 5 cells per second: 1.2, 1.8 and 2.4 s
            // for x = 3, 6 and 9. The 5 must match the speed used for step, or the fruit would
            // vanish before or after the head arrives.
            double at = (fruitX[f] + 3) / 5.0;
            if (t >= at) { eaten++; Blip(b, t, at, fruitX[f], 6, 10); }
            else b.Fruit(fruitX[f], 6, (Fruits)(f * 2 + 1));
        }
        // Two cells are added per fruit, so the snake grows from 3 to 9 cells, within the buffer's
        // 12.
        int n = Body(s, FruitRow, step, 3 + 2 * eaten);
        b.Snake(s[..n], Look);
        double cleared = (fruitX[^1] + 3) / 5.0 + 0.5;
        if (t >= cleared)
            b.CellText(5.5f, 8.5f, "CLEAR!", 7, ((int)(t * 4) & 1) == 0 ? LevelPalette.LevelCleared : Color.White);
    }

    private static void PaintCombos(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall);
        Span<(int, int)> s = stackalloc (int, int)[16];
        Span<char> buf = stackalloc char[8];
        int step = Math.Min((int)(t * 4), ComboRow.Length - 1);
        // Score and run are replayed from the start on every frame. Four apples at 1, 1.5, 2 and
        // 2.5 s give 10, 40, 90 and 160 points; the pear at 3 s sets the run back to 1 and adds
        // 10, for 310 in total.
        int eaten = 0, score = 0, run = 0;
        double lastAt = -1;
        for (int f = 0; f < 5; f++)
        {
            int x = 1 + f * 2;
            var kind = f < 4 ? Fruits.Apple : Fruits.Pear;
            double at = (x + 3) / 4.0;
            if (t < at) { b.Fruit(x, 5, kind); continue; }
            eaten++;
            run = kind == Fruits.Apple ? run + 1 : 1;
            int points = run * run * 10;
            score += points;
            lastAt = at;
            Blip(b, t, at, x, 5, points);
        }
        int n = Body(s, ComboRow, step, 3 + 2 * eaten);
        b.Snake(s[..n], Look);
        PixelFont.Draw(tex, 30, Size - 48, Number(buf, "", score), 4, Color.White);
        // The pear drops the run to 1, which hides the multiplier at once. The run peaks at 4
        // here, so Combo is read at indices 1 to 3.
        if (run >= 2 && t - lastAt < 1.2)
        {
            int scale = run >= 4 ? 9 : run == 3 ? 8 : 7;
            b.CellText(5.5f, 8.5f, Number(buf, "x", run), scale, LevelPalette.Combo[run - 1]);
        }
    }

    private static void PaintObstacles(Texture tex, double t)
    {
        int type = (int)(t / 2) % 4;
        double local = t % 2;
        (Color ground, Color wall, string name) = type switch
        {
            0 => (LevelPalette.DesertGround, LevelPalette.DesertWall, "DESERT"),
            1 => (LevelPalette.LavaGround, LevelPalette.LavaWall, "LAVA CAVE"),
            2 => (LevelPalette.SlimeGround, LevelPalette.SlimeWall, "SLIME CAVE"),
            _ => (LevelPalette.SnowGround, LevelPalette.SnowWall, "SNOW"),
        };
        var b = new MiniBoard(tex, ground, wall);
        // Each scene must keep an obstacle at (6, 8), because the snake below climbs column 6 and
        // stops just under it. The others are scenery.
        switch (type)
        {
            case 0: b.Rock(2, 3); b.Rock(9, 7); b.Cactus(3, 7); b.Cactus(9, 3); b.Cactus(6, 8); break;
            case 1: b.Rock(2, 7); b.Lava(9, 6, t); b.Lava(2, 3, t); b.Lava(6, 8, t); b.Lava(5, 8, t); break;
            case 2: b.Rock(9, 2); b.Slime(3, 3, t); b.Slime(9, 6, t); b.Slime(6, 8, t); b.Slime(7, 8, t); break;
            default: b.IceRock(2, 6); b.IceRock(9, 3); b.Water(6, 8, t); b.Water(5, 8, t); b.Water(6, 9, t); break;
        }
        b.CellText(5.5f, 10.6f, name, 4, type == 3 ? new Color(40, 70, 120) : Color.White);

        Span<(int, int)> s = stackalloc (int, int)[5];
        // From row 2 at 5 cells per second the head reaches row 7 after exactly 1 s, the moment
        // hit becomes true. The loop below leaves out cells under row 0, so the snake starts with
        // three cells and grows into view.
        int headY = Math.Min(7, 2 + (int)(local * 5));
        int n = 0;
        for (int i = 0; i < 5 && headY - i >= 0; i++) s[n++] = (6, headY - i);
        bool hit = local >= 1.0;
        b.Snake(s[..n], Look, flash: hit && ((int)(t * 10) & 1) == 0);
        if (hit)
        {
            Spark(b, 6, 7.5f, t);
            b.CellText(8, 6, "-1", 4, Hit);
        }
    }

    private static void PaintLives(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall, 12, 10, strip: 64);
        int phase = (int)(t / 2.5) % 3;
        double local = t % 2.5;
        // Matches the time each crash takes: the head gets to the wall after 7/6 s and below the
        // rock after 1.2 s, while the curl needs 12 steps at 8 per second, which is 1.5 s.
        double hitAt = phase == 2 ? 1.5 : 1.2;
        bool hit = local >= hitAt;
        Span<(int, int)> s = stackalloc (int, int)[12];
        int n;
        (float X, float Y) spark;
        if (phase == 0)
        {
            int x = Math.Min(11, 4 + (int)(local * 6));
            n = 0;
            for (int i = 0; i < 5 && x - i >= 0; i++) s[n++] = (x - i, 5);
            spark = (11.5f, 5);
        }
        else if (phase == 1)
        {
            b.Rock(6, 8);
            int y = Math.Min(7, 1 + (int)(local * 5));
            n = 0;
            for (int i = 0; i < 5 && y - i >= 0; i++) s[n++] = (6, y - i);
            spark = (6, 7.5f);
        }
        else
        {
            // The head ends on index 18. With 11 cells the tail is then on index 8, the same cell
            // (4, 5), so the snake really bites itself; with 10 the tail would already have moved
            // on.
            n = Body(s, BiteCurl, Math.Min(BiteCurl.Length - 1, 6 + (int)(local * 8)), 11);
            spark = (4, 5);
        }
        b.Snake(s[..n], Look, flash: hit && ((int)(t * 10) & 1) == 0);
        if (hit) Spark(b, spark.X, spark.Y, t);

        // Each phase begins with the lives the previous one left: 3 to 2, 2 to 1, then 1 to 0. The
        // last hit shows GAME OVER in place of "-1".
        int lives = 3 - phase - (hit ? 1 : 0);
        for (int i = 0; i < 3; i++) b.LifeIcon(130 + i * 50, 32, 40, Look, i < lives);
        if (hit && lives > 0) PixelFont.Draw(tex, 290, 22, "-1", 4, Hit);
        if (hit && lives == 0) b.CellText(5.5f, 8, "GAME OVER", 5, LevelPalette.YouDied);
    }

    private static void PaintGems(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall, 12, 9, strip: 72);
        int phase = (int)(t / 3) % 3;
        double local = t % 3;
        // The cast relies on the gems having the values 1 to 3 in the order shrink, immortality,
        // time, because the code below tests the phase in some places and the gem in others.
        var gem = (Gems)(phase + 1);
        // The immortality gem sits nearer so that it is taken at 0.75 s, a full second before the
        // head reaches the rock at x = 8 and passes through it.
        int gemX = phase == 1 ? 4 : 6;
        double at = (gemX - 1) / 4.0;
        bool taken = local >= at;
        int headX = Math.Min(11, 1 + (int)(local * 4));
        if (phase == 1) b.Rock(8, 4);
        if (!taken) b.Gem(gemX, 4, gem, ((int)(t * 4) & 1) == 0);

        Span<(int, int)> s = stackalloc (int, int)[12];
        int length = phase == 0 && taken ? 3 : 9;
        int n = Body(s, GemRow, headX + 9, length);
        b.Snake(s[..n], Look, glitter: phase == 1 && taken && ((int)(t * 8) & 1) == 0);

        // The time gem lifts the bar from 0.35 to 0.85 within a third of a second; in the other
        // phases it stays put.
        float time = phase == 2 && taken ? 0.35f + 0.5f * (float)Math.Min(1, (local - at) * 3) : 0.35f;
        b.Bar(time, new Color(80, 200, 120));
        if (!taken) return;
        switch (gem)
        {
            case Gems.Shrink:
                // Marks the six cells cut off when the length falls from 9 to 3, for half a second
                // after the gem is taken.
                for (int i = 3; i < 9; i++) if (headX - i >= 0 && local - at < 0.5) b.Dot(headX - i, 4, 0.15f, new Color(215, 170, 255));
                b.CellText(5.5f, 7, "SHRINK", 5, new Color(200, 150, 255));
                break;
            case Gems.Immortality:
                b.CellText(5.5f, 7, "IMMORTAL", 5, new Color(255, 215, 40));
                break;
            default:
                b.CellText(5.5f, 7, "+20", 6, new Color(90, 230, 255));
                break;
        }
    }

    private static void PaintTimer(Texture tex, double t)
    {
        var b = new MiniBoard(tex, Ground, Wall, 12, 10, strip: 56);
        Span<char> buf = stackalloc char[8];
        if (t < 4)
        {
            // Shows 3, 2, 1, 0, one second each. A single digit is required, since the prefix
            // "0:0" already supplies the leading zero. The snake's time is capped at 3 so it
            // freezes when the clock runs out.
            int left = Math.Max(0, 3 - (int)t);
            float fraction = (float)Math.Max(0, (3 - t) / 3);
            b.Bar(fraction, fraction < 0.34f ? new Color(230, 60, 50) : new Color(80, 200, 120));
            Span<(int, int)> s = stackalloc (int, int)[6];
            int n = Body(s, SteeringLoop, (int)(Math.Min(t, 3) * 4) + 5, 6, loop: true);
            b.Snake(s[..n], Look);
            b.CellText(5.5f, 8, Number(buf, "0:0", left), 7, left == 0 ? LevelPalette.TimesUp : Color.White);
            if (t >= 3) b.CellText(5.5f, 4, "TIME UP", 6, LevelPalette.TimesUp);
            return;
        }

        // The bonus: each life left and each level cleared adds 500.
        b.Bar(0, Color.White);
        double bonusT = t - 4;
        // One more bonus appears every 0.4 s: the first two light the remaining lives, the next
        // two the flags. All four show from 1.6 s, shortly before the total at 1.8 s.
        int lit = Math.Min(4, (int)(bonusT / 0.4));
        for (int i = 0; i < 3; i++)
        {
            var (cx, cy) = b.Centre(3.5f + i * 2, 7);
            b.LifeIcon(cx, cy, 44, Look, i < 2);
            if (i < 2 && lit > i) b.CellText(3.5f + i * 2, 7, "+500", 2, Color.White, 0.9f);
        }
        for (int i = 0; i < 2; i++)
        {
            var (cx, cy) = b.Centre(4.5f + i * 3, 3.5f);
            tex.FillRect(cx - 14, cy - 22, 4, 44, new Color(90, 60, 40));
            // A flag of 4 × 3 squares, 7 pixels each, coloured by whether column plus row is even.
            for (int q = 0; q < 4; q++)
                for (int r = 0; r < 3; r++)
                    tex.FillRect(cx - 10 + q * 7, cy + r * 7, 7, 7, ((q + r) & 1) == 0 ? Color.Black : Color.White);
            if (lit > 2 + i) b.CellText(4.5f + i * 3, 3.5f, "+500", 2, Color.White, 1.2f);
        }
        // The total is written out as four bonuses of 500, so it has to change along with the
        // lives and flags above.
        if (bonusT >= 1.8) b.CellText(5.5f, 0.8f, Number(buf, "+", 2000), 5, new Color(255, 210, 60));
    }

    private static void PaintSnakes(Texture tex, double t)
    {
        tex.Fill(MiniBoard.Backdrop);
        // Two tiles open per second, starting with one, so all twelve are open at 5.5 s. sinceLast
        // counts in such steps, which makes the 0.35 limit below a highlight of 0.175 s.
        int unlocked = Math.Min(12, 1 + (int)(t * 2));
        double sinceLast = t * 2 % 1.0;
        // Centres a grid of four columns by three rows: 13 pixels remain at the left and right, 56
        // above and below.
        const int tile = 76, gap = 10, x0 = (Size - 4 * tile - 3 * gap) / 2, y0 = (Size - 3 * tile - 2 * gap) / 2;
        for (int k = 0; k < 12; k++)
        {
            int px = x0 + (k % 4) * (tile + gap);
            // y grows upwards, so the row is flipped to put the first four snakes at the top.
            int py = y0 + (2 - k / 4) * (tile + gap);
            bool open = k < unlocked;
            bool fresh = open && k == unlocked - 1 && k > 0 && sinceLast < 0.35;
            tex.FillRect(px - 3, py - 3, tile + 6, tile + 6, fresh ? Color.White : k == 0 ? new Color(255, 196, 40) : new Color(70, 76, 120));
            tex.FillRect(px, py, tile, tile, open ? new Color(50, 56, 100) : new Color(36, 40, 72));
            // Reads twelve looks by tile number, so SnakeLooks.All needs at least that many.
            if (open) TileSnake(tex, px, py, tile, SnakeLooks.All[k]);
            else Padlock(tex, px + tile / 2, py + tile / 2);
        }
    }

    private static void TileSnake(Texture tex, int px, int py, int tile, SnakeLook look)
    {
        for (int i = 0; i < 4; i++)
        {
            float x = px + 14 + i * 14;
            float y = py + tile / 2 + MathF.Sin(i * 1.3f) * 8;
            // Body colours repeat when there are fewer than four; an empty Body would fail on the
            // remainder by zero. The head continues the same wave as a fifth point, shifted 2
            // pixels forward.
            tex.FillCircle(x, y, 9, look.Body[i % look.Body.Length]);
        }
        float hx = px + 14 + 4 * 14 + 2, hy = py + tile / 2 + MathF.Sin(4 * 1.3f) * 8;
        tex.FillCircle(hx, hy, 13, look.Head);
        tex.FillCircle(hx + 4, hy + 5, 4, look.Eyes);
        tex.FillCircle(hx + 4, hy - 5, 4, look.Eyes);
        tex.FillCircle(hx + 5, hy + 5, 2, Color.Black);
        tex.FillCircle(hx + 5, hy - 5, 2, Color.Black);
    }

    private static void Padlock(Texture tex, int cx, int cy)
    {
        var metal = new Color(200, 205, 230);
        tex.FillCircle(cx, cy + 8, 14, metal);
        // Punches the hole of the shackle, so it must have the same colour as the locked tile in
        // PaintSnakes. The body is drawn afterwards to cover the ring's lower half.
        tex.FillCircle(cx, cy + 8, 8, new Color(36, 40, 72));
        tex.FillRect(cx - 18, cy - 20, 36, 28, metal);
        tex.FillRect(cx - 3, cy - 12, 6, 12, new Color(36, 40, 72));
    }
}
