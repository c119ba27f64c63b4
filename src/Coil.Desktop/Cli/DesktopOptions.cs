using Coil.Services.Platform;

namespace Coil.Desktop;

/// <summary>A screenshot to take after a given frame has been drawn.</summary>
public readonly record struct ScreenshotRequest(long Frame, string File);

/// <summary>Everything the command line can set; defaults are the player's normal start.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public long? Frames { get; init; }
    public bool FixedStep { get; init; }

    /// <summary>With <see cref="FixedStep"/>: no frame starts before its time by the wall clock.</summary>
    public bool Paced { get; init; }

    /// <summary>Draw one frame in this many (at least 1); screenshot frames are always drawn.</summary>
    public int DrawEvery { get; init; } = 1;
    public string? Screenshot { get; init; }
    public IReadOnlyList<ScreenshotRequest> ScreenshotsAt { get; init; } = Array.Empty<ScreenshotRequest>();
    public string? InputScript { get; init; }
    public string? Trace { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    /// <summary>--window-size was given: that size, windowed, rather than the one the player left.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>As given: the match plays values other than 1 … 3 by its own rules.</summary>
    public int? MapSize { get; init; }
    public int? TimeLimit { get; init; }
    public ulong? Seed { get; init; }

    /// <summary>Six digits, checked by the parser.</summary>
    public string? MatchCode { get; init; }
    public int? Snake { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>--ghost: race the best run in this run's matches or not; null follows the settings.</summary>
    public bool? Ghost { get; init; }
    public bool DumpLevel { get; init; }
    public int? Level { get; init; }
    public PlatformFaults PlatformFaults { get; init; }
    public string? SentryDsn { get; init; }
    public string? RemoteConfig { get; init; }

    /// <summary>A replay file to watch instead of playing.</summary>
    public string? Replay { get; init; }
    public int ReplaySpeed { get; init; } = 1;

    /// <summary>The tournament server to play on (http or https, checked by the parser); null for the local platform.</summary>
    public string? PlatformUrl { get; init; }

    /// <summary>The name the first online player asks for; cleaned by the platform.</summary>
    public string? PlayerName { get; init; }
}
