namespace Vonteka.Platform;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>The nine text anchors.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A sprite drawn over its node's rectangle; without a sprite, a plain coloured rectangle.</summary>
public sealed class Image
{
    /// <summary>The node showing this image.</summary>
    public Node? Node { get; internal set; }
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Whether the image takes pointer events.</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>Text in the game's monospaced font, laid out in its node's box.</summary>
public sealed class Label
{
    /// <summary>The node showing this label.</summary>
    public Node? Node { get; internal set; }
    public string FontPath { get; set; } = "";
    public BitmapFont? Font { get; set; }
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 14;
    public Color Color { get; set; } = Color.Black;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public float LineSpacing { get; set; } = 1f;

    // The text as wrapped for its box, kept until the text, size or box width changes.
    internal string? wrapSource;
    internal int wrapFontSize;
    internal float wrapWidth;
    internal string wrapped = "";
}

/// <summary>An image that takes touches: the click fires when a press is released over it.</summary>
public sealed class Button
{
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
}
