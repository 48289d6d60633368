using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vonteka.Platform;
using ClipRect = Vonteka.Desktop.SceneRenderer.ClipRect;

namespace Vonteka.Desktop;

/// <summary>One quad of a pass as it goes to the GPU: target pixels, texture, program, scissor and tint.</summary>
struct DrawnQuad
{
    /// <summary>The node that drew it and its number among that node's quads: the quad's identity from frame to frame.</summary>
    public Node? Node;
    public int Piece;
    public uint Texture, Program, Tint;
    /// <summary>Which picture a texture that is drawn again (a group's) holds.</summary>
    public int Version;
    public ClipRect Clip;
    public Vector2 A, B, C, D;
    public Vector4 Uv;
    /// <summary>The pixels it can touch: its corners' box, a pixel wider each way, inside its scissor.</summary>
    public ClipRect Bounds;
    /// <summary>Frames in a row it has been drawn exactly so.</summary>
    public int Unchanged;
    public bool InLayer;

    public readonly bool SameAs(in DrawnQuad o) =>
        Texture == o.Texture && Program == o.Program && Tint == o.Tint && Version == o.Version && Clip == o.Clip
        && A == o.A && B == o.B && C == o.C && D == o.D && Uv == o.Uv;

    public static ClipRect Cover(Vector2 a, Vector2 b, Vector2 c, Vector2 d, ClipRect clip)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        int x1 = (int)MathF.Ceiling(max.X) + 1, y1 = (int)MathF.Ceiling(max.Y) + 1;
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)).Intersect(clip);
    }
}

/// <summary>The quads of a pass in drawing order, in storage kept from pass to pass.</summary>
sealed class QuadList
{
    DrawnQuad[] items = new DrawnQuad[512];
    int count;

    public Span<DrawnQuad> All => items.AsSpan(0, count);

    public void Clear() => count = 0;

    public void Add(in DrawnQuad quad)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = quad;
    }
}

/// <summary>
/// What has not changed, drawn once. The quads drawn exactly alike for <see cref="SettleFrames"/>
/// frames, over which nothing drawn before them in the pass is still changing, go into a picture of
/// the window's size, drawn once (into the window over its black, and copied from there) and shown
/// each frame with one copy without blending; the rest are drawn on top in their order. At every pixel the layer's quads come before
/// all the others in drawing order, so the window shows the same bytes as when each quad is drawn.
/// The picture is drawn again when the set of its quads, or one of them, changes. It follows only
/// what the quads are in window pixels, so it holds for any placement of the screen in the window.
/// </summary>
sealed class QuadLayer : IDisposable
{
    /// <summary>A quad joins the layer once unchanged this many frames (about half a second at 60 a second).</summary>
    const int SettleFrames = 30;
    /// <summary>The layer is used only when its quads cover at least this many windows' worth of pixels: its copy costs about one.</summary>
    const float MinCover = 1f;
    /// <summary>Settled quads outside the picture covering this share of the window are worth drawing it again.</summary>
    const float JoinShare = 0.5f;
    /// <summary>The window is cut into this many cells a side to find what lies under a changing quad.</summary>
    const int Cells = 64;

