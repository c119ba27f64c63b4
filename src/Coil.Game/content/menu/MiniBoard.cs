/*
 * Draws a grid board and everything on it straight into a texture with filled rectangles and
 * circles. The constructor works out the cell size and the board's origin, then paints backdrop,
 * wall, ground and checks; the drawing methods paint over that, so the order of calls decides what
 * is on top. Most of them take cell coordinates, which may be fractional for dots and diamonds,
 * and convert them to pixels with y pointing up. Building a new board over the same texture clears
 * the previous picture. Copies of the struct share the texture and paint on the same pixels.
 */
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Paints a small grid board into a texture: the tutorial clips are drawn with it. Cell (0, 0) is
/// the bottom-left cell, as on the match's grid; an optional strip under the board holds keys or bars.
/// </summary>
internal readonly struct MiniBoard
{
    public static readonly Color Backdrop = new(26, 30, 56);
    private readonly Texture tex;
    private readonly int cell;
    /// <summary>
    /// Pixel position of the lower left corner of cell (0, 0), inside the wall.
    /// </summary>
    private readonly int ox, oy;

    public MiniBoard(Texture texture, Color ground, Color wall, int cols = 12, int rows = 12, int strip = 0)
    {
        tex = texture;
        Cols = cols;
        Rows = rows;
        Strip = strip;
        // Dividing by one more than the number of cells reserves half a cell of wall on each side.
        // For a 260 x 300 texture with 12 x 12 cells and a strip of 40, both divisions give 20, so
        // the origin is (10, 50) and the wall fills 0 to 260 across and 40 to 300 upwards. The
        // smaller quotient keeps cells square, and the pixels left over by integer division become
        // margin.
        cell = Math.Min(texture.Width / (cols + 1), (texture.Height - strip) / (rows + 1));
        ox = (texture.Width - cell * cols) / 2;
        oy = strip + (texture.Height - strip - cell * rows) / 2;
        texture.Fill(Backdrop);
        int rim = cell / 2;
        // Wall first as one large rectangle, then the ground over its middle, which leaves only
        // the rim visible.
        texture.FillRect(ox - rim, oy - rim, cell * cols + 2 * rim, cell * rows + 2 * rim, wall);
        texture.FillRect(ox, oy, cell * cols, cell * rows, ground);
        var light = Color.Lerp(ground, Color.White, 0.07f);
        // Odd rows start at x = 1, so the lighter squares are the cells whose x + y is even.
        for (int y = 0; y < rows; y++)
            for (int x = (y & 1); x < cols; x += 2)
                texture.FillRect(ox + x * cell, oy + y * cell, cell, cell, light);
    }

    public int Cols { get; }
    public int Rows { get; }
    public int Strip { get; }
    public int CellSize => cell;
    public Texture Texture => tex;

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Cols && y < Rows;

    /// <summary>Texture pixel of a cell's centre.</summary>
    public (int X, int Y) Centre(float x, float y) => ((int)(ox + (x + 0.5f) * cell), (int)(oy + (y + 0.5f) * cell));

    /// <summary>
    /// The inset is in pixels, taken off each side, so 1 leaves a thin gap between neighbouring
    /// blocks and 0 lets them join. Cells off the board are ignored.
    /// </summary>
    public void Block(int x, int y, Color c, int inset = 1)
    {
        if (Inside(x, y)) tex.FillRect(ox + x * cell + inset, oy + y * cell + inset, cell - 2 * inset, cell - 2 * inset, c);
    }

    /// <summary>
    /// Position and radius are in cells, so a radius of 0.5 fills the cell's width. Unlike Block it
    /// does not check the board's edges, so callers such as Snake test Inside first.
    /// </summary>
    public void Dot(float x, float y, float radiusCells, Color c) =>
        tex.FillCircle(ox + (x + 0.5f) * cell, oy + (y + 0.5f) * cell, radiusCells * cell, c);

    /// <summary>A filled diamond centred on the cell, half-width and half-height in cells.</summary>
    public void Diamond(float x, float y, float halfW, float halfH, Color c)
    {
        var (cx, cy) = Centre(x, y);
        int h = (int)(halfH * cell);
        // Paints one pixel row at a time, widest in the middle and narrowing in a straight line to
        // one pixel at either end. With a cell of 20, halves of 0.36 and 0.48 give h = 9 and a
        // middle row 15 pixels wide. The Max avoids dividing by zero when h rounds down to 0, in
        // which case a single row is drawn.
        for (int dy = -h; dy <= h; dy++)
        {
            int w = (int)(halfW * cell * (1f - Math.Abs(dy) / (float)Math.Max(1, h)));
            tex.FillRect(cx - w, cy + dy, 2 * w + 1, 1, c);
        }
    }

    /// <summary>The six fruit, with the silhouettes of the match's fruit icons.</summary>
    public void Fruit(int x, int y, Fruits kind)
    {
        var leaf = new Color(70, 180, 60);
        var stem = new Color(110, 70, 40);
        switch (kind)
        {
            case Fruits.Apple:
                Dot(x, y - 0.05f, 0.4f, new Color(230, 40, 45));
                // The inset takes nine twentieths of the cell from each side and leaves a small
                // square as the stem: 2 pixels for a cell of 20.
                Block(x, y, stem, cell * 9 / 20);
                Dot(x + 0.18f, y + 0.38f, 0.13f, leaf);
                break;
            case Fruits.Avocado:
                Dot(x, y - 0.1f, 0.36f, new Color(50, 95, 40));
                Dot(x, y + 0.15f, 0.27f, new Color(50, 95, 40));
                // The smaller light dot lies over the two dark ones that form the skin, and the
                // stone goes on last; the order matters in every case here, as later dots cover
                // earlier ones.
                Dot(x, y - 0.05f, 0.22f, new Color(200, 225, 110));
                Dot(x, y - 0.08f, 0.11f, stem);
                break;
            case Fruits.Cherry:
                Dot(x - 0.2f, y - 0.15f, 0.22f, new Color(170, 10, 40));
                Dot(x + 0.2f, y - 0.15f, 0.22f, new Color(170, 10, 40));
                Dot(x, y + 0.3f, 0.08f, stem);
                break;
            case Fruits.Peach:
                Dot(x - 0.13f, y, 0.3f, new Color(255, 170, 110));
                Dot(x + 0.13f, y, 0.3f, new Color(255, 170, 110));
                Dot(x + 0.15f, y + 0.33f, 0.11f, leaf);
                break;
            case Fruits.Pear:
                Dot(x, y - 0.15f, 0.32f, new Color(200, 220, 70));
                Dot(x, y + 0.2f, 0.2f, new Color(200, 220, 70));
                Dot(x, y + 0.42f, 0.07f, stem);
                break;
            default:
                // The watermelon, and also the fallback for a value without a case of its own:
                // rind, then flesh, then three seeds.
                Dot(x, y, 0.45f, new Color(40, 140, 50));
                Dot(x, y, 0.35f, new Color(250, 70, 90));
                Dot(x - 0.12f, y - 0.05f, 0.05f, Color.Black);
                Dot(x + 0.12f, y - 0.05f, 0.05f, Color.Black);
                Dot(x, y + 0.12f, 0.05f, Color.Black);
                break;
        }
    }

    /// <summary>The three gems in the match's colours: a purple diamond, a gold star with its halo, a blue clock.</summary>
    public void Gem(int x, int y, Gems kind, bool sparkle)
    {
        switch (kind)
        {
            case Gems.Shrink:
                Diamond(x, y, 0.36f, 0.48f, new Color(170, 90, 255));
                Diamond(x, y + 0.08f, 0.16f, 0.22f, new Color(215, 170, 255));
                break;
            case Gems.Immortality:
                Dot(x, y, 0.48f, new Color(255, 250, 200));
                Dot(x, y, 0.38f, new Color(255, 215, 40));
                // A tall and a wide diamond cross at the centre and form a four-pointed star.
                Diamond(x, y, 0.16f, 0.3f, new Color(255, 245, 160));
                Diamond(x, y, 0.3f, 0.16f, new Color(255, 245, 160));
                break;
            default:
                Dot(x, y, 0.46f, new Color(60, 220, 255));
                Dot(x, y, 0.36f, new Color(210, 245, 255));
                var (cx, cy) = Centre(x, y);
                // One hand points up and the other right, both starting around the centre. They
                // are 3 pixels thick at any cell size, while their lengths follow the cell: 6 and
                // 5 pixels for a cell of 20.
                tex.FillRect(cx - 1, cy, 3, cell * 3 / 10, new Color(20, 40, 80));
                tex.FillRect(cx, cy - 1, cell / 4, 3, new Color(20, 40, 80));
                break;
        }
        if (sparkle) Dot(x + 0.3f, y + 0.3f, 0.1f, Color.White);
    }

    public void Rock(int x, int y)
    {
        Block(x, y, new Color(92, 86, 82), 1);
        Dot(x, y, 0.42f, new Color(128, 122, 116));
        Dot(x - 0.12f, y + 0.12f, 0.16f, new Color(160, 154, 148));
    }

    public void Cactus(int x, int y)
    {
        var green = new Color(62, 150, 70);
        var (cx, cy) = Centre(x, y);
        // At least 3 pixels, so that the arms, drawn at w - 1, keep 2 on small boards. For a cell
        // of 20 this gives 5.
        int w = Math.Max(3, cell / 4);
        tex.FillRect(cx - w / 2, cy - cell * 2 / 5, w, cell * 4 / 5, green);
        tex.FillRect(cx - cell * 2 / 5, cy - 1, cell * 4 / 5, w - 1, green);
        tex.FillRect(cx - cell * 2 / 5, cy - 1, w - 1, cell / 3, green);
        // Shifted by w - 1 so that the right arm ends flush with the crossbar. With a cell of 20
        // both end at cx + 8.
        tex.FillRect(cx + cell * 2 / 5 - w + 1, cy - 1, w - 1, cell / 4, green);
        Dot(x, y + 0.4f, 0.1f, new Color(255, 110, 160));
    }

    public void Lava(int x, int y, double t)
    {
        Dot(x, y, 0.5f, new Color(90, 30, 20));
        Dot(x, y, 0.4f, new Color(255, 110, 20));
        // The radius swings between 0.08 and 0.14 as t advances. Adding x sets neighbouring
        // columns at different points of the swing, so a wide pool does not pulse as one.
        float bubble = 0.08f + 0.06f * (float)Math.Abs(Math.Sin(t * 5 + x));
        Dot(x - 0.1f, y + 0.1f, bubble, new Color(255, 220, 80));
    }

    public void Slime(int x, int y, double t)
    {
        Dot(x, y, 0.46f, new Color(140, 240, 70));
        // The bubble's radius moves between 0.10 and 0.18, offset by row instead of by column.
        Dot(x + 0.15f, y - 0.1f, 0.14f + 0.04f * (float)Math.Sin(t * 4 + y), new Color(200, 255, 150));
    }

    public void Water(int x, int y, double t)
    {
        Block(x, y, new Color(40, 120, 220), 0);
        // A fraction from 0 up to 1 for t from zero on, which carries the foam dot from 0.3 left
        // of the centre to 0.3 right and then starts over. Each column is 0.3 of a cycle ahead of
        // the one to its left.
        float wave = (float)((t * 0.8 + x * 0.3) % 1.0);
        Dot(x - 0.3f + 0.6f * wave, y + 0.1f, 0.09f, new Color(200, 235, 255));
    }

    public void IceRock(int x, int y)
    {
        Diamond(x, y, 0.45f, 0.45f, new Color(120, 180, 235));
        Diamond(x - 0.05f, y + 0.05f, 0.3f, 0.3f, new Color(190, 228, 250));
    }

    /// <summary>Draws a snake in one of the game's looks; cells[0] is the head. Cells off the board are skipped.</summary>
    public void Snake(ReadOnlySpan<(int X, int Y)> cells, SnakeLook look, bool glitter = false, bool flash = false)
    {
        // Runs from tail to neck so that segments nearer the head overlap those behind, and the
        // head can be drawn last.
        for (int i = cells.Length - 1; i >= 1; i--)
        {
            // The first segment behind the head takes Body[0] and the colours repeat from there.
            // Body needs at least one colour when the snake has a segment and is not flashing.
            var c = flash ? Color.White : look.Body[(i - 1) % look.Body.Length];
            // Glitter replaces the body colour even while flashing, alternating two golds by
            // position; the head ignores it.
            if (glitter) c = i % 2 == 0 ? new Color(255, 215, 40) : new Color(255, 245, 170);
            if (Inside(cells[i].X, cells[i].Y)) Dot(cells[i].X, cells[i].Y, 0.42f, c);
        }
        // An empty span draws nothing, and a head off the board leaves only the visible body.
        if (cells.Length == 0 || !Inside(cells[0].X, cells[0].Y)) return;
        var (hx, hy) = cells[0];
        Dot(hx, hy, 0.5f, flash ? Color.White : look.Head);
        // Eyes look the way the head moves.
        int dx = cells.Length > 1 ? Math.Sign(hx - cells[1].X) : 0;
        int dy = cells.Length > 1 ? Math.Sign(hy - cells[1].Y) : 1;
        // A lone head looks up, and so does one whose first two cells are the same, as no
        // direction can be read from them.
        if (dx == 0 && dy == 0) dy = 1;
        float ex = dx * 0.15f, ey = dy * 0.15f;
        // The forward direction turned by a quarter gives the sideways offset of the eyes. Moving
        // right, (1, 0), puts them at 0.15 ahead and 0.2 above and below; the pupils go half as
        // far again forward, so the snake looks ahead.
        float px = -dy * 0.2f, py = dx * 0.2f;
        Dot(hx + ex + px, hy + ey + py, 0.14f, look.Eyes);
        Dot(hx + ex - px, hy + ey - py, 0.14f, look.Eyes);
        Dot(hx + ex * 1.5f + px, hy + ey * 1.5f + py, 0.06f, Color.Black);
        Dot(hx + ex * 1.5f - px, hy + ey * 1.5f - py, 0.06f, Color.Black);
    }

    /// <summary>A life indicator as in the match's top bar: the snake's head, or a grey one when spent.</summary>
    public void LifeIcon(int px, int py, int size, SnakeLook look, bool alive)
    {
        // Here px and py are pixels and mark the icon's centre. A spent life returns before the
        // pupils, which leaves blank grey eyes.
        tex.FillCircle(px, py, size / 2f, alive ? look.Head : new Color(70, 70, 90));
        var eye = alive ? look.Eyes : new Color(110, 110, 130);
        tex.FillCircle(px - size / 5f, py + size / 10f, size / 7f, eye);
        tex.FillCircle(px + size / 5f, py + size / 10f, size / 7f, eye);
        if (!alive) return;
        tex.FillCircle(px - size / 5f, py + size / 12f, size / 14f, Color.Black);
        tex.FillCircle(px + size / 5f, py + size / 12f, size / 14f, Color.Black);
    }

    /// <summary>A time bar in the strip under the board, 0 … 1.</summary>
    public void Bar(float fraction, Color c)
    {
        int w = cell * Cols;
        // A quarter of the strip but at least 6 pixels, centred in it: a strip of 40 gives a bar
        // 10 high starting at 15. The board must have been built with a strip for the bar to have
        // its own room.
        int h = Math.Max(6, Strip / 4);
        int y = (Strip - h) / 2;
        tex.FillRect(ox, y, w, h, new Color(10, 12, 24));
        // Clamping keeps the fill inside the dark track when the fraction runs below 0 or above 1.
        tex.FillRect(ox, y, (int)(w * Math.Clamp(fraction, 0, 1)), h, c);
    }

    /// <summary>A key cap with an arrow; lit keys glow yellow.</summary>
    public void Key(int px, int py, int size, Direction d, bool lit)
    {
        // The same square 3 pixels lower shows as a dark edge under the cap. Here px and py are
        // the cap's lower left corner, not its centre as in LifeIcon.
        tex.FillRect(px, py - 3, size, size, new Color(12, 14, 28));
        tex.FillRect(px, py, size, size, lit ? new Color(255, 210, 60) : new Color(90, 100, 150));
        var arrow = lit ? new Color(60, 30, 0) : new Color(220, 225, 245);
        int c = size / 2, reach = size * 3 / 10;
        for (int i = 0; i <= reach; i++)
        {
            // The arrow is built from one-pixel lines that shrink towards the tip. For a size of
            // 40 the reach is 12, so the lines go from 25 pixels down to 1, and the half-reach
            // shift centres the arrow on the cap.
            int half = reach - i;
            switch (d)
            {
                case Direction.Up: tex.FillRect(px + c - half, py + c - reach / 2 + i, 2 * half + 1, 1, arrow); break;
                case Direction.Down: tex.FillRect(px + c - half, py + c + reach / 2 - i, 2 * half + 1, 1, arrow); break;
                case Direction.Left: tex.FillRect(px + c + reach / 2 - i, py + c - half, 1, 2 * half + 1, arrow); break;
                default: tex.FillRect(px + c - reach / 2 + i, py + c - half, 1, 2 * half + 1, arrow); break;
            }
        }
    }

    /// <summary>Text centred over a cell, <paramref name="rise"/> cells higher.</summary>
    public void CellText(float x, float y, ReadOnlySpan<char> text, int scale, Color c, float rise = 0)
    {
        // The rise is added before the conversion to pixels, so it may be a fraction of a cell and
        // text can drift upwards smoothly.
        var (cx, cy) = Centre(x, y + rise);
        PixelFont.DrawCentred(tex, cx, cy, text, scale, c);
    }

    /// <summary>
    /// Fills a whole rectangle in raw texture pixels, without the board's origin or a bounds check,
    /// which also allows drawing in the strip.
    /// </summary>
    public void Pixel(int px, int py, int w, int h, Color c) => tex.FillRect(px, py, w, h, c);
}
