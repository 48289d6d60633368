/*
 * Checks the committed startView and gameOver animations at three levels. The first test parses
 * the raw JSON and checks its structure: length, trigger, target nodes and keys. The countdown and
 * banner tests parse the same text into a KeyframeAnimation and sample its values at chosen times.
 * The longest test plays startView inside a GameHarness and measures the words against the board
 * and screen nodes frame by frame. Json supplies the file text to all of them, and Span turns a
 * node and a width into world edges.
 */
using System.Text.Json;
using Vonteka.AssetGen.Animation;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Assets;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests take
/// turns with others in "StaticData".
/// </summary>
[Collection("StaticData")]
public class AnimationAssetTests
{
    /// <summary>
    /// The property names a track may use; a track naming another one fails the file test.
    /// </summary>
    static readonly string[] Properties = ["x", "y", "scaleX", "scaleY", "rotation", "alpha", "active"];

    static string Json(string name) => File.ReadAllText(AssetFiles.PathOf($"Animations/{name}", ".json"));

    /// <summary>
    /// Each row gives the file, its expected trigger (null when the file has none) and the set of
    /// nodes its tracks must target.
    /// </summary>
    [Theory]
    [InlineData("startView", null, new[] { "ReadyLabel", "GoLabel" })]
    [InlineData("gameOver", "GameOver", new[] { "", "Label" })]
    public void Animation_file_has_a_length_its_trigger_and_ordered_keys_on_the_named_nodes(string name, string? trigger, string[] targets)
    {
        using var document = JsonDocument.Parse(Json(name));
        var root = document.RootElement;
        var length = root.GetProperty("length").GetDouble();
        Assert.InRange(length, 0.5, 3);
        Assert.Equal(trigger, root.TryGetProperty("trigger", out var t) ? t.GetString() : null);
        var tracks = root.GetProperty("tracks").EnumerateArray().ToList();
        // Both sides are sorted and the track targets made distinct, so track order and several
        // tracks per node do not matter, but a missing or extra target fails.
        Assert.Equal(targets.Order(), tracks.Select(k => k.GetProperty("target").GetString()!).Distinct().Order());
        foreach (var track in tracks)
        {
            Assert.Contains(track.GetProperty("property").GetString(), Properties);
            // The interpolation is optional; a track without one passes.
            if (track.TryGetProperty("interpolation", out var mode))
                Assert.Contains(mode.GetString(), new[] { "linear", "step" });
            // A key is a two-element array with its time first, so [0.5, 12] has time 0.5.
            var times = track.GetProperty("keys").EnumerateArray().Select(k => k[0].GetDouble()).ToList();
            Assert.All(track.GetProperty("keys").EnumerateArray(), k => Assert.Equal(2, k.GetArrayLength()));
            Assert.All(times, time => Assert.InRange(time, 0, length));
            // Equal neighbouring times pass, as sorting leaves 0, 1, 1 unchanged; 0, 2, 1 fails.
            Assert.Equal(times.Order(), times);
        }
    }

    /// <summary>Half the screen plus half a label: a label centred this far out is wholly off the 420-wide screen.</summary>
    const double OffScreen = 210 + 175;

    /// <summary>Where the countdown's words rest: the board's middle.</summary>
    const double BoardMiddle = -59;

    [Fact]
    public void Countdown_shows_each_label_in_turn_and_ends_with_both_off_screen()
    {
        var animation = KeyframeAnimation.Parse(Json("startView"));
        // Samples every hundredth of a second from 0, both ends included: a length of 2 gives 201
        // times, 0.00 to 2.00.
        var steps = Enumerable.Range(0, (int)(animation.Length * 100) + 1).Select(i => i / 100.0).ToList();
        double X(string label, double time) => animation.ValueAt(label, "x", time, -640);

        foreach (var label in new[] { "ReadyLabel", "GoLabel" })
        {
            // The absolute value lets a label wait on either side of the screen.
            Assert.True(Math.Abs(X(label, 0)) >= OffScreen, $"{label} starts on screen");
            Assert.True(Math.Abs(X(label, animation.Length)) >= OffScreen, $"{label} ends on screen");
            Assert.Contains(steps, time => Math.Abs(X(label, time) - BoardMiddle) < 1);
        }
        // The loop above has proved that each label reaches the middle, so neither list is empty
        // and Max and Min cannot throw.
        var readyShown = steps.Where(time => Math.Abs(X("ReadyLabel", time) - BoardMiddle) < 1).ToList();
        var goShown = steps.Where(time => Math.Abs(X("GoLabel", time) - BoardMiddle) < 1).ToList();
        Assert.True(readyShown.Max() < goShown.Min(), "\"ready?\" comes before \"go!!\"");
    }

