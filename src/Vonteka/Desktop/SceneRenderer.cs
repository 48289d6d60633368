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
    /// <summary>The pass so far: every quad in drawing order, issued at <see cref="End"/>.</summary>
    readonly QuadList quads = new();
    /// <summary>Where the quads drawn now go: the pass, or a group being composed.</summary>
    QuadList recording;
    readonly Dictionary<Node, GroupPicture> groups = new();
    readonly Action<QuadList> composeGroup;
    readonly QuadLayer layer = new();
    Shader oneTap, fourTaps;
    uint program, recordedProgram;
    // The node whose quads are being recorded, and the number of its next one.
    Node? drawer;
    int piece;
    readonly Action replayLayer;
    Texture2D blank;
    bool loaded;
    readonly PictureDecoder pictures;

    /// <summary>Where the renderer takes its pictures from.</summary>
    public PictureDecoder Pictures => pictures;

    /// <param name="pictures">The game's pictures, decoded ahead; without it each is decoded when first drawn.</param>
    public SceneRenderer(PictureDecoder? pictures = null)
    {
        this.pictures = pictures ?? new PictureDecoder();
        replayLayer = () => Replay(inLayer: true);
        composeGroup = list => Replay(list, inLayer: null);
        recording = quads;
    }

    internal readonly record struct ClipRect(int X, int Y, int Width, int Height)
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

    /// <summary>
    /// Whether the passes into the window keep what has not changed in a layer (<see cref="QuadLayer"/>);
    /// off for pictures (screenshots), which are drawn quad by quad.
    /// </summary>
    public bool Layered { get; set; }

    /// <summary>
    /// Whether a node with many plain children (the board's background and its boxes) is drawn as one
    /// picture of them (<see cref="GroupPicture"/>); on unless a check needs every quad drawn.
    /// </summary>
    public bool Composes { get; set; } = true;

    /// <summary>The picture the passes draw into, when not the window: composing a group draws elsewhere and comes back to it.</summary>
    public RenderTexture2D? Target { get; set; }

    /// <summary>Window passes that drew the layer's picture anew, and those that showed it as it was.</summary>
    public (long Built, long Shown) LayerUse => layer.Use;

    /// <summary>Starts a pass of one or more trees, each placed on its own (the screen view draws its layers so).</summary>
    public void Begin()
    {
        EnsureLoaded();
        clips.Clear();
        quads.Clear();
        recordedProgram = oneTap.Id;
        if (FreeReleasedPictures()) layer.Forget();
        ForgetDestroyedGroups();
        Raylib.BeginShaderMode(oneTap);
        program = oneTap.Id;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Draws what the pass recorded: into the window through the layer when <see cref="Layered"/>, else quad by quad.</summary>
    public void End()
    {
        if (Layered && layer.Choose(quads.All, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
            && (layer.Holds ? layer.Show(ref program) : layer.Build(quads.All, replayLayer)))
            Replay(inLayer: false);
        else Replay(inLayer: null);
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
        drawer = node;
        piece = 0;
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
        int grouped = Composes ? GroupPicture.Members(node) : 0;
        if (grouped > 0) DrawGroup(node, toTarget, grouped);
        else if (node.Image != null || node.Label != null)
        {
            drawer = node;
            piece = 0;
            var drawing = DrawingToLocal * toTarget;
            if (node.Image != null) DrawImage(node.Image, node.Size, drawing);
            if (node.Label != null) DrawLabel(node.Label, node.Size, drawing);
        }
        if (node.Clips) PushClip(Bounds(toTarget, node.Size));
        var children = node.Children;
        for (int i = grouped; i < children.Count; i++) DrawNode(children[i], toTarget);
        if (node.Clips) PopClip();
    }

    /// <summary>
    /// A node's image and its first <paramref name="members"/> children (<see cref="GroupPicture"/>)
    /// as one quad of their picture, composed again only when they change among themselves.
    /// </summary>
    void DrawGroup(Node node, in Matrix3x2 toTarget, int members)
    {
        if (!groups.TryGetValue(node, out var group)) groups[node] = group = new GroupPicture();
        // The members' quads with the node's place taken out, and no scissor of their own.
        var relative = toTarget with { M31 = 0, M32 = 0 };
        var into = recording;
        recording = group.Quads;
        group.Quads.Clear();
        clips.Add(GroupPicture.Unclipped);
        drawer = node;
        piece = 0;
        DrawImage(node.Image!, node.Size, DrawingToLocal * relative);
        var children = node.Children;
        for (int i = 0; i < members; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            DrawImage(child.Image!, child.Size, DrawingToLocal * (child.LocalMatrix * relative));
        }
        clips.RemoveAt(clips.Count - 1);
        recording = into;
        var at = new Vector2(toTarget.M31, toTarget.M32);
        if (group.Changed()) group.Compose(at, Target, composeGroup);
        if (group.Picture.Id == 0) return;
        var corner = group.Corner(at);
        var clip = clips[^1];
        Vector2 a = corner, b = corner + new Vector2(0, group.Height), c = corner + new Vector2(group.Width, group.Height), d = corner + new Vector2(group.Width, 0);
        recording.Add(new DrawnQuad
        {
            Node = node,
            Piece = 0,
            Texture = group.Picture.Texture.Id,
            Program = oneTap.Id,
            Version = group.Version,
            Clip = clip,
            Tint = uint.MaxValue,
            A = a,
            B = b,
            C = c,
            D = d,
            // A render texture's rows run from the bottom.
            Uv = new Vector4(0, 1, 1, 0),
            Bounds = DrawnQuad.Cover(a, b, c, d, clip),
        });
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
            recordedProgram = f > PixelArtShader.OneTapLimit ? fourTaps.Id : oneTap.Id;
        }
        float iw = 1f / texture.Width, ih = 1f / texture.Height;
        var a = Vector2.Transform(new Vector2(dest.X, dest.Y), m);
        var b = Vector2.Transform(new Vector2(dest.X, dest.Y + dest.Height), m);
        var c = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y + dest.Height), m);
        var d = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y), m);
        var clip = clips[^1];
        recording.Add(new DrawnQuad
        {
            Node = drawer,
            Piece = piece++,
            Texture = texture.Id,
            Program = recordedProgram,
            Clip = clip,
            Tint = (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24),
            A = a,
            B = b,
            C = c,
            D = d,
            Uv = new Vector4(source.X * iw, source.Y * ih, (source.X + source.Width) * iw, (source.Y + source.Height) * ih),
            Bounds = DrawnQuad.Cover(a, b, c, d, clip),
        });
    }

    /// <summary>
    /// Issues recorded quads in their order, those whose layer flag is <paramref name="inLayer"/>
    /// (all of them when null): the scissor and the program change only where the next quad needs it.
    /// </summary>
    void Replay(bool? inLayer) => Replay(quads, inLayer);

    void Replay(QuadList list, bool? inLayer)
    {
        var all = list.All;
        ClipRect? scissor = null;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var q = ref all[i];
            if (inLayer is bool layer && q.InLayer != layer) continue;
            if (scissor != q.Clip)
            {
                scissor = q.Clip;
                Raylib.BeginScissorMode(q.Clip.X, q.Clip.Y, q.Clip.Width, q.Clip.Height);
            }
            Use(q.Program == fourTaps.Id ? fourTaps : oneTap);
            Emit(q);
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    static void Emit(in DrawnQuad q)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub((byte)q.Tint, (byte)(q.Tint >> 8), (byte)(q.Tint >> 16), (byte)(q.Tint >> 24));
        Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
        Rlgl.Vertex2f(q.A.X, q.A.Y);
        Rlgl.TexCoord2f(q.Uv.X, q.Uv.W);
        Rlgl.Vertex2f(q.B.X, q.B.Y);
        Rlgl.TexCoord2f(q.Uv.Z, q.Uv.W);
        Rlgl.Vertex2f(q.C.X, q.C.Y);
        Rlgl.TexCoord2f(q.Uv.Z, q.Uv.Y);
        Rlgl.Vertex2f(q.D.X, q.D.Y);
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

    void ForgetDestroyedGroups()
    {
        if (groups.Count == 0) return;
        foreach (var (node, group) in groups)
        {
            if (!node.IsDestroyed) continue;
            group.Dispose();
            groups.Remove(node);
        }
    }

    /// <summary>Frees the textures of released pictures; true when one went (its id may come back for another picture).</summary>
    bool FreeReleasedPictures()
    {
        if (pictureTextures.Count == 0) return false;
        foreach (var (sprite, _) in pictureTextures)
            if (sprite.IsReleased) releasedPictures.Add(sprite);
        foreach (var sprite in releasedPictures)
        {
            if (pictureTextures.Remove(sprite, out var texture) && texture.Id != 0) Raylib.UnloadTexture(texture);
        }
        bool any = releasedPictures.Count > 0;
        releasedPictures.Clear();
        return any;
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
    }

    void PopClip() => clips.RemoveAt(clips.Count - 1);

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
        layer.Dispose();
        foreach (var group in groups.Values) group.Dispose();
        groups.Clear();
        if (!loaded) return;
        Raylib.UnloadTexture(blank);
        Raylib.UnloadShader(oneTap);
        Raylib.UnloadShader(fourTaps);
        loaded = false;
    }
}
