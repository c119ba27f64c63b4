using Coil.Engine;

namespace Coil.Game;

/// <summary>The match scene's own colours: the backdrop and the combo levels (the level content brings the rest).</summary>
public static class GamePalette
{
    public static readonly Color Backdrop = Color.FromHex(0x1B1F2E);

    /// <summary>Combo levels x1 … x7; the first also colours the countdown.</summary>
    public static readonly Color[] Combo =
    {
        Color.FromHex(0xFFFFFF), Color.FromHex(0x7CFC6A), Color.FromHex(0x3EC7FF), Color.FromHex(0xB47CFF),
        Color.FromHex(0xFF7AD9), Color.FromHex(0xFFB238), Color.FromHex(0xFF4B4B),
    };

    /// <summary>The combo colours; the level content brings the announcement and tint colours.</summary>
    public static void ApplyColours(MatchController c) => c.ComboColors = new List<Color>(Combo);
}
