namespace Coil.Server.Http;

/// <summary>The bounds of what a client may send (docs/SERVER.md states them).</summary>
public static class Limits
{
    /// <summary>A replay's base64 text; 1 MiB of text is 768 KiB of replay.</summary>
    public const int MaxReplayTextLength = 1024 * 1024;

    /// <summary>A replay sent as its own bytes: what the longest base64 text holds.</summary>
    public const int MaxReplayBytes = MaxReplayTextLength / 4 * 3;

    /// <summary>Far above anything a match of the longest time limit can score.</summary>
    public const int MaxScore = 10_000_000;

    /// <summary>A display name as sent, before cleaning cuts it to the shown length.</summary>
    public const int MaxNameText = 64;

    public const int MaxIdempotencyKey = 100;

    public const int MaxProgressionKeys = 64;

    public const int DefaultRankingLimit = 50;
    public const int MaxRankingLimit = 200;
}
