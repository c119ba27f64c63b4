using Coil.Engine;

namespace Coil.Game;

/// <summary>Text rules of the start menu's shared diagnostic label.</summary>
internal static class DiagnosticLabel
{
    private static readonly string[] RemoteConfigCodes =
    {
        // Longer codes first: "_rf" would otherwise eat the start of "_rft" and "_rfu".
        "_rde", "_rce", "_rft", "_rfu", "_ra", "_re", "_rc", "_rs", "_rr", "_ri", "_rp", "_rf",
    };

    /// <summary>Keeps the text before the first "_" (all of it when there is none) and appends the code.</summary>
    public static string WithCrashReportingCode(string? text, string code)
    {
        text ??= string.Empty;
        int cut = text.IndexOf('_', StringComparison.Ordinal);
        return (cut < 0 ? text : text[..cut]) + code;
    }

    /// <summary>Drops every remote-configuration code and appends "_" and the new one.</summary>
    public static string WithRemoteConfigCode(string? text, string code)
    {
        text ??= string.Empty;
        foreach (var old in RemoteConfigCodes) text = text.Replace(old, string.Empty, StringComparison.Ordinal);
        return text + "_" + code;
    }

    public static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
