namespace Coil.Game;

/// <summary>The release the outside clients report (crash reports, their release tag).</summary>
public static class GameRelease
{
    public const string Version = Constants.GameVersion;
}
