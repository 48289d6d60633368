using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The shadows that hard drops leave on the node this component sits on (the board). All shadows of
/// a drop appear in the same frame and fade together, so a drop has one timed sequence: the alpha
/// goes from 64/255 to 0 over 0.2 s, and 0.3 s after the drop the shadows go. A shadow also goes as
/// soon as the cell that left it is destroyed. Shadow nodes that go leave the tree and are kept for
/// the next drop, so a drop creates no nodes once the first drops have been made.
/// </summary>
public sealed class ShadowTrail : Component
{
    public static readonly Color ShadowTint = new(0, 0, 0, 0.2509804f);
    const float FadeSeconds = 0.2f;
    const float LifeSeconds = 0.3f;
    /// <summary>As the scheduler's waits: frame times summed over many frames fall a hair short.</summary>
    const double Tolerance = 1e-5;

    readonly record struct Shadow(Node Node, Block Owner, int Drop);

    readonly List<Shadow> live = new();
    readonly Stack<Node> spare = new();
    int drop;
    long dropFrame = long.MinValue;

    /// <summary>Shadows on the node now.</summary>
    public int Count => live.Count;

    /// <summary>A shadow at the cell's current place, appended as the node's last child.</summary>
    public Node Leave(Block owner)
    {
        var clock = Node.Scene?.Clock;
        long frame = clock?.FrameCount ?? long.MinValue;
        if (drop == 0 || frame != dropFrame)
        {
            dropFrame = frame;
            drop++;
            StartSequence(Fade(drop));
        }
        var shadow = spare.Count > 0 ? spare.Pop() : new Node("Shadow") { Image = new Image() };
        shadow.SetParent(Node);
        shadow.LocalScale = Vector3.One;
        var sprite = StaticData.resources[0];
        var image = shadow.Image!;
        image.Sprite = sprite;
        image.Color = ShadowTint;
        image.Type = ImageType.Simple;
        shadow.Size = new Vector2(sprite.Width, sprite.Height);
        shadow.LocalPosition = owner.Node.LocalPosition;
        live.Add(new Shadow(shadow, owner, drop));
        return shadow;
    }

    /// <summary>The shadows of a destroyed cell go with it.</summary>
    internal void TakeBack(Block owner)
    {
        for (int i = live.Count - 1; i >= 0; i--)
            if (ReferenceEquals(live[i].Owner, owner)) Remove(i, forgetInOwner: false);
    }

    IEnumerator<Wait> Fade(int which)
    {
        var clock = Node.Scene?.Clock;
        if (clock == null) yield break;
        float elapsed = 0;
        double waited = 0;
        bool fading = true;
        while (true)
        {
            yield return Wait.NextFrame;
            float dt = clock.DeltaTime;
            waited += dt;
            if (fading)
            {
                elapsed += dt;
                float alpha = ShadowTint.A + (0f - ShadowTint.A) * Math.Min(1f, elapsed / FadeSeconds);
                if (!(elapsed < FadeSeconds))
                {
                    fading = false;
                    alpha = 0f;
                }
                foreach (var s in live)
                    if (s.Drop == which) s.Node.Color = s.Node.Color.WithAlpha(alpha);
            }
            if (waited + Tolerance >= LifeSeconds)
            {
                for (int i = live.Count - 1; i >= 0; i--)
                    if (live[i].Drop == which) Remove(i, forgetInOwner: true);
                yield break;
            }
        }
    }

    void Remove(int i, bool forgetInOwner)
    {
        var s = live[i];
        live[i] = live[^1];
        live.RemoveAt(live.Count - 1);
        if (forgetInOwner) s.Owner.shadowList?.Remove(s.Node);
        s.Node.SetParent(null);
        spare.Push(s.Node);
    }
}
