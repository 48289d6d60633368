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
    public Node? node { get; internal set; }
    public Sprite? sprite;
    public Color color = Color.white;
    public ImageType type = ImageType.Simple;
    /// <summary>Whether the image takes pointer events.</summary>
    public bool raycastTarget;
}

/// <summary>Text in the game's monospaced font, laid out in its node's box.</summary>
public sealed class Label
{
    /// <summary>The node showing this label.</summary>
    public Node? node { get; internal set; }
    public string fontPath = "";
    public BitmapFont? font;
    public string text = "";
    public int fontSize = 14;
    public Color color = Color.black;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;

    // The text as wrapped for its box, kept until the text, size or box width changes.
    internal string? wrapSource;
    internal int wrapFontSize;
    internal float wrapWidth;
    internal string wrapped = "";
}

/// <summary>An image that takes touches: the click fires when a press is released over it.</summary>
public sealed class Button
{
    public Action? onClick;
    public bool interactable = true;
}
