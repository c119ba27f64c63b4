namespace Coil.Services.Platform;

/// <summary>Operations the local platform fails on purpose, to exercise the game's failure paths.</summary>
[Flags]
public enum PlatformFaults
{
    None = 0,
    Submit = 1,
    ProgressionRead = 2,
    ProgressionWrite = 4,
}
