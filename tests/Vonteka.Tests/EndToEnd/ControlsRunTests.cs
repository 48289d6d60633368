using System.Text.Json;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The controls screen through the program, headless with a script: what a rebinding adds, refuses and keeps.</summary>
public sealed class ControlsRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-controls-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_key_added_to_FALL_is_kept_for_the_next_start_and_taking_STARTs_last_input_is_refused_on_screen()
    {
        // F1, "CHANGE": Q is added to FALL; Tab, one of START's own, is removed from it; its gamepad
        // Start, now its only input, cannot go: the screen says so and waits.
        string script = Path.Combine(dir, "controls.txt"), scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(script, """
            5 tap start
            8 tap start
            11 tap start
            20 key f1
            30 click "Change Button"
            40 click "Bind B"
            45 captured "Key.Q"
            55 click "Bind START"
            60 captured "Key.Tab"
            70 click "Bind START"
            75 captured "Gamepad.MiddleRight"
            80 quit
            """);
        string data = Path.Combine(dir, "data");
        var (exit, _, stderr) = ProgramProcess.Run(new[] { "--headless", "--seed", "3", "--data-dir", data, "--input", script, "--dump-scene", scene });
        Assert.True(exit == 0, stderr);

        using var dump = JsonDocument.Parse(File.ReadAllText(scene));
        var texts = Labels(dump.RootElement, "BindingsView").ToList();
        Assert.Contains(texts, t => t.StartsWith("START IS START'S ONLY INPUT: PRESS ANOTHER", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("FALL", StringComparison.Ordinal) && t.Contains("Z, SPACE, J, Q", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("START   -", StringComparison.Ordinal));
        using (var desktop = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "desktop.json"))))
        {
            var bindings = desktop.RootElement.GetProperty("Bindings");
            Assert.Contains("Key.Q", bindings.GetProperty("b").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(new[] { "Gamepad.MiddleRight" }, bindings.GetProperty("start").EnumerateArray().Select(e => e.GetString()));
        }

        // The next start reads them back: the F1 list shows Q among FALL's keys.
        File.WriteAllText(script, "5 tap start\n8 tap start\n11 tap start\n20 key f1\n25 quit\n");
        (exit, _, stderr) = ProgramProcess.Run(new[] { "--headless", "--seed", "3", "--data-dir", data, "--input", script, "--dump-scene", scene });
        Assert.True(exit == 0, stderr);
        using var again = JsonDocument.Parse(File.ReadAllText(scene));
        Assert.Contains(Labels(again.RootElement, "ControlsView"), t => t.StartsWith("FALL", StringComparison.Ordinal) && t.Contains("Z, SPACE, J, Q", StringComparison.Ordinal));
    }

    /// <summary>The texts of the labels under the node of that name.</summary>
    static IEnumerable<string> Labels(JsonElement node, string under, bool inside = false)
    {
        inside |= node.GetProperty("name").GetString() == under;
        if (inside && node.TryGetProperty("text", out var text)) yield return text.GetString()!;
        foreach (var child in node.GetProperty("children").EnumerateArray())
            foreach (var t in Labels(child, under, inside)) yield return t;
    }
}
