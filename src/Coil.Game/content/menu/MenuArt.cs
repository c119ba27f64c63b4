/*
 * Composes the title graphics from text and round dots placed in UI boxes. Each public method
 * makes one container at the given anchor, fills it and returns it, so the caller can move or
 * remove the graphic as a whole. Both snakes are rows of overlapping dots made by Dot, with
 * positions measured from the container's centre.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The start menu's title graphics, drawn from canvas shapes.</summary>
internal static class MenuArt
{
    private static readonly Color Green = new(70, 205, 100);
    private static readonly Color GreenDark = new(30, 140, 70);

    public static GameObject Wordmark(GameObject parent, Vector2 anchor)
    {
        var box = UiBlocks.Box(parent, "TitleWordmark", anchor, Vector2.Zero, new Vector2(900, 260));
        var shadow = UiKit.Text(box, "Shadow", "COIL", new Vector2(0.5f, 0.5f), new Vector2(10, -12), new Vector2(900, 260), 250, new Color(0, 0, 0, 120));
        // Turns off the text's own shadow, since this copy already serves as the shadow of the
        // word added next.
        shadow.Shadow = false;
        UiKit.Text(box, "Word", "COIL", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 260), 250, UiKit.Accent);
        return box;
    }

    /// <summary>A snake wriggling across under the wordmark.</summary>
    public static GameObject WavySnake(GameObject parent, Vector2 anchor)
    {
        var box = UiBlocks.Box(parent, "TitleSnake", anchor, Vector2.Zero, new Vector2(760, 120));
        for (int i = 0; i < 14; i++)
        {
            // Segments run from x = -330 to 294, 48 apart, on a sine wave 26 high. The body grows
            // thinner from 58 to about 48, and the last segment, i = 13, is the larger head.
            float x = -330 + i * 48;
            float y = MathF.Sin(i * 0.7f) * 26;
            float size = i == 13 ? 78 : 58 - i * 0.8f;
            Dot(box, "Seg" + i, new Vector2(x, y), size, i % 2 == 0 ? Green : GreenDark);
        }
        // Repeats the head's position for i = 13, about (294, 8), and shifts it by 10 forward and
        // 14 up or down. Changing the start, spacing, wave or segment count above means changing
        // both eye lines too.
        Dot(box, "EyeL", new Vector2(-330 + 13 * 48 + 10, MathF.Sin(13 * 0.7f) * 26 + 14), 18, Color.White);
        Dot(box, "EyeR", new Vector2(-330 + 13 * 48 + 10, MathF.Sin(13 * 0.7f) * 26 - 14), 18, Color.White);
        return box;
    }

    /// <summary>A large coiled snake behind the menu.</summary>
    public static GameObject CoiledSnake(GameObject parent, string name, Vector2 anchor, float scale)
    {
        var box = UiBlocks.Box(parent, name, anchor, Vector2.Zero, new Vector2(700, 700));
        int n = 46;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // As t goes from 0 to almost 1 the angle covers about two turns while the radius grows
            // from 60 to about 285, which makes a spiral. The factor 0.55 on y flattens it into a
            // tilted look. Scale affects radius and dots, but not the 700 box.
            float angle = t * MathF.PI * 4.2f;
            float r = (60 + 230 * t) * scale;
            var p = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r * 0.55f);
            var c = Color.Lerp(new Color(40, 120, 80, 110), new Color(90, 220, 120, 150), t);
            Dot(box, "Coil" + i, p, (26 + 40 * t) * scale, c);
        }
        return box;
    }

    private static void Dot(GameObject parent, string name, Vector2 position, float size, Color color)
    {
        var d = UiBlocks.Box(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        // Half the side as corner rounding turns the square box into a circle.
        d.AddComponent(new Picture { Color = color, Roundness = 0.5f });
    }
}
