namespace Coil.Game;

// Stand-in for the text effects work, which lands separately; this file goes away when it is merged.
public sealed partial class MatchController
{
    private void ZoomOutAnnounceText() { }
}
