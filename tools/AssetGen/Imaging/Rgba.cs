namespace Vonteka.AssetGen.Imaging;

/// <summary>An 8-bit straight-alpha colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>The colour moved towards <paramref name="other"/> by <paramref name="percent"/> (0 to 100).</summary>
    public Rgba Mix(Rgba other, int percent) => new(
        Lerp(R, other.R, percent), Lerp(G, other.G, percent), Lerp(B, other.B, percent), Lerp(A, other.A, percent));

    public Rgba Lighter(int percent) => Mix(White, percent);

    public Rgba Darker(int percent) => Mix(Black with { A = A }, percent);

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Component-wise product, the way a renderer applies a node's tint to a sprite.</summary>
    public Rgba Tint(Rgba tint) => new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    static byte Lerp(byte from, byte to, int percent) => (byte)(from + (to - from) * percent / 100);
}
