using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// The world's vertices on the GPU: one interleaved buffer (position, lit colour) in one vertex
/// array, drawn by the world shader. The buffer is made without data, so only the part a frame
/// writes is ever touched.
/// </summary>
internal sealed unsafe class WorldMesh : IWorldVertexSink, IDisposable
{
    // GL enums and the window library's attribute locations, as its shaders bind them.
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const uint PositionAt = 0, ColorAt = 3;

    private readonly Shader shader;
    private readonly int mvpLoc;
    private readonly uint vertexArray;
    private uint buffer;

    public WorldMesh(int capacity)
    {
        shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        vertexArray = Rlgl.LoadVertexArray();
        Allocate(capacity);
    }

    public int Capacity { get; private set; }

    private void Allocate(int vertices)
    {
        Capacity = vertices;
        Rlgl.EnableVertexArray(vertexArray);
        buffer = Rlgl.LoadVertexBuffer(null, vertices * sizeof(WorldVertex), true);
        Rlgl.SetVertexAttribute(PositionAt, 3, GlFloat, false, sizeof(WorldVertex), 0);
        Rlgl.EnableVertexAttribute(PositionAt);
        Rlgl.SetVertexAttribute(ColorAt, 4, GlUnsignedByte, true, sizeof(WorldVertex), 12);
        Rlgl.EnableVertexAttribute(ColorAt);
        Rlgl.DisableVertexArray();
    }

    public void Reserve(int vertices)
    {
        if (vertices <= Capacity) return;
        Rlgl.UnloadVertexBuffer(buffer);
        Allocate(vertices);
    }

    public void Write(ReadOnlySpan<WorldVertex> vertices, int at)
    {
        fixed (WorldVertex* data = vertices) Rlgl.UpdateVertexBuffer(buffer, data, vertices.Length * sizeof(WorldVertex), at * sizeof(WorldVertex));
    }

    /// <summary>Draws with the current modelview and projection.</summary>
    public void Draw(int first, int vertices, bool opaque)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(vertexArray);
        // Blending an opaque colour gives the colour itself; the software rasteriser then reads
        // and mixes no pixel behind it.
        if (opaque) Rlgl.DisableColorBlend();
        Rlgl.DrawVertexArray(first, vertices);
        if (opaque) Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(buffer);
        Rlgl.UnloadVertexArray(vertexArray);
        Raylib.UnloadShader(shader);
    }
}
