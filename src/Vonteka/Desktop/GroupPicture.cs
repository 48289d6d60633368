using System.Numerics;
using Raylib_cs;
using Vonteka.Platform;
using ClipRect = Vonteka.Desktop.SceneRenderer.ClipRect;

namespace Vonteka.Desktop;

/// <summary>
/// A node with an image whose first children are at least <see cref="MinMembers"/> plain images
/// (no children, label or mask of their own), such as the board's background and its faint boxes,
/// is drawn as one quad of a picture of them: composed once in target pixels, and again only when
/// they change among themselves. When the node only moves (the board's bounce) the same picture
/// is drawn where it now is; at the place it was composed for it lands on whole pixels. The nodes
/// themselves stay as they are: this is how they are drawn, not what the scene holds.
/// </summary>
sealed class GroupPicture : IDisposable
{
    const int MinMembers = 16;
    /// <summary>Clear pixels kept around the members, so that the picture's own edge is never sampled.</summary>
    const int Margin = 2;

    public static readonly ClipRect Unclipped = new(-(1 << 24), -(1 << 24), 1 << 25, 1 << 25);

    readonly QuadList composed = new();
    readonly QuadList placed = new();
    /// <summary>The node's place in the pixel it was composed at.</summary>
    Vector2 composedPhase;
    Vector2 origin;

    /// <summary>The members' quads this frame, relative to the node's place.</summary>
    public QuadList Quads { get; } = new();
    public RenderTexture2D Picture { get; private set; }
    public int Width => Picture.Texture.Width;
    public int Height => Picture.Texture.Height;
    /// <summary>Counts the pictures composed, so that a layer that holds the old one sees the change.</summary>
    public int Version { get; private set; }

    /// <summary>How many of the node's first children are drawn with it; 0 when it is drawn as usual.</summary>
    public static int Members(Node node)
    {
        if (node.Image == null || node.Label != null || node.Clips) return 0;
        var children = node.Children;
        int n = 0;
        while (n < children.Count && children[n] is { Image: not null, Label: null, Clips: false } child && child.Children.Count == 0) n++;
        return n >= MinMembers ? n : 0;
    }

    /// <summary>Whether the members are drawn otherwise than in the picture.</summary>
    public bool Changed()
    {
        var now = Quads.All;
        var had = composed.All;
        if (Picture.Id == 0 || now.Length != had.Length) return true;
        for (int i = 0; i < now.Length; i++)
            if (!now[i].SameAs(had[i])) return true;
        return false;
    }

    /// <summary>
    /// Draws the members into the picture for the node at <paramref name="at"/> (target pixels),
    /// over clear, with <paramref name="draw"/>, then goes back to drawing into <paramref name="target"/>
    /// (the window when null).
    /// </summary>
    public void Compose(Vector2 at, RenderTexture2D? target, Action<QuadList> draw)
    {
        var now = Quads.All;
        if (now.Length == 0) return;
        var phase = at - new Vector2(MathF.Floor(at.X), MathF.Floor(at.Y));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var q in now)
        {
            min = Vector2.Min(min, Vector2.Min(Vector2.Min(q.A, q.B), Vector2.Min(q.C, q.D)));
            max = Vector2.Max(max, Vector2.Max(Vector2.Max(q.A, q.B), Vector2.Max(q.C, q.D)));
        }
        // Whole pixels from the node's place to the picture's corner.
        origin = new Vector2(MathF.Floor(min.X + phase.X) - Margin, MathF.Floor(min.Y + phase.Y) - Margin);
        int width = (int)MathF.Ceiling(max.X + phase.X) + Margin - (int)origin.X;
        int height = (int)MathF.Ceiling(max.Y + phase.Y) + Margin - (int)origin.Y;
        if (Picture.Id == 0 || Width != width || Height != height)
        {
            if (Picture.Id != 0) Raylib.UnloadRenderTexture(Picture);
            Picture = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(Picture.Texture, TextureFilter.Bilinear);
        }
        var shift = phase - origin;
        var all = new ClipRect(0, 0, width, height);
        placed.Clear();
        foreach (ref readonly var q in now)
        {
            var p = q;
            p.A += shift;
            p.B += shift;
            p.C += shift;
            p.D += shift;
            p.Clip = all;
            placed.Add(p);
        }
        Raylib.BeginTextureMode(Picture);
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        draw(placed);
        Raylib.EndTextureMode();
        if (target is { } picture) Raylib.BeginTextureMode(picture);
        composed.Clear();
        foreach (ref readonly var q in now) composed.Add(q);
        composedPhase = phase;
        Version++;
    }

    /// <summary>The picture's top left corner in target pixels for the node at <paramref name="at"/>: whole pixels where it was composed.</summary>
    public Vector2 Corner(Vector2 at) => at - composedPhase + origin;

    public void Dispose()
    {
        if (Picture.Id != 0) Raylib.UnloadRenderTexture(Picture);
        Picture = default;
    }
}
