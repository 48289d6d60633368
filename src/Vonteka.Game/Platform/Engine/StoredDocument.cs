using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// A document the game keeps in memory and writes back whole, only when its content changed. An
/// unreadable original is kept aside once; when it cannot be, nothing is ever written over it.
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
    string? written;
    bool blocked;

    /// <param name="owner">Who keeps the document, for log lines.</param>
    public StoredDocument(IDocumentFile file, string owner)
    {
        this.file = file;
        this.owner = owner;
    }

    public string Name => file.Name;

    /// <summary>Reads the document; <paramref name="parse"/> takes what it can and returns what was wrong, or the empty text.</summary>
    public void Load(Func<string, string> parse)
    {
        var read = file.Read();
        if (read.State == DocumentState.Missing) return;
        string problem = read.Problem;
        if (read.State == DocumentState.Read)
        {
            problem = parse(read.Text);
            if (problem.Length == 0)
            {
                written = read.Text;
                return;
            }
        }
        Log.Write($"{owner}: {file.Name} is unreadable ({problem}); keeping what could be read");
        blocked = !file.KeepAside();
    }

    /// <summary>Writes <paramref name="text"/> when it differs from the file's; true when the file holds it.</summary>
    public bool Save(string text)
    {
        if (text == written) return true;
        if (blocked)
        {
            Log.Write($"{owner}: {file.Name} not written, its unreadable original could not be kept aside");
            return false;
        }
        if (!file.Write(text)) return false;
        written = text;
        return true;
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
