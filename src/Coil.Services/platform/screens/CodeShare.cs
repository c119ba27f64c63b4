using Coil.Engine;

namespace Coil.Services.Platform.Screens;

/// <summary>A match code to the clipboard and back: what the results screen and the lobby share with a friend.</summary>
internal static class CodeShare
{
    public const string CopyCaption = "Copy", CopiedCaption = "Copied";

    /// <summary>Longest clipboard text looked at: a code among a few words, not a pasted page.</summary>
    private const int MaxPastedChars = 200;

    public static bool Copy(GameEngine engine, string code) => engine.Host.CopyText(code);

    /// <summary>The clipboard's code: its only run of digits, exactly as long as a code; null otherwise.</summary>
    public static string? Paste(GameEngine engine, int digits)
    {
        string? text = engine.Host.PasteText();
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > MaxPastedChars) text = text[..MaxPastedChars];
        string? found = null;
        int i = 0;
        while (i < text.Length)
        {
            if (!char.IsAsciiDigit(text[i])) { i++; continue; }
            int start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (found != null) return null; // two numbers: which one is meant is not clear
            found = text[start..i];
        }
        return found?.Length == digits ? found : null;
    }

    /// <summary>True when <paramref name="code"/> was pressed this frame (and the keys are not held for typing).</summary>
    public static bool Pressed(GameEngine engine, KeyCode code)
    {
        if (engine.Ui.HoldsKeys) return false;
        var input = engine.Input;
        for (int i = 0; i < input.KeyCodeCount; i++)
            if (input.GetKeyCode(i) == code) return true;
        return false;
    }
}
