namespace Coil.Desktop;

/// <summary>GLSL 330 sources of the desktop renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The canvas: text, or with <c>PANEL</c> defined as 1 rounded rectangles: two programs from
    /// one source, since the software rasteriser runs both halves of a branch for every pixel.
    /// Text: the atlas holds each glyph's signed distance (128 on the outline, 64 a texel), turned
    /// into coverage over one screen pixel, so any size is as sharp as the window's pixels allow;
    /// white with the coverage as alpha, times the tint. Panels: a vertical two-colour fill and an
    /// optional outline, edges smoothed by a signed distance, over a quad whose texture coordinates
    /// run 0..1 (top-left 0 0) and whose vertex colour's red is the panel's index in <c>panels</c>
    /// (size, radius and outline width; top colour; bottom colour; outline colour). Both take the
    /// same inputs, so the software rasteriser compiles one triangle set-up for the two.
    /// </summary>
    public const string CanvasFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        #if PANEL
        uniform vec4 panels[MAX_PANELS];
        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            int at = 4 * int(fragColor.r * 255.0 + 0.5);
            vec2 size = panels[at].xy;
            float radius = panels[at].z;
            float outline = panels[at].w;
            vec4 topColor = panels[at + 1], bottomColor = panels[at + 2], outlineColor = panels[at + 3];
            vec2 p = fragTexCoord * size - size * 0.5;
            float d = roundedBox(p, size * 0.5, radius);
            float cover = clamp(0.5 - d, 0.0, 1.0);
            vec4 fill = mix(topColor, bottomColor, fragTexCoord.y);
            if (outline > 0.0)
            {
                float inner = clamp(0.5 - (d + outline), 0.0, 1.0);
                fill = mix(outlineColor, fill, inner);
            }
            finalColor = vec4(fill.rgb, fill.a * cover);
        }
        #else
        void main()
        {
            vec2 texels = fragTexCoord * vec2(textureSize(texture0, 0));
            float texelsPerPixel = max(0.5 * (length(dFdx(texels)) + length(dFdy(texels))), 1e-4);
            float distance = (texture(texture0, fragTexCoord).r * 255.0 - 128.0) / 64.0;
            float cover = clamp(distance / texelsPerPixel + 0.5, 0.0, 1.0);
            finalColor = vec4(1.0, 1.0, 1.0, cover) * colDiffuse * fragColor;
        }
        #endif
        """;
}
