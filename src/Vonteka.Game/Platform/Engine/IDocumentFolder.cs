namespace Vonteka.Platform;

/// <summary>The folder the documents live in: the data folder on the desktop, memory in tests and by default.</summary>
public interface IDocumentFolder
{
    /// <param name="ownerOnly">The file may be read by its user alone (it holds a secret).</param>
    IDocumentFile Open(string name, bool ownerOnly = false);
}
