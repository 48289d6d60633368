namespace Vonteka.Platform;

/// <summary>RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);
}

/// <summary>A 32-bit colour of four 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
