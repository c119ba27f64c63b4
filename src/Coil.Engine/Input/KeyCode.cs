namespace Coil.Engine;

/// <summary>
/// A physical keyboard key. Letters, digits, space and punctuation carry their ASCII code; the
/// other keys use the common desktop numbering (Escape 256, arrows 262 to 265, F1 at 290).
/// </summary>
public enum KeyCode : ushort
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
}

public static class KeyCodes
{
    /// <summary>Highest code a key can have, for lookup tables.</summary>
    public const int Max = 511;

    /// <summary>True for a code this enumeration names.</summary>
    public static bool IsKnown(KeyCode code) => code != KeyCode.None && Enum.IsDefined(code);

    /// <summary>The key's name as a player reads it on screen ("W", "Up arrow", "F5").</summary>
    public static string Name(KeyCode code) => code switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)code).ToString(),
        >= KeyCode.D0 and <= KeyCode.D9 => ((char)code).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + ((int)code - (int)KeyCode.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Up => "Up arrow",
        KeyCode.Down => "Down arrow",
        KeyCode.Left => "Left arrow",
        KeyCode.Right => "Right arrow",
        KeyCode.Space => "Space",
        KeyCode.Enter or KeyCode.KeypadEnter => "Enter",
        KeyCode.Escape => "Escape",
        KeyCode.Tab => "Tab",
        KeyCode.Backspace => "Backspace",
        KeyCode.Apostrophe => "'", KeyCode.Comma => ",", KeyCode.Minus => "-", KeyCode.Period => ".",
        KeyCode.Slash => "/", KeyCode.Semicolon => ";", KeyCode.Equal => "=", KeyCode.LeftBracket => "[",
        KeyCode.Backslash => "\\", KeyCode.RightBracket => "]", KeyCode.Grave => "`",
        KeyCode.None => "none",
        _ => code.ToString(),
    };
}
