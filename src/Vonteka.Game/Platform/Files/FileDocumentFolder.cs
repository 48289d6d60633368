namespace Vonteka.Platform;

/// <summary>Documents as files of one folder, written atomically; the folder is made by the first write.</summary>
public sealed class FileDocumentFolder : IDocumentFolder
{
    readonly string folder;

    public FileDocumentFolder(string folder)
    {
        this.folder = folder;
    }

    public IDocumentFile Open(string name, bool ownerOnly = false) => new FileDocument(Path.Combine(folder, name), ownerOnly);
}
