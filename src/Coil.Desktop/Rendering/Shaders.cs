namespace Coil.Desktop;

/// <summary>GLSL 330 sources of the desktop renderer.</summary>
internal static class Shaders
{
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
