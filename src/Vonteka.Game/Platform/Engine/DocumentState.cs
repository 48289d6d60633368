namespace Vonteka.Platform;

/// <summary>What a read of a document found: nothing, its text, or a file that cannot be read (with why).</summary>
public enum DocumentState
{
    Missing,
    Read,
    Unreadable,
}
