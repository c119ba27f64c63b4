namespace Coil.Game;

/// <summary>How a match ended; the byte values are stored in replays.</summary>
public enum MatchEnding : byte { None = 0, LivesLost = 1, TimeUp = 2, Abandoned = 3 }
