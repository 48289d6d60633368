namespace Vonteka.Platform;

/// <summary>The folder the documents live in: the data folder on the desktop, memory in tests and by default.</summary>
public interface IDocumentFolder
{
    IDocumentFile Open(string name);
}