    /// <summary>
    /// A game's countdown played with the shipped animation: wherever "ready?" or "go!!" stands still
    /// on the screen (held, or popping in place), the word at its font size and scale lies on the
    /// board, so it never runs over the NEXT, HOLD or score panels beside it.
    /// </summary>
    [Fact]
    public void Countdown_words_stay_on_the_board_wherever_they_stand_still()
    {
        // The shipped text goes into the fixture before the harness is built, so the game under
        // test plays the real countdown.
        var resources = new FixtureResources();
        resources.Texts["Animations/startView"] = Json("startView");
        var h = new GameHarness(store => new GameController(store, new StartRequest(4, true, 1)), resources: resources);
        var root = h.Engine.Scene.Root;
        var last = new Dictionary<string, float>();
        var stillFrames = new Dictionary<string, int> { ["ReadyLabel"] = 0, ["GoLabel"] = 0 };
        // The cap of 600 frames turns a countdown that never ends into a failed assertion below
        // instead of a hang.
        for (int frame = 0; frame < 600 && !h.Game.isPlaying; frame++)
        {
            h.Step();
            var (boardLeft, boardRight) = Span(root.Find("Game")!, root.Find("Game")!.Size.X);
            var (screenLeft, screenRight) = Span(root.Find("Screen")!, root.Find("Screen")!.Size.X);
            foreach (var name in stillFrames.Keys.ToList())
            {
                var word = root.Find(name)!;
                float x = word.WorldPosition.X;
                // Still means active, with exactly the x of the previous frame and a centre
                // strictly inside the screen. Scale is not compared, so a word popping in place
                // counts too.
                bool still = word.ActiveInHierarchy && last.TryGetValue(name, out var before) && before == x && x > screenLeft && x < screenRight;
                // Recorded before the early continue, so the next frame compares with this one
                // even if the word was moving or inactive.
                last[name] = x;
                if (!still) continue;
                stillFrames[name]++;
                // The width allows one font size per character: six characters at size 40 take 240
                // before scaling.
                var (left, right) = Span(word, word.Label!.Text.Length * word.Label.FontSize);
                Assert.True(left >= boardLeft && right <= boardRight,
                    $"frame {frame}: \"{word.Label.Text}\" spans {left:0.#} to {right:0.#}, the board {boardLeft:0.#} to {boardRight:0.#}");
            }
        }
        Assert.True(h.Game.isPlaying, "the countdown never ended");
        // Without this the test could pass having measured nothing; each word needs at least six
        // still frames.
        Assert.All(stillFrames, kv => Assert.True(kv.Value > 5, $"{kv.Key} never stood still on the screen"));
    }

    /// <summary>The world's left and right of a width centred on the node, at the node's world scale.</summary>
    static (float left, float right) Span(Node node, float width)
    {
        // M11 is the horizontal scale of an unrotated node: width 200 at scale 1.5 gives a half of
        // 150, so x = 10 spans -140 to 160.
        float x = node.WorldPosition.X, half = width * node.WorldMatrix.M11 / 2;
        return (x - half, x + half);
    }

    [Fact]
    public void Banner_comes_in_from_off_screen_and_ends_in_place_at_full_size()
    {
        var animation = KeyframeAnimation.Parse(Json("gameOver"));
        var end = animation.Length;
        // Either start hides the banner: 420 or more to the side, or flattened to no height.
        Assert.True(Math.Abs(animation.ValueAt("", "x", 0, 0)) >= 420 || animation.ValueAt("", "scaleY", 0, 1) == 0);
        Assert.Equal(0, animation.ValueAt("", "x", end, 0), 3);
        Assert.Equal(0, animation.ValueAt("", "y", end, 0), 3);
        foreach (var target in new[] { "", "Label" })
        {
            Assert.Equal(1, animation.ValueAt(target, "scaleX", end, 1), 3);
            Assert.Equal(1, animation.ValueAt(target, "scaleY", end, 1), 3);
            // Only zero would leave the node hidden at the end, so any other value passes.
            Assert.NotEqual(0, animation.ValueAt(target, "active", end, 1));
            Assert.NotEqual(0, animation.ValueAt(target, "alpha", end, 1));
        }
    }
}
