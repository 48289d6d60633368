/*
 * Turns keyframe JSON into clips that can be sampled at a given time, and separately fades a
 * node's colour alpha over frames. AnimationClip.Parse reads the document and hands each track to
 * ParseTrack, whose checks on key count and order are what AnimationTrack.Evaluate relies on.
 * Evaluate keeps no playback state, so the caller supplies the time. Tween does not use clips: it
 * runs as a timed sequence owned by a component.
 */
using System.Text.Json;

namespace Vonteka.Platform;

public enum AnimatedProperty
{
    X,
    Y,
    ScaleX,
    ScaleY,
    Rotation,
    Alpha,
    Active,
}

/// <summary>One animated property of one node, as [time, value] keys in ascending time.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string target, AnimatedProperty property, bool stepped, float[] times, float[] values)
    {
        Target = target;
        Property = property;
        // Active is stepped whatever the file asks for, because the animator switches it at 0.5
        // and a blend from 0 to 1 would flip it midway between keys.
        Stepped = stepped || property == AnimatedProperty.Active;
        Times = times;
        Values = values;
    }

    /// <summary>Descendant path by names joined with "/"; "" is the animated node itself.</summary>
    public string Target { get; }
    public AnimatedProperty Property { get; }
    public bool Stepped { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>The value at time t: the first value before the first key, the last after the last.</summary>
    public float Evaluate(float t)
    {
        if (t <= Times[0]) return Values[0];
        int last = Times.Length - 1;
        if (t >= Times[last]) return Values[last];
        // Ends with Times[i - 1] < t <= Times[i]; the two returns above keep i within the array.
        // Keys (0, 10) and (2, 20) at t = 0.5 give f = 0.25 and 12.5. A stepped track still
        // returns the earlier value when t equals an inner key's time.
        int i = 1;
        while (Times[i] < t) i++;
        if (Stepped) return Values[i - 1];
        float span = Times[i] - Times[i - 1];
        float f = span > 0 ? (t - Times[i - 1]) / span : 1f;
        return Values[i - 1] + (Values[i] - Values[i - 1]) * f;
    }
}

/// <summary>
/// A keyframe animation from "Resources/Animations/": a length, an optional trigger name and
/// tracks. Without a trigger it plays whenever its node becomes shown.
/// </summary>
public sealed class AnimationClip
{
    AnimationClip(string path, float length, string? trigger, AnimationTrack[] tracks)
    {
        Path = path;
        Length = length;
        Trigger = trigger;
        Tracks = tracks;
    }

    public string Path { get; }
    public float Length { get; }
    public string? Trigger { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }

    public static AnimationClip Parse(string json, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var o = doc.RootElement;
            float length = o.GetProperty("length").GetSingle();
            // A missing or non-text trigger becomes null rather than an error, so the clip then
            // plays on show.
            string? trigger = o.TryGetProperty("trigger", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var tracks = new List<AnimationTrack>();
            foreach (var tr in o.GetProperty("tracks").EnumerateArray())
                tracks.Add(ParseTrack(tr, path));
            if (length <= 0) throw new InvalidDataException("length must be positive");
            return new AnimationClip(path, length, trigger, tracks.ToArray());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            // Adds the path to errors raised here and in ParseTrack, keeping the cause as the
            // inner exception.
            throw new InvalidDataException($"Animation \"{path}\" is malformed: {e.Message}", e);
        }
    }

    static AnimationTrack ParseTrack(JsonElement tr, string path)
    {
        string target = tr.TryGetProperty("target", out var tg) ? tg.GetString() ?? "" : "";
        var property = tr.GetProperty("property").GetString() switch
        {
            "x" => AnimatedProperty.X,
            "y" => AnimatedProperty.Y,
            "scaleX" => AnimatedProperty.ScaleX,
            "scaleY" => AnimatedProperty.ScaleY,
            "rotation" => AnimatedProperty.Rotation,
            "alpha" => AnimatedProperty.Alpha,
            "active" => AnimatedProperty.Active,
            var other => throw new InvalidDataException($"unknown property \"{other}\""),
        };
        bool stepped = tr.TryGetProperty("interpolation", out var ip) && ip.GetString() == "step";
        var keys = tr.GetProperty("keys");
        var times = new float[keys.GetArrayLength()];
        var values = new float[times.Length];
        // Evaluate reads Times[0] unchecked, so an empty track must be refused here.
        if (times.Length == 0) throw new InvalidDataException($"track \"{target}\" has no keys");
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            times[i] = k[0].GetSingle();
            values[i] = k[1].GetSingle();
            // Equal times pass, which allows a jump: after inner keys (1, 5) and (1, 9), t = 1
            // gives 5 and later times blend from 9.
            if (i > 0 && times[i] < times[i - 1]) throw new InvalidDataException($"track \"{target}\" keys out of order");
            i++;
        }
        return new AnimationTrack(target, property, stepped, times, values);
    }
}

/// <summary>Fades the alpha of a node's image or label to a value over a duration.</summary>
public static class Tween
{
    /// <summary>
    /// The owner must be in a scene, or StartSequence throws; destroying the owner ends the fade.
    /// </summary>
    public static SequenceHandle Alpha(Component owner, Node target, float to, float duration) =>
        owner.StartSequence(FadeAlpha(target, to, duration));

    static IEnumerator<Wait> FadeAlpha(Node target, float to, float duration)
    {
        // Read once at the start, so each step blends from the same alpha instead of compounding.
        float from = target.Color.A, elapsed = 0;
        var clock = target.Scene?.Clock;
        while (elapsed < duration && clock != null)
        {
            yield return Wait.NextFrame;
            // The node may have been destroyed during the wait.
            if (target.IsDestroyed) yield break;
            elapsed += clock.DeltaTime;
            target.Color = target.Color.WithAlpha(from + (to - from) * Math.Min(1f, elapsed / duration));
        }
        // Sets the exact end value, and does so at once when the duration is zero or the node has
        // no scene.
        if (!target.IsDestroyed) target.Color = target.Color.WithAlpha(to);
    }
}
