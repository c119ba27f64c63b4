namespace Coil.Game;

// The progression read at the end of a match: filled in by that work; this file goes away then.
public sealed partial class MatchController
{
    internal void GetProgressionData() { }
}
