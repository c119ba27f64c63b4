/*
 * Builds one snake from shared head and segment templates, placed along an inward spiral and then
 * enlarged as a whole.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>A display model of a snake for the room: its head leading a curl of body segments.</summary>
public static class RoomSnakeModel
{
    public static GameObject Build(GameObject parent, int snakeIndex, SnakeModels.SharedParts shared)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var look = SnakeLooks.All[snakeIndex];
        var scene = parent.Scene;
        var model = parent.AddChild("Snake" + snakeIndex);
        var head = scene.Instantiate(SnakeModels.HeadTemplate(look, shared), new Vector3(1.6f, 0, 0.2f), model);
        head.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        for (int i = 0; i < 10; i++)
        {
            // Angle 0 at radius 1.6 is the head's own place, so the body continues from it. The
            // tenth segment sits at 5.5 radians and radius 1.06, short of a full turn.
            float a = 0.55f * (i + 1);
            float r = 1.6f - 0.06f * i;
            var segment = SnakeModels.SegmentTemplate(look, i % 6, shared);
            scene.Instantiate(segment, new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r * -1f + 0.2f), model);
        }
        model.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        return model;
    }
}
