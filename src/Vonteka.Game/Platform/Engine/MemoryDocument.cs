/*
 * Keeps one document's content in memory and fails on demand: Write goes through Update, which
 * hands Read's result to a merge and stores what comes back, while settable properties make reads,
 * writes or keeping aside fail.
 */
namespace Vonteka.Platform;

public sealed class MemoryDocument : IDocumentFile
{
    readonly object gate = new();

    public MemoryDocument(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The content; null while there is no file.</summary>
    public string? Text { get; set; }

    /// <summary>Set to make the file unreadable with this reason.</summary>
    public string? ReadProblem { get; set; }

    public bool WritesFail { get; set; }
    public bool KeepAsideFails { get; set; }
    public int Writes { get; private set; }
    public List<string> KeptAside { get; } = new();

    public DocumentText Read()
    {
        // A set problem wins over any content, which stays in Text but is not returned.
        if (ReadProblem != null) return new(DocumentState.Unreadable, "", ReadProblem);
        return Text == null ? DocumentText.Missing : new(DocumentState.Read, Text, "");
    }

    public bool Write(string text) => Update(_ => text);

    /// <summary>
    /// One lock spans read, merge and store, so concurrent updates cannot overwrite each other's
    /// result.
    /// </summary>
    public bool Update(Func<DocumentText, string?> merge)
    {
        lock (gate)
        {
            if (WritesFail)
            {
                Log.Write($"data: cannot write {Name}: writes fail");
                return false;
            }
            // A null merge result means nothing to store: success, with Text and Writes unchanged.
            if (merge(Read()) is not { } text) return true;
            Text = text;
            ReadProblem = null;
            Writes++;
            return true;
        }
    }

    /// <summary>
    /// Appends a copy and leaves Text in place; with no content it adds nothing yet succeeds.
    /// </summary>
    public bool KeepAside()
    {
        if (KeepAsideFails) return false;
        if (Text != null) KeptAside.Add(Text);
        return true;
    }
}
