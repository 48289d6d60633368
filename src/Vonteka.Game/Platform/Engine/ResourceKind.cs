namespace Vonteka.Platform;

/// <summary>The kinds of resource, each with its loader and the header that identifies a file of it.</summary>
public enum ResourceKind
{
    Sprite,
    Sound,
    Font,
    Animation,
    /// <summary>An XML text (the stage maps).</summary>
    Xml,
    /// <summary>A JSON text (the house-ads catalogue).</summary>
    Json,
}
