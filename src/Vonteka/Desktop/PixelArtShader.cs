using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// Samples pixel art by the area its screen pixel covers. The pixel's footprint in texels (from
/// fwidth) picks a box-filtered mip level where it is under two texels. Up to 1.5 texels one
/// bilinear tap is placed so that only the texel edges inside the footprint blend: at and above one
/// pixel per texel that is exactly the pixel's area (sharp bilinear), so no row or column drops out
/// and no edge is softer than one pixel; a little below it, a tent slightly wider than the footprint.
/// Past 1.5 texels, where that tent would blur, four taps cover the footprint's up to 3 × 3 texels
/// with their exact shares. The default window (about 0.75 pixels per unit, 1.34 texels per pixel)
/// takes the one-tap path for the sprites drawn one texel per unit. Textures are premultiplied and
/// clamp to a clear border, so a quad drawn a pixel larger than its sprite antialiases its outline.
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

        // One axis of a box of width f (up to 2 texels) centred at t: the left tap blends texels
        // k-1 and k, the right tap k and k+1; at = the taps' positions, weight = their shares.
        void boxTaps(float t, float f, out vec2 at, out vec2 weight)
        {
            float k = floor(t);
            float left = max(0.0, k - (t - 0.5 * f)) / f;
            float right = max(0.0, t + 0.5 * f - (k + 1.0)) / f;
            float middle = 1.0 - left - right;
            float share = left + right > 0.0 ? left / (left + right) : 0.5;
            float wl = left + middle * share, wr = right + middle * (1.0 - share);
            at = vec2(k - 0.5 + (wl > 0.0 ? middle * share / wl : 1.0),
                      k + 0.5 + (wr > 0.0 ? right / wr : 0.0));
            weight = vec2(wl, wr);
        }

        void main()
        {
            vec2 size0 = vec2(textureSize(texture0, 0));
            vec2 footprint0 = max(fwidth(fragTexCoord * size0), vec2(1e-5));
            float top = floor(log2(max(size0.x, size0.y)));
            float lod = clamp(floor(log2(max(footprint0.x, footprint0.y))), 0.0, top);
            vec2 size = vec2(textureSize(texture0, int(lod)));
            vec2 f = footprint0 * size / size0;
            vec4 c;
            if (max(f.x, f.y) <= 1.5)
            {
                // Texel i+1's share of the footprint, texel i being the one whose centre lies just before.
                vec2 e = fragTexCoord * size - 0.5;
                vec2 i = floor(e);
                vec2 w = clamp((e - i - 0.5) / f + 0.5, 0.0, 1.0);
                c = textureLod(texture0, (i + 0.5 + w) / size, lod);
            }
            else
            {
                vec2 t = fragTexCoord * size;
                vec2 ax, wx, ay, wy;
                boxTaps(t.x, f.x, ax, wx);
                boxTaps(t.y, f.y, ay, wy);
                c = wx.x * wy.x * textureLod(texture0, vec2(ax.x, ay.x) / size, lod)
                  + wx.y * wy.x * textureLod(texture0, vec2(ax.y, ay.x) / size, lod)
                  + wx.x * wy.y * textureLod(texture0, vec2(ax.x, ay.y) / size, lod)
                  + wx.y * wy.y * textureLod(texture0, vec2(ax.y, ay.y) / size, lod);
            }
            vec4 tint = fragColor * colDiffuse;
            finalColor = c * vec4(tint.rgb * tint.a, tint.a);
        }
        """;

    /// <summary>Compiles the shader; needs the window's GL context.</summary>
    public static Shader Load() => Raylib.LoadShaderFromMemory(Vertex, Fragment);
}
