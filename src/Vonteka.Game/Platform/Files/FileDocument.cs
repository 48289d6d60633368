using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>What a read of a document found: nothing, its text, or a file that cannot be read (with why).</summary>
public enum DocumentState
{
    Missing,
    Read,
    Unreadable,
}

public readonly record struct DocumentText(DocumentState State, string Text, string Problem)
{
    public static DocumentText Missing => new(DocumentState.Missing, "", "");
}

/// <summary>
/// One file of the game's own data (the player profile, the leaderboards, the reminder schedule),
/// read whole and replaced whole. A caller that finds the content unusable keeps it aside before
/// its next write replaces it, so nothing the player had is lost.
/// </summary>
public interface IDocumentFile
{
    /// <summary>The file's name, for log lines.</summary>
    string Name { get; }

    DocumentText Read();

    /// <summary>Replaces the content in one step; false (with a log line) when it could not be written.</summary>
    bool Write(string text);

    /// <summary>
    /// Copies the present content aside (a ".bad" copy beside it); false when no copy could be made,
    /// in which case the caller must not replace the file.
    /// </summary>
    bool KeepAside();
}

/// <summary>The folder the documents live in: the data folder on the desktop, memory in tests and by default.</summary>
public interface IDocumentFolder
{
    IDocumentFile Open(string name);
}

/// <summary>Documents as files of one folder, written atomically; the folder is made by the first write.</summary>
public sealed class FileDocumentFolder : IDocumentFolder
{
    readonly string folder;

    public FileDocumentFolder(string folder)
    {
        this.folder = folder;
    }

    public IDocumentFile Open(string name) => new FileDocument(Path.Combine(folder, name));
}

/// <summary>
/// A document in a file, under the file rules: only a regular file of at most <see cref="RegularFile.SettingsCap"/>
/// bytes of strict UTF-8 is read, and only such a file is copied aside; anything else there (a folder,
/// a FIFO, a device, a huge file) is left exactly as it is and never written over.
/// </summary>
public sealed class FileDocument : IDocumentFile
{
    readonly string path;

    public FileDocument(string path)
    {
        this.path = path;
    }

    public string Name => path;

    public DocumentText Read()
    {
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Absent) return DocumentText.Missing;
            return new(DocumentState.Read, RegularFile.ReadAllText(path, RegularFile.SettingsCap), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return new(DocumentState.Unreadable, "", e.Message);
        }
    }

    public bool Write(string text)
    {
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"data: cannot write {path}: {e.Message}");
            return false;
        }
    }

    public bool KeepAside()
    {
        try
        {
            var kind = RegularFile.KindOf(path);
            if (kind == FileKind.Absent) return true;
            if (kind != FileKind.Regular || new FileInfo(path).Length > RegularFile.SettingsCap)
            {
                Log.Write($"data: {path} is not a file of the game's; it is left as it is and not replaced");
                return false;
            }
            string copy = BadCopies.FreePath(path);
            File.Copy(path, copy, overwrite: false);
            Log.Write($"data: kept a copy of {path} as {copy}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"data: cannot keep a copy of {path} ({e.Message}); it is not replaced");
            return false;
        }
    }
}

/// <summary>Names of the copies kept aside of files that could not be read.</summary>
public static class BadCopies
{
    /// <summary>name.bad, else the first free name.N.bad: an earlier copy is never replaced.</summary>
    public static string FreePath(string path)
    {
        string candidate = path + ".bad";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{path}.{n}.bad";
        return candidate;
    }
}

/// <summary>Documents held in memory: the engine's default, and the tests' folder, whose files can be made to fail.</summary>
public sealed class MemoryDocumentFolder : IDocumentFolder
{
    readonly Dictionary<string, MemoryDocument> files = new();

    public IDocumentFile Open(string name) => File(name);

    public MemoryDocument File(string name)
    {
        if (!files.TryGetValue(name, out var file)) files[name] = file = new MemoryDocument(name);
        return file;
    }
}

public sealed class MemoryDocument : IDocumentFile
{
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
        if (ReadProblem != null) return new(DocumentState.Unreadable, "", ReadProblem);
        return Text == null ? DocumentText.Missing : new(DocumentState.Read, Text, "");
    }

    public bool Write(string text)
    {
        if (WritesFail)
        {
            Log.Write($"data: cannot write {Name}: writes fail");
            return false;
        }
        Text = text;
        ReadProblem = null;
        Writes++;
        return true;
    }

    public bool KeepAside()
    {
        if (KeepAsideFails) return false;
        if (Text != null) KeptAside.Add(Text);
        return true;
    }
}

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
