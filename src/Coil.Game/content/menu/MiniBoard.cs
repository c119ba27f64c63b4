using Coil.Engine;

namespace Coil.Game;

/// <summary>Paints a small grid board into a texture: the tutorial clips are drawn with it.</summary>
internal readonly struct MiniBoard
{
    public const int Cells = 15;
    private readonly Texture tex;
    private readonly int cell;
    private readonly int ox, oy;

    public MiniBoard(Texture texture, Color ground, Color wall)
    {
        tex = texture;
        cell = Math.Min(texture.Width, texture.Height) / (Cells + 2);
        ox = (texture.Width - cell * Cells) / 2;
        oy = (texture.Height - cell * Cells) / 2;
        texture.Fill(wall);
        texture.FillRect(ox, oy, cell * Cells, cell * Cells, ground);
        var light = Color.Lerp(ground, Color.White, 0.06f);
        for (int y = 0; y < Cells; y++)
            for (int x = (y & 1); x < Cells; x += 2)
                texture.FillRect(ox + x * cell, oy + y * cell, cell, cell, light);
    }

    public int CellSize => cell;

    public void Block(int x, int y, Color c, int inset = 1) =>
        tex.FillRect(ox + x * cell + inset, oy + y * cell + inset, cell - 2 * inset, cell - 2 * inset, c);

    public void Dot(float x, float y, float radiusCells, Color c) =>
        tex.FillCircle(ox + (x + 0.5f) * cell, oy + (y + 0.5f) * cell, radiusCells * cell, c);

    public void Fruit(int x, int y, Fruits kind)
    {
        switch (kind)
        {
            case Fruits.Apple: Dot(x, y, 0.42f, new Color(230, 50, 50)); Block(x, y, new Color(90, 60, 20), cell * 4 / 10); break;
            case Fruits.Pear: Dot(x, y - 0.12f, 0.4f, new Color(170, 210, 60)); Dot(x, y + 0.2f, 0.26f, new Color(170, 210, 60)); break;
            case Fruits.Watermelon: Dot(x, y, 0.45f, new Color(40, 150, 60)); Dot(x, y, 0.3f, new Color(240, 80, 90)); break;
            case Fruits.Peach: Dot(x, y, 0.42f, new Color(255, 170, 120)); break;
            case Fruits.Cherry: Dot(x - 0.18f, y - 0.1f, 0.22f, new Color(190, 20, 40)); Dot(x + 0.18f, y - 0.1f, 0.22f, new Color(190, 20, 40)); break;
            default: Dot(x, y, 0.4f, new Color(90, 140, 50)); Dot(x, y, 0.2f, new Color(120, 80, 40)); break;
        }
    }

    public void Gem(int x, int y, Gems kind, bool sparkle)
    {
        var c = kind switch
        {
            Gems.Shrink => new Color(80, 160, 255),
            Gems.Immortality => new Color(255, 210, 40),
            _ => new Color(200, 90, 255),
        };
        int inset = cell / 5;
        for (int i = 0; i < cell / 2 - inset; i++)
            tex.FillRect(ox + x * cell + cell / 2 - i, oy + y * cell + inset + i, 2 * i + 1, 1, c);
        for (int i = 0; i < cell / 2 - inset; i++)
            tex.FillRect(ox + x * cell + cell / 2 - i, oy + (y + 1) * cell - inset - i, 2 * i + 1, 1, c);
        if (sparkle) Dot(x + 0.25f, y + 0.25f, 0.1f, Color.White);
    }

    /// <summary>Draws a snake; cells[0] is the head.</summary>
    public void Snake(ReadOnlySpan<(int X, int Y)> cells, Color body, Color head, bool glitter = false)
    {
        for (int i = cells.Length - 1; i >= 0; i--)
        {
            var c = i == 0 ? head : (i % 2 == 0 ? body : Color.Lerp(body, Color.Black, 0.15f));
            Block(cells[i].X, cells[i].Y, c, i == 0 ? 0 : 2);
            if (glitter && i % 2 == 1) Dot(cells[i].X, cells[i].Y, 0.12f, Color.White);
        }
        if (cells.Length > 0)
        {
            Dot(cells[0].X - 0.2f, cells[0].Y + 0.15f, 0.12f, Color.White);
            Dot(cells[0].X + 0.2f, cells[0].Y + 0.15f, 0.12f, Color.White);
        }
    }

    /// <summary>A filled bar along the bottom edge, 0 … 1.</summary>
    public void Bar(float fraction, Color c)
    {
        int w = (int)(cell * Cells * Math.Clamp(fraction, 0, 1));
        tex.FillRect(ox, oy - cell + cell / 4, w, cell / 2, c);
    }

    public void Pixel(int px, int py, int w, int h, Color c) => tex.FillRect(px, py, w, h, c);
}
