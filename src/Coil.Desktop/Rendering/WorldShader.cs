namespace Coil.Desktop;

/// <summary>
/// GLSL 330 sources of the world's shader. Vertices come placed in the world and already lit
/// (<see cref="WorldLight"/>), so each triangle is one flat colour: the software rasteriser sets
/// up one output and runs a fragment shader that only copies it.
/// </summary>
internal static class WorldShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
