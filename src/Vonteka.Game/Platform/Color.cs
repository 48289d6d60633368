namespace Vonteka.Platform;

/// <summary>RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>A 32-bit colour of four 8-bit channels.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);
