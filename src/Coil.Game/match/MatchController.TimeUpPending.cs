namespace Coil.Game;

// Time-up: filled in by the level-play work; this file goes away then.
public sealed partial class MatchController
{
    internal void TimesUp() { }
}
