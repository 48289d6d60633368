namespace Vonteka.Platform;

/// <summary>
/// The one seedable random source of the game (PCG32). Written out rather than System.Random so a
/// seed replays the same game on every runtime version.
/// </summary>
public sealed class GameRandom
{
    const ulong Multiplier = 6364136223846793005UL;
    ulong state;
    readonly ulong increment;

    public GameRandom(ulong seed)
    {
        increment = (seed << 1) | 1UL;
        state = 0;
        NextUInt();
        state += seed ^ 0x853C49E6748FEA9BUL;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + increment);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)(maxExclusive - minInclusive);
        // Rejection keeps the draw exactly uniform.
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint value;
        do value = NextUInt(); while (value >= limit);
        return minInclusive + (int)(value % span);
    }

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);
}
