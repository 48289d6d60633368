using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vonteka.AssetGen.Animation;

/// <summary>One animated property of one node; keys are (time, value) pairs in ascending time.</summary>
public sealed record Track(string Target, string Property, string Interpolation, (double Time, double Value)[] Keys)
{
    public const string Linear = "linear";
    public const string Step = "step";

    /// <summary>
    /// The value at a play time: the first key's value before it, the last key's after it, and in
    /// between the previous key's value ("step", and always for "active") or a straight line to the next.
    /// </summary>
    public double ValueAt(double time)
    {
        if (time <= Keys[0].Time)
            return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            var (t1, v1) = Keys[i];
            if (time >= t1)
                continue;
            var (t0, v0) = Keys[i - 1];
            return Interpolation == Step || Property == "active" ? v0 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
        }
        return Keys[^1].Value;
    }
}

/// <summary>
/// A node animation as the engine plays it: a length in seconds (the end handler fires once when
/// play time reaches it), an optional trigger name (absent: it plays whenever its node is shown),
/// and tracks on the node itself (target "") or on descendants named by a "/"-joined path.
/// </summary>
public sealed record KeyframeAnimation(double Length, string? Trigger, Track[] Tracks)
{
    /// <summary>The value of a property of a target at a play time, or <paramref name="rest"/> when no track animates it.</summary>
    public double ValueAt(string target, string property, double time, double rest)
    {
        var track = Array.Find(Tracks, t => t.Target == target && t.Property == property);
        return track is null ? rest : track.ValueAt(time);
    }

    public string ToJson()
    {
        var json = new StringBuilder();
        json.Append("{\n  \"length\": ").Append(Number(Length));
        if (Trigger is not null)
            json.Append(",\n  \"trigger\": ").Append(JsonSerializer.Serialize(Trigger));
        json.Append(",\n  \"tracks\": [\n");
        for (var i = 0; i < Tracks.Length; i++)
        {
            var track = Tracks[i];
            json.Append("    { \"target\": ").Append(JsonSerializer.Serialize(track.Target))
                .Append(", \"property\": ").Append(JsonSerializer.Serialize(track.Property))
                .Append(", \"interpolation\": ").Append(JsonSerializer.Serialize(track.Interpolation))
                .Append(", \"keys\": [")
                .AppendJoin(", ", track.Keys.Select(k => $"[{Number(k.Time)}, {Number(k.Value)}]"))
                .Append("] }").Append(i < Tracks.Length - 1 ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        return json.ToString();
    }

    static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads the format written by <see cref="ToJson"/>; "interpolation" defaults to linear.</summary>
    public static KeyframeAnimation Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var tracks = root.GetProperty("tracks").EnumerateArray().Select(track => new Track(
            track.GetProperty("target").GetString()!,
            track.GetProperty("property").GetString()!,
            track.TryGetProperty("interpolation", out var mode) ? mode.GetString()! : Track.Linear,
            track.GetProperty("keys").EnumerateArray()
                .Select(key => (key[0].GetDouble(), key[1].GetDouble())).ToArray())).ToArray();
        var trigger = root.TryGetProperty("trigger", out var name) ? name.GetString() : null;
        return new KeyframeAnimation(root.GetProperty("length").GetDouble(), trigger, tracks);
    }
}