    const string CopyProgram = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // The picture's rows run from the top, the window's from the bottom.
            ivec2 size = textureSize(texture0, 0);
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.x, size.y - 1 - int(gl_FragCoord.y)), 0);
        }
        """;

    readonly record struct QuadId(Node? Node, int Piece);

    struct History
    {
        public DrawnQuad Last;
        public int Unchanged;
        public long Seen;
    }

    readonly Dictionary<QuadId, History> histories = new();
    readonly bool[] changing = new bool[Cells * Cells];
    readonly QuadList built = new();
    Texture2D picture;
    Shader copy;
    long frame;
    bool valid;

    /// <summary>Frames whose picture was drawn anew, and frames that showed it as it was.</summary>
    public (long Built, long Shown) Use { get; private set; }
    int width, height;

    /// <summary>
    /// Marks the quads of this pass that belong in the layer; false when the layer is not worth
    /// showing (too little in it), and then the pass draws every quad. The picture's own quads stay
    /// while they are unchanged and nothing changing lies under them; it is drawn anew when one of
    /// them changes, or when what has settled outside it covers half a window.
    /// </summary>
    public bool Choose(Span<DrawnQuad> quads, int targetWidth, int targetHeight)
    {
        frame++;
        Remember(quads);
        if (targetWidth != width || targetHeight != height) valid = false;
        width = targetWidth;
        height = targetHeight;
        float cellWidth = MathF.Max(1, targetWidth / (float)Cells), cellHeight = MathF.Max(1, targetHeight / (float)Cells);
        long window = (long)targetWidth * targetHeight;
        long kept = 0, settled = 0;
        Holds = valid && Keep(quads, cellWidth, cellHeight, out kept, out settled) && settled < JoinShare * window;
        if (Holds) return kept >= MinCover * window;
        Array.Clear(changing);
        long covered = 0;
        for (int i = 0; i < quads.Length; i++)
        {
            ref var q = ref quads[i];
            q.InLayer = q.Unchanged >= SettleFrames && !Touches(q.Bounds, cellWidth, cellHeight, mark: false);
            if (q.InLayer) covered += Area(q.Bounds);
            else Touches(q.Bounds, cellWidth, cellHeight, mark: true);
        }
        return covered >= MinCover * window;
    }

    /// <summary>Whether the picture shows this pass's layer as it is, once <see cref="Choose"/> has run.</summary>
    public bool Holds { get; private set; }

    static long Area(ClipRect r) => (long)r.Width * r.Height;

    /// <summary>
    /// Marks the picture's quads as the layer, if each is still drawn, unchanged, in its order, with
    /// nothing changing under it; <paramref name="settled"/> is what could join it.
    /// </summary>
    bool Keep(Span<DrawnQuad> quads, float cellWidth, float cellHeight, out long kept, out long settled)
    {
        Array.Clear(changing);
        var had = built.All;
        int j = 0;
        kept = settled = 0;
        for (int i = 0; i < quads.Length; i++)
        {
            ref var q = ref quads[i];
            q.InLayer = j < had.Length && had[j].Node == q.Node && had[j].Piece == q.Piece && had[j].SameAs(q);
            if (q.InLayer)
            {
                if (Touches(q.Bounds, cellWidth, cellHeight, mark: false)) return false;
                kept += Area(q.Bounds);
                j++;
                continue;
            }
            if (q.Unchanged >= SettleFrames && !Touches(q.Bounds, cellWidth, cellHeight, mark: false)) settled += Area(q.Bounds);
            Touches(q.Bounds, cellWidth, cellHeight, mark: true);
        }
        return j == had.Length;
    }

    /// <summary>Counts each quad's unchanged frames against the same node's same quad last frame.</summary>
    void Remember(Span<DrawnQuad> quads)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            ref var q = ref quads[i];
            ref var h = ref CollectionsMarshal.GetValueRefOrAddDefault(histories, new QuadId(q.Node, q.Piece), out bool known);
            // A node drawn twice in one pass has no single history: its quads stay out of the layer.
            if (known && h.Seen == frame) h.Unchanged = -1;
            else if (known && h.Unchanged >= 0 && h.Last.SameAs(q)) h.Unchanged++;
            else h.Unchanged = 0;
            h.Last = q;
            h.Seen = frame;
            q.Unchanged = Math.Max(0, h.Unchanged);
        }
        if (histories.Count == quads.Length) return;
        foreach (var (id, h) in histories)
            if (h.Seen != frame) histories.Remove(id);
    }

    /// <summary>Whether a rectangle meets a cell where something changing is drawn; with <paramref name="mark"/>, marks its cells instead.</summary>
    bool Touches(ClipRect r, float cellWidth, float cellHeight, bool mark)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        int x0 = Math.Clamp((int)(r.X / cellWidth), 0, Cells - 1), x1 = Math.Clamp((int)((r.X + r.Width - 1) / cellWidth), 0, Cells - 1);
        int y0 = Math.Clamp((int)(r.Y / cellHeight), 0, Cells - 1), y1 = Math.Clamp((int)((r.Y + r.Height - 1) / cellHeight), 0, Cells - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (mark) changing[y * Cells + x] = true;
                else if (changing[y * Cells + x]) return true;
            }
        return false;
    }

    /// <summary>
    /// Draws the chosen quads into the window (cleared to black) with <paramref name="drawLayer"/>
    /// and keeps what it then shows as the picture: drawn where it is shown, the picture has the
    /// window's own bytes (the software GL draws some edge pixels into a separate target differently).
    /// </summary>
    public unsafe bool Build(Span<DrawnQuad> quads, Action drawLayer)
    {
        if (picture.Id == 0 || picture.Width != width || picture.Height != height)
        {
            if (picture.Id != 0) Rlgl.UnloadTexture(picture.Id);
            picture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        drawLayer();
        Rlgl.DrawRenderBatchActive();
        // Read back top row first: the copy program turns it over.
        var shown = Raylib.LoadImageFromScreen();
        bool fits = shown.Width == width && shown.Height == height;
        if (fits) Raylib.UpdateTexture(picture, shown.Data);
        Raylib.UnloadImage(shown);
        built.Clear();
        foreach (ref readonly var q in quads)
            if (q.InLayer) built.Add(q);
        valid = fits;
        Use = (Use.Built + 1, Use.Shown);
        return true;
    }

    /// <summary>Copies the picture over the whole target, pixel for pixel and without blending; the next quad's program is set again.</summary>
    public bool Show(ref uint program)
    {
        if (copy.Id == 0) copy = Raylib.LoadShaderFromMemory(null, CopyProgram);
        Raylib.BeginShaderMode(copy);
        program = copy.Id;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, height);
        Rlgl.Vertex2f(width, height);
        Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Use = (Use.Built, Use.Shown + 1);
        return true;
    }

    /// <summary>Starts over: a texture id the picture's quads name may now be another picture's.</summary>
    public void Forget()
    {
        histories.Clear();
        valid = false;
    }

    public void Dispose()
    {
        if (picture.Id != 0) Rlgl.UnloadTexture(picture.Id);
        picture = default;
        if (copy.Id != 0) Raylib.UnloadShader(copy);
        copy = default;
    }
}
