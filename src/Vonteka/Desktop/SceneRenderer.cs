using System.Numerics;
using Raylib_cs;
using Vonteka.Platform;
using Color = Vonteka.Platform.Color;
using Image = Vonteka.Platform.Image;

namespace Vonteka.Desktop;

/// <summary>
/// Draws the node tree straight into the current render target (the window, or a picture for a
/// screenshot), a separate pass over state the game left in the nodes. Nodes draw in tree order
/// (later siblings on top); an inactive node hides its whole subtree. Each node is drawn in its own
/// frame: its local units, y down from its centre, carried to target pixels by its world transform
/// and the letterbox, so rotation, scale and mirroring apply to sprites, nine-slices and glyphs
/// alike, and nine-slice borders keep one sprite pixel per layout unit. Every quad goes through
/// <see cref="PixelArtShader"/> with premultiplied alpha; a quad's outer edges reach one pixel past
/// the sprite into its clear border, so outlines are antialiased at fractional scales.
/// The per-frame path allocates nothing once every texture is loaded.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Turns a node's y-down drawing frame into its y-up local frame.</summary>
    static readonly Matrix3x2 DrawingToLocal = Matrix3x2.CreateScale(1, -1);

    // Texture wrap that reads clear outside the picture (rlgl passes the value to GL as it is).
    const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D;

    readonly Dictionary<string, Texture2D> textures = new();
    /// <summary>Textures of sprites made from decoded pixels, by sprite: uploaded once, freed on release.</summary>
    readonly Dictionary<Sprite, Texture2D> pictureTextures = new();
    readonly List<Sprite> releasedPictures = new();
    readonly List<ClipRect> clips = new();
    Shader oneTap, fourTaps;
    uint program;
    Texture2D blank;
    bool loaded;
    readonly PictureDecoder pictures;

    /// <param name="pictures">The game's pictures, decoded ahead; without it each is decoded when first drawn.</param>
    public SceneRenderer(PictureDecoder? pictures = null)
    {
        this.pictures = pictures ?? new PictureDecoder();
    }

    readonly record struct ClipRect(int X, int Y, int Width, int Height)
    {
        public ClipRect Intersect(ClipRect o)
        {
            int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
            int right = Math.Min(X + Width, o.X + o.Width), bottom = Math.Min(Y + Height, o.Y + o.Height);
            return new ClipRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        }
    }

    /// <summary>
    /// Draws the tree under <paramref name="root"/>: world units to logical pixels by
    /// <paramref name="space"/>, logical pixels into the target by <paramref name="box"/>, nothing
    /// outside the box. The caller has begun drawing into the target and cleared it.
    /// </summary>
    public void Draw(Node root, in ScreenSpace space, in Letterbox box)
    {
        Begin();
        var toTarget = space.WorldToPixels * Matrix3x2.CreateScale(box.Scale) * Matrix3x2.CreateTranslation(box.X, box.Y);
        DrawTree(root, toTarget, PixelRect.Around(box.X, box.Y, box.X + box.Width, box.Y + box.Height));
        End();
    }

    /// <summary>Starts a pass of one or more trees, each placed on its own (the screen view draws its layers so).</summary>
    public void Begin()
    {
        EnsureLoaded();
        clips.Clear();
        FreeReleasedPictures();
        Raylib.BeginShaderMode(oneTap);
        program = oneTap.Id;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// A node and everything under it (nothing when it or a parent is inactive): world units into
    /// the target by <paramref name="worldToTarget"/>, nothing outside <paramref name="clip"/>.
    /// Without <paramref name="own"/> only its children are drawn.
    /// </summary>
    public void DrawTree(Node node, in Matrix3x2 worldToTarget, PixelRect clip, bool own = true)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        PushClip(new ClipRect(clip.X, clip.Y, clip.Width, clip.Height));
        if (own) DrawNode(node, node.Parent is { } parent ? parent.WorldMatrix * worldToTarget : worldToTarget);
        else
        {
            var toTarget = node.WorldMatrix * worldToTarget;
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], toTarget);
        }
        PopClip();
    }

    /// <summary>A node's own image (not its children) stretched over a rectangle of the target: a backdrop over the whole window.</summary>
    public void DrawStretched(Node node, PixelRect rect)
    {
        if (node.Image == null || node.Size.X <= 0 || node.Size.Y <= 0) return;
        var m = Matrix3x2.CreateScale(rect.Width / node.Size.X, rect.Height / node.Size.Y)
            * Matrix3x2.CreateTranslation(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        PushClip(new ClipRect(rect.X, rect.Y, rect.Width, rect.Height));
        DrawImage(node.Image, node.Size, m);
        PopClip();
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        oneTap = PixelArtShader.OneTap();
        fourTaps = PixelArtShader.FourTaps();
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        blank = Upload(white);
        Raylib.UnloadImage(white);
    }

    void DrawNode(Node node, in Matrix3x2 parentToTarget)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var toTarget = node.LocalMatrix * parentToTarget;
        if (node.Image != null || node.Label != null)
        {
            var drawing = DrawingToLocal * toTarget;
            if (node.Image != null) DrawImage(node.Image, node.Size, drawing);
            if (node.Label != null) DrawLabel(node.Label, node.Size, drawing);
        }
        if (node.Clips) PushClip(Bounds(toTarget, node.Size));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], toTarget);
        if (node.Clips) PopClip();
    }

    void DrawImage(Image image, Vector2 size, in Matrix3x2 m)
    {
        var tint = ToRaylib(image.Color);
        if (tint.A == 0) return;
        var sprite = image.Sprite;
        if (sprite == null)
        {
            Quad(blank, m, new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y), new Rect(0, 0, 1, 1), Edges.All, tint);
            return;
        }
        var texture = TextureOf(sprite);
        if (texture.Id == 0) return;
        var border = image.Type == ImageType.Sliced ? sprite.Border : default;
        Span<(SliceRect source, SliceRect dest)> pieces = stackalloc (SliceRect, SliceRect)[9];
        int count = NineSlice.Compute(texture.Width, texture.Height, border, size.X, size.Y, pieces);
        for (int i = 0; i < count; i++)
        {
            var (src, dst) = pieces[i];
            // Only the sides on the sprite's outline reach into the clear border; inner seams meet.
            var outer = (dst.X <= 0 ? Edges.Left : 0) | (dst.X + dst.Width >= size.X ? Edges.Right : 0)
                | (dst.Y <= 0 ? Edges.Top : 0) | (dst.Y + dst.Height >= size.Y ? Edges.Bottom : 0);
            Quad(texture, m, new Rect(dst.X - size.X / 2, dst.Y - size.Y / 2, dst.Width, dst.Height),
                new Rect(src.X, src.Y, src.Width, src.Height), outer, tint);
        }
    }

    void DrawLabel(Label label, Vector2 box, in Matrix3x2 m)
    {
        var font = label.Font;
        var tint = ToRaylib(label.Color);
        string text = TextLayout.Wrapped(label, box.X);
        if (font == null || text.Length == 0 || tint.A == 0) return;
        var atlas = TextureOf(font.Atlas);
        if (atlas.Id == 0) return;
        int lines = TextLayout.LineCount(text);
        int line = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var (x, y) = TextLayout.LineOrigin(label, box.X, box.Y, line, lines, i - start);
            DrawGlyphs(font, atlas, m, text, start, i - start, x, -y, label.FontSize, tint);
            line++;
            start = i + 1;
        }
    }

    /// <summary>
    /// One line: glyph cells one em apart from the centre of the first (drawing frame, y down). Each
    /// glyph's quad reaches into its cell's clear margin, so the pixels two glyphs share get both.
    /// </summary>
    void DrawGlyphs(BitmapFont font, Texture2D atlas, in Matrix3x2 m, string text, int start, int length, float x, float y, float em, Raylib_cs.Color tint)
    {
        int cell = font.Cell, pad = font.Pad, inner = cell - 2 * pad;
        float margin = pad * em / inner;
        for (int k = 0; k < length; k++)
        {
            if (!font.TryGlyph(text[start + k], out int column, out int row)) continue;
            var source = new Rect(column * cell + pad, row * cell + pad, inner, inner);
            var dest = new Rect(x + k * em - em / 2, y - em / 2, em, em);
            Quad(atlas, m, dest, source, pad > 0 ? Edges.All : 0, tint, margin);
        }
    }

    [Flags]
    enum Edges { Left = 1, Right = 2, Top = 4, Bottom = 8, All = 15 }

    readonly record struct Rect(float X, float Y, float Width, float Height);

    /// <summary>
    /// One textured quad: <paramref name="dest"/> in the drawing frame carried by <paramref name="m"/>,
    /// <paramref name="source"/> in texels. The sides in <paramref name="grow"/> move out by one
    /// target pixel (at most <paramref name="margin"/> layout units), their texture coordinates with
    /// them, so the pixels the sprite's edge only partly covers are drawn with its clear border blended in.
    /// </summary>
    void Quad(Texture2D texture, in Matrix3x2 m, Rect dest, Rect source, Edges grow, Raylib_cs.Color tint, float margin = float.MaxValue)
    {
        if (grow != 0 && dest.Width > 0 && dest.Height > 0)
        {
            // Layout units per target pixel along each of the quad's axes.
            float ux = MathF.Min(margin, 1 / MathF.Max(new Vector2(m.M11, m.M12).Length(), 1e-6f));
            float uy = MathF.Min(margin, 1 / MathF.Max(new Vector2(m.M21, m.M22).Length(), 1e-6f));
            float sx = source.Width / dest.Width, sy = source.Height / dest.Height;
            float left = (grow & Edges.Left) != 0 ? ux : 0, right = (grow & Edges.Right) != 0 ? ux : 0;
            float top = (grow & Edges.Top) != 0 ? uy : 0, bottom = (grow & Edges.Bottom) != 0 ? uy : 0;
            dest = new Rect(dest.X - left, dest.Y - top, dest.Width + left + right, dest.Height + top + bottom);
            source = new Rect(source.X - left * sx, source.Y - top * sy, source.Width + (left + right) * sx, source.Height + (top + bottom) * sy);
        }
        if (dest.Width > 0 && dest.Height > 0)
        {
            float f = PixelArtShader.Footprint(m.M11, m.M12, m.M21, m.M22, source.Width / dest.Width, source.Height / dest.Height,
                texture.Width, texture.Height);
            Use(f > PixelArtShader.OneTapLimit ? fourTaps : oneTap);
        }
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        float u0 = source.X * iw, v0 = source.Y * ih, u1 = (source.X + source.Width) * iw, v1 = (source.Y + source.Height) * ih;
        var a = Vector2.Transform(new Vector2(dest.X, dest.Y), m);
        var b = Vector2.Transform(new Vector2(dest.X, dest.Y + dest.Height), m);
        var c = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y + dest.Height), m);
        var d = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>Switching programs ends the batch so far: only when the next quad needs the other one.</summary>
    void Use(Shader shader)
    {
        if (program == shader.Id) return;
        program = shader.Id;
        Raylib.BeginShaderMode(shader);
    }

    Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.Levels != null) return PictureTexture(sprite);
        if (textures.TryGetValue(sprite.FilePath, out var texture)) return texture;
        texture = default;
        if (sprite.FilePath.Length > 0)
        {
            var picture = pictures.Take(sprite.FilePath);
            if (picture.Width > 0) texture = Upload(picture);
            Raylib.UnloadImage(picture);
        }
        if (texture.Id == 0) Log.Write($"render: sprite \"{LogText.Shown(sprite.Path)}\" has no picture that can be loaded; it is not drawn");
        textures[sprite.FilePath] = texture;
        return texture;
    }

    /// <summary>
    /// A texture of a premultiplied picture uploaded with all its mip levels, and a clear border
    /// outside it; nothing (an id of 0) when the driver refuses it.
    /// </summary>
    static Texture2D Upload(in Raylib_cs.Image picture)
    {
        var texture = Raylib.LoadTextureFromImage(picture);
        if (!Raylib.IsTextureValid(texture)) return default;
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Rlgl.TextureParameters(texture.Id, WrapS, ClampToBorder);
        Rlgl.TextureParameters(texture.Id, WrapT, ClampToBorder);
        return texture;
    }

    /// <summary>A picture decoded by the game, uploaded with the levels made at its decode the first time it is drawn.</summary>
    unsafe Texture2D PictureTexture(Sprite sprite)
    {
        if (pictureTextures.TryGetValue(sprite, out var texture)) return texture;
        fixed (byte* levels = sprite.Levels)
        {
            texture = Upload(new Raylib_cs.Image
            {
                Data = levels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = MipChain.LevelCount(sprite.Width, sprite.Height),
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        if (texture.Id == 0) Log.Write($"render: picture \"{LogText.Shown(sprite.Path)}\" could not be uploaded; it is not drawn");
        pictureTextures[sprite] = texture;
        return texture;
    }

    void FreeReleasedPictures()
    {
        if (pictureTextures.Count == 0) return;
        foreach (var (sprite, _) in pictureTextures)
            if (sprite.IsReleased) releasedPictures.Add(sprite);
        foreach (var sprite in releasedPictures)
        {
            if (pictureTextures.Remove(sprite, out var texture) && texture.Id != 0) Raylib.UnloadTexture(texture);
        }
        releasedPictures.Clear();
    }

    /// <summary>The node's rectangle in target pixels, as the axis-aligned box around it.</summary>
    static ClipRect Bounds(in Matrix3x2 toTarget, Vector2 size)
    {
        // In target pixels the box's "bottom" edge is its top row: y grows downwards there.
        var box = WorldRect.Around(toTarget, size);
        int x0 = (int)MathF.Round(box.Left), y0 = (int)MathF.Round(box.Bottom);
        return new ClipRect(x0, y0, Math.Max(0, (int)MathF.Round(box.Right) - x0), Math.Max(0, (int)MathF.Round(box.Top) - y0));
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

    static Raylib_cs.Color ToRaylib(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        textures.Clear();
        foreach (var texture in pictureTextures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        pictureTextures.Clear();
        pictures.Dispose();
        if (!loaded) return;
        Raylib.UnloadTexture(blank);
        Raylib.UnloadShader(oneTap);
        Raylib.UnloadShader(fourTaps);
        loaded = false;
    }
}
