using System.Text;
using System.Text.Json;

namespace Vonteka.Platform.Automation;

/// <summary>A controller that can write its game state for the state dump.</summary>
public interface IStateSource
{
    void WriteState(Utf8JsonWriter json, long frame);
}

/// <summary>The scene dump and state dump files of the automation interface.</summary>
public static class Dumps
{
    // "\n" on every platform: a dump made on Windows compares byte for byte with one made on Linux.
    static readonly JsonWriterOptions Indented = new() { Indented = true, NewLine = "\n" };

    public static string SceneJson(Node root)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, Indented)) WriteNode(json, root);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string StateJson(IStateSource source, long frame)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, Indented)) source.WriteState(json, frame);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string KindOf(Node n) =>
        n.Button != null ? "button" : n.Image != null ? "image" : n.Label != null ? "label" : n.Clips ? "mask" : "node";

    static void WriteNode(Utf8JsonWriter json, Node n)
    {
        json.WriteStartObject();
        json.WriteString("name", n.Name);
        json.WriteString("kind", KindOf(n));
        json.WriteBoolean("active", n.ActiveSelf);
        json.WriteNumber("x", n.LocalPosition.X);
        json.WriteNumber("y", n.LocalPosition.Y);
        json.WriteNumber("w", n.Size.X);
        json.WriteNumber("h", n.Size.Y);
        json.WriteNumber("scaleX", n.LocalScale.X);
        json.WriteNumber("scaleY", n.LocalScale.Y);
        var c = n.Color;
        json.WriteStartArray("color");
        json.WriteNumberValue(c.R);
        json.WriteNumberValue(c.G);
        json.WriteNumberValue(c.B);
        json.WriteNumberValue(c.A);
        json.WriteEndArray();
        if (n.Image != null) json.WriteString("sprite", n.Image.Sprite?.Path ?? "");
        if (n.Label != null) json.WriteString("text", n.Label.Text);
        json.WriteStartArray("children");
        foreach (var child in n.Children) WriteNode(json, child);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>Writes a dump file whole (temp file, then rename) so a reader never sees half of it.</summary>
    public static void WriteFile(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(full, text);
    }
}
