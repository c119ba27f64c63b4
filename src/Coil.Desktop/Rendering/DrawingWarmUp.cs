using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// Compiles the drawing code (and the page release just before it) on a worker while the main
/// thread builds the first scene, so the first frame does not wait for the just-in-time compiler
/// (about 20 ms of it). What runs without the window is run once: every shape built (with its builder's collections), a shape placed, a
/// label laid out. The rest is compiled without running. Code compiled ahead of time needs none.
/// </summary>
internal static class DrawingWarmUp
{
    public static void Start()
    {
        if (RuntimeFeature.IsDynamicCodeSupported) _ = Task.Run(Run);
    }

    internal static void Run()
    {
        var meshes = new MeshCache();
        foreach (var kind in Enum.GetValues<ShapeKind>()) meshes.Get(kind, 8);
        var cube = meshes.Get(ShapeKind.Cube, 0);
        int triangle = 0;
        WorldBatch.Place(cube, Matrix4x4.Identity, Matrix4x4.Identity, new WorldVertex[cube.VertexCount], -Vector3.UnitY, Coil.Engine.Color.White, 0, Vector3.UnitY, ref triangle);
        new LabelTextCache().Prepare(new Label { Text = "Warm\nup \u2026" }, 40, 100, new CountingMeasure());
        Compile(typeof(FrameRenderer));
        Compile(typeof(WorldRenderer));
        Compile(typeof(WorldBatch));
        Compile(typeof(WorldLight));
        Compile(typeof(WorldMesh));
        Compile(typeof(CanvasRenderer));
        Compile(typeof(PanelPainter));
        Compile(typeof(CanvasShader));
        Compile(typeof(TextQueue));
        Compile(typeof(LabelDraw));
        Compile(typeof(TextureCache));
        Compile(typeof(FontFace));
        Compile(typeof(RaylibConvert));
        Compile(typeof(ProgramPages));
    }

    private static void Compile([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(Declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    private sealed class CountingMeasure : ITextMeasure
    {
        public float Width(ReadOnlySpan<byte> utf8, float fontPixels) => utf8.Length * fontPixels / 2;
    }
}
