using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// Samples pixel art by the area its screen pixel covers. The pixel's footprint in texels (from
/// fwidth) picks a box-filtered mip level where it is under two texels. Two programs, chosen per
/// quad by <see cref="Footprint"/> since a software rasteriser pays for both sides of a branch:
/// <list type="bullet">
/// <item><see cref="OneTap"/>: one bilinear tap placed so that only the texel edges inside the
/// footprint blend. At and above one pixel per texel that is exactly the pixel's area (sharp
/// bilinear): no row or column drops out and no edge is softer than one pixel; up to 1.5 texels per
/// pixel, a tent a little wider than the footprint. The default window (about 0.75 pixels per unit,
/// 1.34 texels per pixel for sprites drawn one texel per unit) draws everything this way.</item>
/// <item><see cref="FourTaps"/>: past 1.5 texels per pixel, where that tent would blur, four taps
/// give each of the footprint's up to 3 × 3 texels its exact share.</item>
/// </list>
/// Textures are premultiplied and clamp to a clear border, so a quad drawn a pixel larger than its
/// sprite antialiases the sprite's own outline.
/// </summary>
static class PixelArtShader
{
    /// <summary>Texels per pixel (at the chosen mip level) past which one tap is not enough.</summary>
    public const float OneTapLimit = 1.5f;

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

    /// <summary>The level and footprint both programs start from, and the premultiplied tint they end with.</summary>
    const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        float lod;
        vec2 size;
        vec2 f;

        void footprint()
        {
            vec2 size0 = vec2(textureSize(texture0, 0));
            vec2 footprint0 = max(fwidth(fragTexCoord * size0), vec2(1e-5));
            float top = floor(log2(max(size0.x, size0.y)));
            lod = clamp(floor(log2(max(footprint0.x, footprint0.y))), 0.0, top);
            size = vec2(textureSize(texture0, int(lod)));
            f = min(footprint0 * size / size0, vec2(2.0));
        }

        vec4 tinted(vec4 c)
        {
            vec4 tint = fragColor * colDiffuse;
            return c * vec4(tint.rgb * tint.a, tint.a);
        }
        """;

    const string OneTapMain = """

        void main()
        {
            footprint();
            // Texel i+1's share of the footprint, texel i being the one whose centre lies just before.
            vec2 e = fragTexCoord * size - 0.5;
            vec2 i = floor(e);
            vec2 w = clamp((e - i - 0.5) / f + 0.5, 0.0, 1.0);
            finalColor = tinted(textureLod(texture0, (i + 0.5 + w) / size, lod));
        }
        """;

    const string FourTapsMain = """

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
            footprint();
            vec2 t = fragTexCoord * size;
            vec2 ax, wx, ay, wy;
            boxTaps(t.x, f.x, ax, wx);
            boxTaps(t.y, f.y, ay, wy);
            finalColor = tinted(wx.x * wy.x * textureLod(texture0, vec2(ax.x, ay.x) / size, lod)
                + wx.y * wy.x * textureLod(texture0, vec2(ax.y, ay.x) / size, lod)
                + wx.x * wy.y * textureLod(texture0, vec2(ax.x, ay.y) / size, lod)
                + wx.y * wy.y * textureLod(texture0, vec2(ax.y, ay.y) / size, lod));
        }
        """;

    /// <summary>Compiles the one-tap program; needs the window's GL context.</summary>
    public static Shader OneTap() => Raylib.LoadShaderFromMemory(Vertex, Common + OneTapMain);

    /// <summary>Compiles the four-tap program; needs the window's GL context.</summary>
    public static Shader FourTaps() => Raylib.LoadShaderFromMemory(Vertex, Common + FourTapsMain);

    /// <summary>
    /// The larger footprint of a target pixel in texels, as the shader finds it (fwidth), at the mip
    /// level it picks: <paramref name="texelsPerUnitX"/> and Y along the quad's axes, and the quad's
    /// 2 × 2 transform from its units to target pixels (row vectors).
    /// </summary>
    public static float Footprint(float m11, float m12, float m21, float m22, float texelsPerUnitX, float texelsPerUnitY, int width, int height)
    {
        float det = m11 * m22 - m12 * m21;
        if (MathF.Abs(det) < 1e-12f) return 0;
        // Units per pixel: the inverse transform's columns.
        float fu = texelsPerUnitX * (MathF.Abs(m22) + MathF.Abs(m21)) / MathF.Abs(det);
        float fv = texelsPerUnitY * (MathF.Abs(m12) + MathF.Abs(m11)) / MathF.Abs(det);
        float f = MathF.Max(fu, fv);
        float top = MathF.Floor(MathF.Log2(Math.Max(width, height)));
        float lod = Math.Clamp(MathF.Floor(MathF.Log2(MathF.Max(f, 1e-5f))), 0, top);
        return f / MathF.Pow(2, lod);
    }
}
