namespace Coil.Desktop;

/// <summary>GLSL 330 sources of the desktop renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// Flat-shaded world: one face normal per triangle, one directional light, sky/ground ambient.
    /// Vertices come already placed in the world, each with its colour and its emission (first
    /// texture coordinate), so a whole frame of shapes is one draw.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragEmission;
        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragEmission = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        flat in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in float fragEmission;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            float ambient = mix(0.38, 0.55, n.y * 0.5 + 0.5);
            float light = ambient + 0.62 * direct;
            light = mix(light, 1.1, clamp(fragEmission, 0.0, 1.0));
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    /// <summary>
    /// Rounded rectangles with a vertical two-colour fill and an optional outline, edges smoothed
    /// by a signed distance; drawn over a quad whose texture coordinates run 0..1 (top-left 0 0).
    /// It reads the vertex colour (white) as the text shader does: with the same inputs the
    /// software rasteriser compiles one triangle set-up routine for both.
    /// </summary>
    public const string PanelFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 size;
        uniform float radius;
        uniform float outline;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec2 p = fragTexCoord * size - size * 0.5;
            float d = roundedBox(p, size * 0.5, radius);
            float cover = clamp(0.5 - d, 0.0, 1.0);
            vec4 fill = mix(topColor, bottomColor, fragTexCoord.y);
            if (outline > 0.0)
            {
                float inner = clamp(0.5 - (d + outline), 0.0, 1.0);
                fill = mix(outlineColor, fill, inner);
            }
            finalColor = vec4(fill.rgb, fill.a * cover) * fragColor;
        }
        """;

    /// <summary>
    /// Text from a one-channel atlas (read as r r r 1): white with the coverage as alpha, times the
    /// tint, the same arithmetic as the library's shader on a white-and-alpha atlas.
    /// </summary>
    public const string CoverageTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).r);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;
}
