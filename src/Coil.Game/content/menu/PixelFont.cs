using Coil.Engine;

namespace Coil.Game;

/// <summary>A 3 × 5 block font for the words and numbers painted into the tutorial clips.</summary>
internal static class PixelFont
{
    public const int GlyphWidth = 3, GlyphHeight = 5;

    // Rows top to bottom, '#' lit; index = character − ' '.
    private static readonly ushort[] Glyphs = BuildGlyphs();

    private static ushort[] BuildGlyphs()
    {
        var table = new ushort[96];
        void G(char c, string rows)
        {
            // Five rows of three, separated by spaces.
            ushort bits = 0;
            for (int row = 0; row < GlyphHeight; row++)
                for (int col = 0; col < GlyphWidth; col++)
                    if (rows[row * (GlyphWidth + 1) + col] == '#') bits |= (ushort)(1 << (row * GlyphWidth + col));
            table[c - ' '] = bits;
        }
        G('0', "### #.# #.# #.# ###"); G('1', ".#. ##. .#. .#. ###"); G('2', "### ..# ### #.. ###"); G('3', "### ..# ### ..# ###");
        G('4', "#.# #.# ### ..# ..#"); G('5', "### #.. ### ..# ###"); G('6', "### #.. ### #.# ###"); G('7', "### ..# ..# .#. .#.");
        G('8', "### #.# ### #.# ###"); G('9', "### #.# ### ..# ###"); G('A', ".#. #.# ### #.# #.#"); G('B', "##. #.# ##. #.# ##.");
        G('C', "### #.. #.. #.. ###"); G('D', "##. #.# #.# #.# ##."); G('E', "### #.. ### #.. ###"); G('F', "### #.. ### #.. #..");
        G('G', "### #.. #.# #.# ###"); G('H', "#.# #.# ### #.# #.#"); G('I', "### .#. .#. .#. ###"); G('J', "..# ..# ..# #.# ###");
        G('K', "#.# #.# ##. #.# #.#"); G('L', "#.. #.. #.. #.. ###"); G('M', "#.# ### ### #.# #.#"); G('N', "##. #.# #.# #.# #.#");
        G('O', "### #.# #.# #.# ###"); G('P', "### #.# ### #.. #.."); G('Q', "### #.# #.# ### ..#"); G('R', "##. #.# ##. #.# #.#");
        G('S', ".## #.. .#. ..# ##."); G('T', "### .#. .#. .#. .#."); G('U', "#.# #.# #.# #.# ###"); G('V', "#.# #.# #.# #.# .#.");
        G('W', "#.# #.# ### ### #.#"); G('X', "#.# #.# .#. #.# #.#"); G('Y', "#.# #.# .#. .#. .#."); G('Z', "### ..# .#. #.. ###");
        G('+', "... .#. ### .#. ..."); G('-', "... ... ### ... ..."); G(':', "... .#. ... .#. ..."); G('!', ".#. .#. .#. ... .#.");
        G('.', "... ... ... ... .#."); G('x', "... #.# .#. #.# ...");
        return table;
    }

    /// <summary>Width in texture pixels of <paramref name="text"/> at <paramref name="scale"/>.</summary>
    public static int Measure(ReadOnlySpan<char> text, int scale) =>
        text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * scale;

    /// <summary>Draws text with its lower-left corner at (x, y), a dark drop shadow under it.</summary>
    public static void Draw(Texture tex, int x, int y, ReadOnlySpan<char> text, int scale, Color color, bool shadow = true)
    {
        // Straight down: a sideways offset turns the diagonal strokes into a checkerboard.
        if (shadow) DrawFlat(tex, x, y - Math.Max(1, scale / 3), text, scale, new Color(20, 16, 30));
        DrawFlat(tex, x, y, text, scale, color);
    }

    /// <summary>Draws text centred on (cx, cy).</summary>
    public static void DrawCentred(Texture tex, int cx, int cy, ReadOnlySpan<char> text, int scale, Color color) =>
        Draw(tex, cx - Measure(text, scale) / 2, cy - GlyphHeight * scale / 2, text, scale, color);

    private static void DrawFlat(Texture tex, int x, int y, ReadOnlySpan<char> text, int scale, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A lowercase x is the small multiplication sign; every other letter is a capital.
            char c = text[i] == 'x' ? 'x' : char.ToUpperInvariant(text[i]);
            int index = c - ' ';
            if (index < 0 || index >= Glyphs.Length) continue;
            ushort bits = Glyphs[index];
            int gx = x + i * (GlyphWidth + 1) * scale;
            for (int row = 0; row < GlyphHeight; row++)
                for (int col = 0; col < GlyphWidth; col++)
                    if ((bits & (1 << (row * GlyphWidth + col))) != 0)
                        tex.FillRect(gx + col * scale, y + (GlyphHeight - 1 - row) * scale, scale, scale, color);
        }
    }
}
