using System.Numerics;
using Coil.Engine;
using Raylib_cs;
using Camera = Coil.Engine.Camera;

namespace Coil.Desktop;

/// <summary>
/// Draws the scene's world: every active <see cref="ShapeView"/> and the particles of every
/// active <see cref="ParticleEmitter"/>, through an orthographic camera built from the scene's
/// main camera, flat-shaded by one directional light.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly MeshCache meshes = new();
    private readonly WorldMesh mesh;
    private readonly WorldBatch batch;
    private float pixelsPerUnit;

    public WorldRenderer()
    {
        mesh = new WorldMesh(WorldBatch.FirstCapacity);
        batch = new WorldBatch(mesh);
    }

    /// <param name="width">Width in pixels of the area drawn into (the viewport, not the window).</param>
    /// <param name="height">Its height in pixels.</param>
    public void Draw(Scene scene, int width, int height)
    {
        var cam = scene.MainCamera;
        if (cam == null || cam.GameObject.IsDestroyed || !cam.GameObject.ActiveInHierarchy) return;
        BeginOrthographic(cam, width / (float)height);
        pixelsPerUnit = cam.OrthographicSize > 0 ? height / (2 * cam.OrthographicSize) : 0;
        Rlgl.DisableBackfaceCulling();
        batch.Begin(cam.Forward, Vector3.Normalize(RaylibConvert.Mirror(scene.LightDirection)));
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i]);
        batch.Flush();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    // BeginMode3D with the viewport's proportions: Raylib's own takes the whole window's, which
    // stretches the world when the canvas is letterboxed.
    private static void BeginOrthographic(Camera cam, float aspect)
    {
        var pos = RaylibConvert.Mirror(cam.Transform.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = cam.OrthographicSize, right = top * aspect;
        Rlgl.Ortho(-right, right, -top, top, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(pos, pos + RaylibConvert.Mirror(cam.Forward), RaylibConvert.Mirror(cam.Up)));
        Rlgl.EnableDepthTest();
    }

    private void DrawTree(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        Matrix4x4? world = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ShapeView view:
                    world ??= obj.Transform.WorldMatrix;
                    DrawShape(view, world.Value);
                    break;
                case ParticleEmitter emitter when emitter.Enabled:
                    DrawParticles(emitter);
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i]);
    }

    private void DrawShape(ShapeView view, in Matrix4x4 world)
    {
        var m = view.Material;
        if (m.Color.A == 0) return;
        var size = view.Size;
        var placed = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(view.Offset) * world;
        // Round shapes far smaller on screen than their detail was chosen for get fewer segments.
        float radius = 0.5f * pixelsPerUnit * MathF.Max(MathF.Max(Row(placed.M11, placed.M12, placed.M13), Row(placed.M21, placed.M22, placed.M23)), Row(placed.M31, placed.M32, placed.M33));
        Draw(meshes.Get(view.Shape, ShapeMeshes.DetailFor(view.Detail, radius)), placed, m.Color, m.Emission, IsSolid(view.Shape));
    }

    private static float Row(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);

    private void DrawParticles(ParticleEmitter emitter)
    {
        var alive = emitter.Alive;
        if (alive.IsEmpty) return;
        var mesh = meshes.Get(ShapeKind.Cube, 0);
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly var p = ref alive[i];
            float life = p.Life > 0 ? 1 - p.Age / p.Life : 0;
            float size = emitter.Size * (0.4f + 0.6f * life);
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(p.Age * 6f) * Matrix4x4.CreateTranslation(p.Position);
            Draw(mesh, world, emitter.Color.WithAlpha(emitter.Color.Alpha * Math.Clamp(life * 1.5f, 0, 1)), 0.8f, solid: true);
        }
    }

    private void Draw(ShapeMeshes.TriangleList shape, in Matrix4x4 engineWorld, Coil.Engine.Color color, float emission, bool solid) =>
        batch.Add(shape, engineWorld, color, emission, solid);

    // Closed and convex: from outside, a face that looks away is always behind one that looks on.
    private static bool IsSolid(ShapeKind shape) => shape is ShapeKind.Cube or ShapeKind.Sphere or ShapeKind.Icosphere or ShapeKind.Cylinder or ShapeKind.Cone;

    public void Dispose()
    {
        batch.Dispose();
        mesh.Dispose();
    }
}
