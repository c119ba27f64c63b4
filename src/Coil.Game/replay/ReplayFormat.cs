using Coil.Engine;

namespace Coil.Game;

/// <summary>The replay file's fixed prefix and the limits a reader holds every replay to (docs/REPLAY_FORMAT.md).</summary>
public static class ReplayFormat
{
    public const int Version = 1;
    public static ReadOnlySpan<byte> Magic => "CLRP"u8;

    /// <summary>Magic, version, reserved, body length, checksum.</summary>
    public const int PrefixLength = 4 + 2 + 2 + 4 + 8;

    public const int MaxFileBytes = 1 << 20;
    public const int MaxBodyBytes = 8 << 20;

    /// <summary>About four and a half hours at 60 frames a second: a match with very long pauses.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>The window never steps more than 0.1 s; a quarter second leaves room for other hosts.</summary>
    public const int MaxFrameMicros = 250_000;

    /// <summary>Frame times are stored as their difference to this.</summary>
    public const int NominalFrameMicros = 16_667;

    /// <summary>Frame times in whole milliseconds are stored as their difference to this.</summary>
    public const int NominalFrameMillis = 17;

    public const int MaxMatchCodeBytes = 64;
    public const int MaxTimeLimit = 3600;
    public const int MaxEventsPerFrame = 16;
    public const int MaxScore = 100_000_000;
    public const int MaxLevels = 100_000;

    /// <summary>Canvas coordinates beyond this are not a pointer on any window.</summary>
    public const float MaxCoordinate = 100_000f;

    internal const byte InputKeys = 1, InputTouches = 2, InputPointerEvents = 4, InputPointerMove = 8, InputFocus = 16, InputFocused = 32,
        InputView = 64;
    /// <summary>The frame's presses in order (<see cref="ReplayKeySequence"/>), instead of a key set.</summary>
    internal const byte InputKeySequence = 128;
    internal const byte KnownInputBits = 255;

    /// <summary>View widths a window can have: the portrait canvas up to the widest aspect at the canvas height.</summary>
    public static float MinViewWidth => Canvas.DefaultWidth;
    public static float MaxViewWidth => Canvas.DefaultHeight * ViewSize.WidestAspect;

    /// <summary>FNV-1a (64 bit) of the compressed body: tells damage apart, not forgery (the re-simulation does that).</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data) => Fnv1a.Of(data);
}
