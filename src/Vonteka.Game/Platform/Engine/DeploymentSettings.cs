using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// Values that differ per deployment (cross-promotion server and catalog key, leaderboard ids,
/// ad ids, test mode), read by the host from "Resources/settings.json" or the file given with --settings.
/// A JSON object of text values; a missing key reads as empty.
/// </summary>
public sealed class DeploymentSettings
{
    readonly Dictionary<string, string> values;

    DeploymentSettings(Dictionary<string, string> values)
    {
        this.values = values;
    }

    public static DeploymentSettings Empty => new(new Dictionary<string, string>());

    public string this[string key] => values.TryGetValue(key, out var v) ? v : "";

    public static DeploymentSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("deployment settings must be a JSON object");
        var map = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
            map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return new DeploymentSettings(map);
    }
}
