namespace Coil.Engine;

/// <summary>
/// Called once per frame right after the frame's input is published and before any behaviour sees
/// it: the one place where everything a frame's play can react to passes — its time, its input,
/// and the view's shape (which decides where the match's buttons are, so what a press hits).
/// </summary>
public interface IInputTap
{
    void FramePublished(long frameMicros, InputState input, ViewSize view);
}
