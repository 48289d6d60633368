using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// Samples pixel art by the area its screen pixel covers, in one bilinear tap: the footprint of
/// the pixel in texels (from fwidth) picks a box-filtered mip level where it is under two texels,
/// and the tap is placed so that only the texel edges inside the footprint blend. At and above one
/// pixel per texel that is exactly the pixel's area (sharp bilinear): no row or column drops out and
/// no edge is softer than one pixel. Between one and two texels per pixel it is a tent a little
/// wider than the footprint, which keeps every row and column at the cost of one tap, where an
/// exact box would need four. Textures are premultiplied and clamp to a clear border, so a quad
/// drawn a pixel larger than its sprite antialiases the sprite's own outline.
/// </summary>
static class PixelArtShader
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            vec2 size0 = vec2(textureSize(texture0, 0));
            vec2 footprint0 = max(fwidth(fragTexCoord * size0), vec2(1e-5));
            float top = floor(log2(max(size0.x, size0.y)));
            float lod = clamp(floor(log2(max(footprint0.x, footprint0.y))), 0.0, top);
            vec2 size = vec2(textureSize(texture0, int(lod)));
            vec2 f = footprint0 * size / size0;
            // Texel i+1's share of a footprint centred d past texel i's centre.
            vec2 e = fragTexCoord * size - 0.5;
            vec2 i = floor(e);
            vec2 w = clamp((e - i - 0.5) / f + 0.5, 0.0, 1.0);
            vec4 c = textureLod(texture0, (i + 0.5 + w) / size, lod);
            vec4 tint = fragColor * colDiffuse;
            finalColor = c * vec4(tint.rgb * tint.a, tint.a);
        }
        """;

    /// <summary>Compiles the shader; needs the window's GL context.</summary>
    public static Shader Load() => Raylib.LoadShaderFromMemory(Vertex, Fragment);
}
