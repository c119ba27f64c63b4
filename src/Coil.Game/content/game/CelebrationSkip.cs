using Coil.Engine;

namespace Coil.Game;

/// <summary>A click anywhere or a confirm or back key on the unlock celebration skips to the summary.</summary>
public sealed class CelebrationSkip : Behaviour
{
    public MatchController matchController = null!;

    protected override void OnUpdate()
    {
        var input = Input;
        bool pressed = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape);
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count && !pressed; i++) pressed = events[i].Action == PointerAction.Up;
        if (pressed) matchController?.SkipCelebration();
    }
}
