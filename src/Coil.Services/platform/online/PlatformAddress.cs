namespace Coil.Services.Platform.Online;

/// <summary>The tournament server's base address: http or https only, without credentials in it.</summary>
public static class PlatformAddress
{
    /// <summary>The address with a trailing slash, so the calls' paths append to it; or null with the reason.</summary>
    public static Uri? Parse(string? text, out string? problem)
    {
        problem = null;
        string t = (text ?? string.Empty).Trim();
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            problem = "the platform address must be an http:// or https:// address, not \"" + Shorten(t) + "\".";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the platform address must not carry a user name, password, query or fragment.";
            return null;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
    }

    private static string Shorten(string t)
    {
        var visible = new string(t.Where(c => !char.IsControl(c)).Take(80).ToArray());
        return visible.Length < t.Length ? visible + "…" : visible;
    }
}
