namespace Coil.Engine;

/// <summary>What the window host offers the game beyond drawing.</summary>
public interface IHostServices
{
    /// <summary>Hands an http or https address to the system opener as one argument; false when it could not be handed over.</summary>
    bool OpenUrl(string url);
    void Quit();

    /// <summary>True while the window fills the screen; hosts without a window stay false.</summary>
    bool IsFullscreen => false;

    /// <summary>Asks the window to fill the screen or to return to its window size.</summary>
    void SetFullscreen(bool fullscreen) { }

    /// <summary>Puts text on the system clipboard; false when there is none to put it on.</summary>
    bool CopyText(string text) => false;

    /// <summary>The clipboard's text; null when there is none (or no clipboard).</summary>
    string? PasteText() => null;
}

public sealed class NullHostServices : IHostServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }
    public bool IsFullscreen { get; private set; }

    /// <summary>False plays a system without a working opener.</summary>
    public bool OpenerWorks { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!OpenerWorks) return false;
        OpenedUrls.Add(url);
        return true;
    }
    public void Quit() => QuitCalled = true;
    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

    /// <summary>The clipboard's text as the game left it, or as a test put it.</summary>
    public string? Clipboard { get; set; }

    public bool CopyText(string text)
    {
        Clipboard = text;
        return true;
    }

    public string? PasteText() => Clipboard;
}

public static class UrlPolicy
{
    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
