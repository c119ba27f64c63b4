using Coil.Engine;

namespace Coil.Services.Platform;

/// <summary>Hands a platform's answer to the main thread, never in the frame its request was made.</summary>
internal static class MainThreadDelivery
{
    public static void Deliver(GameEngine engine, long requestFrame, Action answer)
    {
        engine.MainThread.Post(() =>
        {
            if (engine.Clock.FrameCount == requestFrame) engine.MainThread.Post(answer);
            else answer();
        });
    }
}
