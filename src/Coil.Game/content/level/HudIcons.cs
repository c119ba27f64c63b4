/*
 * Draws fruit pictures pixel by pixel and builds the HUD objects that show them, plus the score
 * blip template. LevelContent calls IconRow once for the last-eaten panel and once for the combo
 * panel, and IconRow calls FruitIcon for each kind, so each row owns its own six textures. Icons
 * start hidden, and the returned lists are stored on the match.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Painted fruit icons for the last-eaten and combo panels, and the floating score blip. Each icon
/// repeats its fruit's silhouette so the panels read without colour too.
/// </summary>
internal static class HudIcons
{
    private const int IconPixels = 32;

    /// <summary>
    /// Heights count up from the bottom edge: the apple's stem fills rows 24 to 29, above a body
    /// centred at 14. Later shapes paint over earlier ones, so the order of calls matters. A kind
    /// without a case gives a fully transparent icon.
    /// </summary>
    public static Texture FruitIcon(Fruits kind)
    {
        var t = new Texture(IconPixels, IconPixels) { Bilinear = true };
        t.Fill(Color.Clear);
        var stem = new Color(110, 70, 40);
        var leaf = new Color(70, 180, 60);
        switch (kind)
        {
            case Fruits.Apple:
                t.FillCircle(16, 14, 11, new Color(230, 40, 45));
                t.FillRect(15, 24, 2, 6, stem);
                t.FillCircle(21, 27, 3, leaf);
                break;
            case Fruits.Avocado:
                for (int y = 3; y < 29; y++)
                {
                    // Half-width of an ellipse centred on row 16, 13 rows tall each way and 9
                    // wide: row 16 gives 9, so the fill starts at x 7 and is 18 wide, while row 3
                    // gives 0. Max keeps the square root from a negative argument.
                    float half = 9f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((y - 16) / 13f, 2)));
                    t.FillRect((int)(16 - half), y, (int)(2 * half), 1, new Color(50, 95, 40));
                }
                t.FillCircle(16, 15, 6, new Color(200, 225, 110));
                t.FillCircle(16, 13, 3.5f, stem);
                break;
            case Fruits.Cherry:
                t.FillCircle(10, 9, 6, new Color(170, 10, 40));
                t.FillCircle(22, 9, 6, new Color(170, 10, 40));
                for (int i = 0; i < 14; i++)
                {
                    // Integer division moves each stem one pixel inward every three rows, so by
                    // the last row they have leaned from 10 to 14 and from 22 to 18.
                    t.SetPixel(10 + i / 3, 15 + i, stem);
                    t.SetPixel(22 - i / 3, 15 + i, stem);
                }
                break;
            case Fruits.Peach:
                t.FillCircle(12, 14, 9, new Color(255, 170, 110));
                t.FillCircle(20, 14, 9, new Color(255, 170, 110));
                // Covers the middle of the overlap between the two circles, which reads as the
                // peach's crease.
                t.FillRect(15, 6, 2, 16, new Color(235, 130, 90));
                t.FillCircle(19, 26, 3, leaf);
                break;
            case Fruits.Pear:
                t.FillCircle(16, 11, 9, new Color(200, 220, 70));
                t.FillCircle(16, 21, 6, new Color(200, 220, 70));
                t.FillRect(15, 26, 2, 5, stem);
                break;
            case Fruits.Watermelon:
                t.FillCircle(16, 16, 14, new Color(40, 140, 50));
                // The smaller radius leaves a three-pixel green rind showing.
                t.FillCircle(16, 16, 11, new Color(250, 70, 90));
                t.FillCircle(12, 19, 1.5f, Color.Black);
                t.FillCircle(20, 19, 1.5f, Color.Black);
                t.FillCircle(16, 12, 1.5f, Color.Black);
                break;
        }
        t.Apply();
        return t;
    }

    /// <summary>A row of six icons, one per fruit kind, all hidden; index = <see cref="Fruits"/> value − 1.</summary>
    public static List<GameObject> IconRow(GameObject panel, string prefix, float iconSize)
    {
        var icons = new List<GameObject>(6);
        for (int i = 0; i < 6; i++)
        {
            // Relies on the fruit values running from 1 to 6 without gaps: index 0 is value 1.
            var kind = (Fruits)(i + 1);
            var icon = panel.AddChild(prefix + " " + kind);
            // All six share the panel's centre, so two shown together would overlap.
            icon.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
            icon.AddComponent(new TexturePicture { Texture = FruitIcon(kind) });
            icon.SetActive(false);
            icons.Add(icon);
        }
        return icons;
    }

    /// <summary>A floating "+points" text, placed relative to the canvas centre.</summary>
    public static Template ScoreBlip() => new("Score Blip", root =>
    {
        root.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 110));
        // Text and colour are not set here; each blip made from the template needs its own.
        root.AddComponent(new Label { FontSize = 64, Bold = true, Shadow = true });
        root.AddComponent<TextEffects>();
    });
}
