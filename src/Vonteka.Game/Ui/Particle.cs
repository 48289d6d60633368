using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>One particle's motion: units per second, degrees, degrees per second, seconds lived.</summary>
public sealed class Particle : Component
{
    public Vector3 velocity;
    public float angle;
    public float angularVelocity;
    public float duration;
}
