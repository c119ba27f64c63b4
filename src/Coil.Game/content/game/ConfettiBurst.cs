/*
 * Keeps three parallel arrays, one entry per piece, which Populate fills and Burst and OnUpdate
 * then reuse. Each enable restarts the burst from the centre, and Populate starts one itself
 * because an enable that came before it found no pieces. OnUpdate moves the pieces until age
 * passes Lifetime.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Canvas confetti: a fixed set of coloured pieces thrown up from the centre each time the object
/// is shown, tumbling down under gravity. No allocation after <see cref="Populate"/>.
/// </summary>
public sealed class ConfettiBurst : Behaviour
{
    private static readonly Color[] Palette =
    {
        new(255, 80, 100), new(255, 200, 40), new(80, 220, 120), new(70, 170, 255), new(200, 110, 255), new(255, 140, 40),
    };

    private UiRect[] pieces = Array.Empty<UiRect>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private float[] spin = Array.Empty<float>();
    private float age;

    public float Speed = 1500f;
    public float Gravity = -1800f;
    public float Lifetime = 3.5f;

    public int PieceCount => pieces.Length;

    public void Populate(int count)
    {
        pieces = new UiRect[count];
        velocity = new Vector2[count];
        spin = new float[count];
        for (int i = 0; i < count; i++)
        {
            var piece = GameObject.AddChild("Piece" + i);
            var rect = piece.AddComponent<UiRect>();
            rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, i % 3 == 0 ? new Vector2(18, 18) : new Vector2(14, 30));
            piece.AddComponent(new Picture { Color = Palette[i % Palette.Length], Roundness = i % 3 == 0 ? 0.5f : 0.15f });
            pieces[i] = rect;
        }
        Burst();
    }

    protected override void OnEnabled() => Burst();

    private void Burst()
    {
        // OnEnabled can run before Populate, when there is nothing to throw yet.
        if (pieces.Length == 0) return;
        var rng = Engine.Random;
        for (int i = 0; i < pieces.Length; i++)
        {
            // The angle lies between 0.15 and 0.85 of pi, 27 to 153 degrees, so each piece starts
            // upwards; with Speed at 1500 the launch speeds run from 675 to 1500.
            float angle = (float)(Math.PI * (0.15 + 0.7 * rng.NextDouble()));
            float speed = Speed * (0.45f + 0.55f * (float)rng.NextDouble());
            velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            spin[i] = 4f + 8f * (float)rng.NextDouble();
            pieces[i].AnchoredPosition = Vector2.Zero;
            pieces[i].GameObject.SetActive(true);
        }
        age = 0;
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        // Skips a stopped clock, and the time after the pieces were hidden on the frame that took
        // age past Lifetime.
        if (dt <= 0 || age > Lifetime) return;
        age += dt;
        for (int i = 0; i < pieces.Length; i++)
        {
            velocity[i].Y += Gravity * dt;
            // Drag slows the sideways motion only; the fall follows Gravity alone.
            velocity[i].X *= 1f - 0.6f * dt;
            var rect = pieces[i];
            rect.AnchoredPosition += velocity[i] * dt;
            float flip = MathF.Cos(age * spin[i]);
            // The cosine swings the width between 1 and -1, which reads as a flat piece turning
            // over.
            rect.Transform.LocalScale = new Vector3(flip, 1, 1);
            if (age > Lifetime) rect.GameObject.SetActive(false);
        }
    }
}
