using System.Text.Json;
using Coil.Engine;
using Coil.Game;

namespace Coil.Desktop;

/// <summary>
/// coil.settings.json beside the program: the web links shipped with this build. A missing file
/// keeps the defaults; a damaged one is ignored with a warning; only http and https links are taken.
/// </summary>
public static class AppSettings
{
    public const string FileName = "coil.settings.json";

    public static void Apply(string path, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (Url(doc.RootElement, "MoreGamesURL", warn) is { } more) AppDefaults.MoreGamesUrl = more;
            if (Url(doc.RootElement, "PrivacyCreditsURL", warn) is { } privacy) AppDefaults.PrivacyCreditsUrl = privacy;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"Ignoring {path}: {e.Message}");
        }
    }

    private static string? Url(JsonElement root, string name, Action<string> warn)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String && UrlPolicy.IsWebUrl(value.GetString())) return value.GetString();
        warn($"Ignoring setting {name}: it is not an http or https address.");
        return null;
    }
}
