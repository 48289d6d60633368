using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// A document the game keeps in memory and saves whole through the store writer, merged under the
/// file's lock with what another copy of the game stored meanwhile, and written only when that
/// changes the file. An unreadable original is kept aside once; when it cannot be, nothing is ever
/// written over it.
/// </summary>
public sealed class StoredDocument
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // "\n" on every platform, as every file the game writes.
        NewLine = "\n",
        // The files hold the player's names and emoji titles; keep them readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly IDocumentFile file;
    readonly string owner;
    readonly IStoreWriter writer;
    // Touched by the writer only, once the document is loaded.
    bool blocked;

    /// <param name="owner">Who keeps the document, for log lines.</param>
    public StoredDocument(IDocumentFile file, string owner, IStoreWriter writer)
    {
        this.file = file;
        this.owner = owner;
        this.writer = writer;
    }

    public string Name => file.Name;

    /// <summary>Main thread, before the first save: reads the document; <paramref name="parse"/> takes what it can and returns what was wrong, or the empty text.</summary>
    public void Load(Func<string, string> parse)
    {
        var read = file.Read();
        if (read.State == DocumentState.Missing) return;
        string problem = read.Problem;
        if (read.State == DocumentState.Read)
        {
            problem = parse(read.Text);
            if (problem.Length == 0) return;
        }
        Log.Write($"{owner}: {file.Name} is unreadable ({problem}); keeping what could be read");
        blocked = !file.KeepAside();
    }

    /// <summary>
    /// Main thread: hands a save to the writer. There, under the file's lock, <paramref name="merge"/>
    /// is given the stored text (empty when there is none) and returns what to store. A stored text
    /// that does not read is kept aside before it is replaced. <paramref name="then"/> runs on the
    /// main thread afterwards, told whether the file holds the merged text.
    /// </summary>
    public void Save(Func<string, MergedText> merge, Action<bool>? then = null) => writer.Save(() =>
    {
        bool stored = Write(merge);
        return then == null ? null : () => then(stored);
    });

    /// <summary>The writer's part of a save.</summary>
    bool Write(Func<string, MergedText> merge)
    {
        if (blocked)
        {
            Log.Write($"{owner}: {file.Name} not written, its unreadable original could not be kept aside");
            return false;
        }
        return file.Update(read =>
        {
            string storedText = read.State == DocumentState.Read ? read.Text : "";
            var merged = merge(storedText);
            string problem = read.State == DocumentState.Unreadable ? read.Problem : merged.Problem;
            if (problem.Length > 0 && read.State != DocumentState.Missing)
            {
                Log.Write($"{owner}: {file.Name} is unreadable ({problem}); keeping what could be read");
                if (!file.KeepAside())
                {
                    blocked = true;
                    return null;
                }
            }
            // The file holds exactly this already: no write, and no flush to the disk to wait for.
            return merged.Text == storedText && read.State == DocumentState.Read ? null : merged.Text;
        }) && !blocked;
    }

    /// <summary>An indented JSON text, ending with a newline.</summary>
    public static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            write(json);
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
