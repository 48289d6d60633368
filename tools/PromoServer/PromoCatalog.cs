using System.Text.Json;

namespace Vonteka.PromoServer;

/// <summary>One banner: a picture (a file of the catalogue's pictures/ folder, or an absolute address) and a store link.</summary>
public sealed record PromoEntry(string Picture, string Link);

/// <summary>
/// The catalogue folder: <c>catalog.json</c> names a picture and a store link per catalog key and
/// language, and <c>pictures/</c> holds the picture files it names.
/// <code>
/// { "titles": { "7:vonteka": { "en": { "picture": "banner_sample.png", "link": "https://..." },
///                              "*":  { ... } } } }
/// </code>
/// A language without an entry of its own gets "en", then "*".
/// </summary>
public sealed class PromoCatalog
{
    public const string FileName = "catalog.json";
    const int MaxCatalogBytes = 1 << 20;

    readonly Dictionary<string, Dictionary<string, PromoEntry>> titles;

    PromoCatalog(string folder, Dictionary<string, Dictionary<string, PromoEntry>> titles)
    {
        Folder = folder;
        this.titles = titles;
    }

    public string Folder { get; }

    public string PicturesFolder => Path.Combine(Folder, "pictures");

    /// <exception cref="InvalidDataException">the catalogue is missing, too large or not of the form above</exception>
    public static PromoCatalog Load(string folder)
    {
        folder = Path.GetFullPath(folder);
        string file = Path.Combine(folder, FileName);
        var info = new FileInfo(file);
        if (!info.Exists) throw new InvalidDataException($"no {FileName} in \"{folder}\"");
        if (info.Length > MaxCatalogBytes) throw new InvalidDataException($"\"{file}\" is larger than {MaxCatalogBytes} bytes");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var titles = new Dictionary<string, Dictionary<string, PromoEntry>>(StringComparer.Ordinal);
            foreach (var title in doc.RootElement.GetProperty("titles").EnumerateObject())
            {
                var languages = new Dictionary<string, PromoEntry>(StringComparer.OrdinalIgnoreCase);
                foreach (var language in title.Value.EnumerateObject())
                {
                    string picture = language.Value.GetProperty("picture").GetString() ?? "";
                    string link = language.Value.TryGetProperty("link", out var l) ? l.GetString() ?? "" : "";
                    languages[language.Name] = new PromoEntry(picture, link);
                }
                titles[title.Name] = languages;
            }
            return new PromoCatalog(folder, titles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"\"{file}\" is not a catalogue: {e.Message}");
        }
    }

    public PromoEntry? Find(string title, string language)
    {
        if (!titles.TryGetValue(title, out var languages)) return null;
        foreach (var key in new[] { language, "en", "*" })
            if (languages.TryGetValue(key, out var entry)) return entry;
        return null;
    }

    /// <summary>A picture file of the catalogue by its plain name; null for any other name or a missing file.</summary>
    public string? PictureFile(string name)
    {
        if (!IsPlainName(name)) return null;
        string file = Path.Combine(PicturesFolder, name);
        var info = new FileInfo(file);
        // Regular files only: a link placed in the folder is not followed out of it.
        return info.Exists && info.LinkTarget == null ? file : null;
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
