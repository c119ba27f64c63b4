namespace Coil.Services.RemoteConfig;

public enum RemoteConfigSourceKind : byte { Unsupported, File, Web }

/// <summary>Where the configuration document comes from: a local file or an http/https address.</summary>
public readonly record struct RemoteConfigSource(RemoteConfigSourceKind Kind, string Location)
{
    public static RemoteConfigSource Parse(string? source)
    {
        if (string.IsNullOrWhiteSpace(source)) return new(RemoteConfigSourceKind.Unsupported, string.Empty);
        source = source.Trim();
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new(RemoteConfigSourceKind.Web, uri.AbsoluteUri);
            if (uri.IsFile) return new(RemoteConfigSourceKind.File, uri.LocalPath);
            return new(RemoteConfigSourceKind.Unsupported, string.Empty);
        }
        // A relative path; anything with a scheme-like prefix was handled above.
        try { return new(RemoteConfigSourceKind.File, Path.GetFullPath(source)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new(RemoteConfigSourceKind.Unsupported, string.Empty);
        }
    }

    /// <summary>A description safe for logs: web addresses lose their user info, path and query.</summary>
    public string Describe() => Kind switch
    {
        RemoteConfigSourceKind.Web when Uri.TryCreate(Location, UriKind.Absolute, out var u) => u.Scheme + "://" + u.Authority,
        RemoteConfigSourceKind.File => Location,
        _ => "(unsupported source)",
    };
}
