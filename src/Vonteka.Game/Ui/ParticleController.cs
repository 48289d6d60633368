/*
 * Spawns a burst of sprite nodes under its own node and moves them frame by frame until they
 * expire. init fills particleList and sets status to 1, which lets Update advance the nodes from
 * the motion stored in their Particle components. Call init after attaching, since OnAttach
 * empties the list and init needs Node.Scene.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// A burst: one large slow puff that grows and fades, and small fast sparks that fly out and spin;
/// every particle lives one second.
/// </summary>
public sealed class ParticleController : Component
{
    public List<Node> particleList = new();
    public float dt;
    public int status;

    protected override void OnAttach()
    {
        particleList = new List<Node>();
        status = 0;
        dt = 0;
    }

    /// <summary>Starts a burst under this node; no screen starts one yet, and <paramref name="parent"/> is accepted unused.</summary>
    public void init(Node parent, int particleCount)
    {
        var random = Node.Scene!.Random;
        var sprite = Node.Scene!.Resources.LoadSprite("Images/common/particle");
        for (int i = 0; i < particleCount; i++)
        {
            var node = new Node("particle");
            float alpha = 0.5f;
            if (i >= 1)
            {
                node.LocalScale *= 0.5f;
                alpha = random.Range(0.1f, 0.7f);
            }
            node.Image = new Image { Sprite = sprite, Color = Color.White.WithAlpha(alpha), Type = ImageType.Simple };
            node.Size = new Vector2(sprite.Width, sprite.Height);
            node.SetParent(Node);
            node.LocalPosition = Vector3.Zero;
            var p = node.AddComponent<Particle>();
            float speed = random.Range(1f, 300f);
            float direction = random.Range(0f, 360f);
            p.velocity = new Vector3(speed * MathF.Cos(direction), speed * MathF.Sin(direction), 0);
            p.angle = random.Range(0f, 360f);
            p.angularVelocity = random.Range(-360f, 360f);
            p.duration = 0;
            if (i >= 1)
            {
                float s = random.Range(0.1f, 0.5f);
                node.LocalScale = new Vector3(s, s, s);
            }
            else
            {
                // The puff drifts at no more than 30 units and turns at no more than 36 degrees
                // per second.
                p.velocity /= 10f;
                p.angularVelocity /= 10f;
            }
            node.Rotation += p.angle;
            particleList.Add(node);
        }
        status = 1;
    }

    public override void Update(float frameTime)
    {
        if (status != 1) return;
        dt = frameTime;
        // No increment here: RemoveAt shifts the next particle into slot i, so i advances only
        // past a survivor.
        for (int i = 0; i < particleList.Count;)
        {
            var node = particleList[i];
            var p = node.GetComponent<Particle>()!;
            p.duration += dt;
            if (p.duration > 1)
            {
                node.LocalScale = Vector3.Zero;
                particleList.RemoveAt(i);
                node.Destroy();
                continue;
            }
            // The puff is recognised by its position alone, so init must add it first and the list
            // must keep its order.
            if (i == 0)
            {
                // Growth compounds: at 60 frames per second, 1.025 to the 60th power is about 4.4
                // times the starting size, while alpha falls from 0.5 to about 0.3.
                node.LocalScale *= 1 + 1.5f * dt;
                node.Color = new Color(1, 1, 1, node.Color.A - dt / 5f);
            }
            node.LocalPosition += p.velocity * dt;
            node.Rotation += p.angularVelocity * dt;
            i++;
        }
    }
}
