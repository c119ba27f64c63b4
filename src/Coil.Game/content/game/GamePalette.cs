using Coil.Engine;

namespace Coil.Game;

/// <summary>The match scene's colours: level materials, texts and tints.</summary>
public static class GamePalette
{
    public static readonly Color Backdrop = Color.FromHex(0x1B1F2E);

    public static readonly Color DesertGround = Color.FromHex(0xEDCF8E);
    public static readonly Color DesertWall = Color.FromHex(0xB8713A);
    public static readonly Color LavaCaveGround = Color.FromHex(0x4B3434);
    public static readonly Color LavaCaveWall = Color.FromHex(0xC2411F);
    public static readonly Color SlimeCaveGround = Color.FromHex(0x2F4A3A);
    public static readonly Color SlimeCaveWall = Color.FromHex(0x7BC043);
    public static readonly Color IceGround = Color.FromHex(0xE3F3FA);
    public static readonly Color IceWall = Color.FromHex(0x6FA8DC);

    /// <summary>Combo levels x1 … x7; the first also colours the countdown.</summary>
    public static readonly Color[] Combo =
    {
        Color.FromHex(0xFFFFFF), Color.FromHex(0x7CFC6A), Color.FromHex(0x3EC7FF), Color.FromHex(0xB47CFF),
        Color.FromHex(0xFF7AD9), Color.FromHex(0xFFB238), Color.FromHex(0xFF4B4B),
    };

    /// <summary>The combo colours; the level content brings the announcement and tint colours.</summary>
    public static void ApplyColours(MatchController c) => c.ComboColors = new List<Color>(Combo);
}
