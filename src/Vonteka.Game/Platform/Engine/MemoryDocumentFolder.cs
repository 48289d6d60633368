namespace Vonteka.Platform;

/// <summary>Documents held in memory: the engine's default, and the tests' folder, whose files can be made to fail.</summary>
public sealed class MemoryDocumentFolder : IDocumentFolder
{
    readonly Dictionary<string, MemoryDocument> files = new();

    public IDocumentFile Open(string name, bool ownerOnly = false) => File(name);

    public MemoryDocument File(string name)
    {
        if (!files.TryGetValue(name, out var file)) files[name] = file = new MemoryDocument(name);
        return file;
    }
}
