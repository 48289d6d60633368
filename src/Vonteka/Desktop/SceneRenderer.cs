using System.Numerics;
using Raylib_cs;
using Vonteka.Platform;
using Color = Vonteka.Platform.Color;
using Image = Vonteka.Platform.Image;

namespace Vonteka.Desktop;

/// <summary>
/// Draws the node tree into the current render target, a separate pass over state the game left
/// in the nodes. Nodes draw in tree order (later siblings on top); an inactive node hides its whole
/// subtree. Each node is drawn in its own frame: its local units, y down from its centre, carried
/// to logical pixels by its world transform, so rotation, scale and mirroring apply to sprites,
/// nine-slices and glyphs alike, and nine-slice borders keep one sprite pixel per layout unit.
/// The per-frame path allocates nothing once every texture is loaded.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Turns a node's y-down drawing frame into its y-up local frame.</summary>
    static readonly Matrix3x2 DrawingToLocal = Matrix3x2.CreateScale(1, -1);

    readonly Dictionary<string, Texture2D> textures = new();
    readonly List<ClipRect> clips = new();

    readonly record struct ClipRect(int X, int Y, int Width, int Height)
    {
        public ClipRect Intersect(ClipRect o)
        {
            int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
            int right = Math.Min(X + Width, o.X + o.Width), bottom = Math.Min(Y + Height, o.Y + o.Height);
            return new ClipRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        }
    }

    /// <summary>Draws the tree under <paramref name="root"/> in logical pixels of <paramref name="space"/>.</summary>
    public void Draw(Node root, in ScreenSpace space)
    {
        clips.Clear();
        DrawNode(root, space.WorldToPixels);
    }

    void DrawNode(Node node, in Matrix3x2 parentToPixels)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var toPixels = node.LocalMatrix * parentToPixels;
        if (node.Image != null || node.Label != null)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToRaylib(DrawingToLocal * toPixels));
            if (node.Image != null) DrawImage(node.Image, node.Size);
            if (node.Label != null) DrawLabel(node.Label, node.Size);
            Rlgl.PopMatrix();
        }
        if (node.Clips) PushClip(Bounds(toPixels, node.Size));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], toPixels);
        if (node.Clips) PopClip();
    }

    void DrawImage(Image image, Vector2 size)
    {
        var tint = ToRaylib(image.Color);
        if (tint.A == 0) return;
        var dest = new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var texture = TextureOf(sprite, TextureFilter.Point);
        if (texture.Id == 0) return;
        var border = image.Type == ImageType.Sliced ? sprite.Border : default;
        Span<(SliceRect source, SliceRect dest)> pieces = stackalloc (SliceRect, SliceRect)[9];
        int count = NineSlice.Compute(texture.Width, texture.Height, border, size.X, size.Y, pieces);
        for (int i = 0; i < count; i++)
        {
            var (src, dst) = pieces[i];
            Raylib.DrawTexturePro(texture, new Rectangle(src.X, src.Y, src.Width, src.Height),
                new Rectangle(dest.X + dst.X, dest.Y + dst.Y, dst.Width, dst.Height), Vector2.Zero, 0, tint);
        }
    }

    void DrawLabel(Label label, Vector2 box)
    {
        var font = label.Font;
        var tint = ToRaylib(label.Color);
        string text = TextLayout.Wrapped(label, box.X);
        if (font == null || text.Length == 0 || tint.A == 0) return;
        var atlas = TextureOf(font.Atlas, TextureFilter.Bilinear);
        if (atlas.Id == 0) return;
        int lines = TextLayout.LineCount(text);
        int line = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var (x, y) = TextLayout.LineOrigin(label, box.X, box.Y, line, lines, i - start);
            DrawGlyphs(font, atlas, text, start, i - start, x, -y, label.FontSize, tint);
            line++;
            start = i + 1;
        }
    }

    /// <summary>
    /// One line: glyph cells one em apart from the centre of the first (drawing frame, y down). The
    /// atlas is filtered, so each cell is sampled half a texel inside its edges: otherwise the ink of
    /// the neighbouring glyphs bleeds in as faint lines beside and under the letters.
    /// </summary>
    static void DrawGlyphs(BitmapFont font, Texture2D atlas, string text, int start, int length, float x, float y, float em, Raylib_cs.Color tint)
    {
        int cell = font.Cell;
        for (int k = 0; k < length; k++)
        {
            if (!font.TryGlyph(text[start + k], out int column, out int row)) continue;
            var source = new Rectangle(column * cell + 0.5f, row * cell + 0.5f, cell - 1, cell - 1);
            var dest = new Rectangle(x + k * em - em / 2, y - em / 2, em, em);
            Raylib.DrawTexturePro(atlas, source, dest, Vector2.Zero, 0, tint);
        }
    }

    Texture2D TextureOf(Sprite sprite, TextureFilter filter)
    {
        if (textures.TryGetValue(sprite.FilePath, out var texture)) return texture;
        texture = sprite.FilePath.Length > 0 ? Raylib.LoadTexture(sprite.FilePath) : default;
        if (Raylib.IsTextureValid(texture)) Raylib.SetTextureFilter(texture, filter);
        else Log.Write($"render: sprite \"{sprite.Path}\" has no picture that can be loaded; it is not drawn");
        textures[sprite.FilePath] = texture;
        return texture;
    }

    /// <summary>The node's rectangle in logical pixels, as the axis-aligned box around it.</summary>
    static ClipRect Bounds(in Matrix3x2 toPixels, Vector2 size)
    {
        float hx = size.X / 2, hy = size.Y / 2;
        var a = Vector2.Transform(new Vector2(-hx, -hy), toPixels);
        var b = Vector2.Transform(new Vector2(hx, -hy), toPixels);
        var c = Vector2.Transform(new Vector2(hx, hy), toPixels);
        var d = Vector2.Transform(new Vector2(-hx, hy), toPixels);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Round(min.X), y0 = (int)MathF.Round(min.Y);
        return new ClipRect(x0, y0, Math.Max(0, (int)MathF.Round(max.X) - x0), Math.Max(0, (int)MathF.Round(max.Y) - y0));
    }

    /// <summary>Masks nest: what is drawn under an inner mask lies inside every outer one as well.</summary>
    void PushClip(ClipRect rect)
    {
        if (clips.Count > 0) rect = rect.Intersect(clips[^1]);
        clips.Add(rect);
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
    }

    void PopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var outer = clips[^1];
        Raylib.BeginScissorMode(outer.X, outer.Y, outer.Width, outer.Height);
    }

    /// <summary>A 2D affine transform (row vectors) as Raylib's column-vector matrix.</summary>
    static Matrix4x4 ToRaylib(in Matrix3x2 m) => new(
        m.M11, m.M21, 0, m.M31,
        m.M12, m.M22, 0, m.M32,
        0, 0, 1, 0,
        0, 0, 0, 1);

    static Raylib_cs.Color ToRaylib(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
