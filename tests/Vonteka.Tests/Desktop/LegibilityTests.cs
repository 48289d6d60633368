using System.Numerics;
using Vonteka.Desktop;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Settings;
using Xunit.Abstractions;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// Text as a player sees it: the program walks every screen in a window and writes what the window
/// shows, and the same run played here headless gives, frame for frame, where each line of each
/// label lies in that window. In each shot the ink of every line is measured: the capitals' height,
/// and whether two lines touch (no blank pixel row between their ink where they share columns).
/// </summary>
[Collection("StaticData")]
public sealed class LegibilityTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempFolder temp = new();
    string Folder => temp.Path;

    public LegibilityTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => temp.Dispose();

    /// <summary>Every screen a player reads, from the title on: (frame of the shot, its name); the script's taps come between.</summary>
    const string Walk = """
        2 tap start
        8 window-shot DIR/splash.png
        10 tap start
        15 tap start
        40 window-shot DIR/main-menu.png
        41 tap down
        44 tap down
        47 tap down
        50 tap a
        70 window-shot DIR/options.png
        71 tap down
        74 tap down
        77 tap down
        80 tap a
        95 window-shot DIR/color-notice.png
        160 tap start
        170 tap a
        190 window-shot DIR/select.png
        191 tap a
        200 window-shot DIR/select-mode.png
        201 tap a
        215 window-shot DIR/countdown.png
        330 window-shot DIR/game.png
        331 tap pause
        345 window-shot DIR/pause.png
        346 key f1
        360 window-shot DIR/controls.png
        361 key f2
        375 window-shot DIR/desktop.png
        376 key escape
        380 key escape
        384 tap pause
        520 window-shot DIR/game-later.png
        521 back
        530 back
        545 window-shot DIR/quit-dialog.png
        546 quit
        """;

    /// <summary>Where each shot's labels lie: the view's placement of the layer that holds them.</summary>
    readonly record struct Line(string Shot, string Text, bool Capitals, int Left, int Top, int Right, int Em, Color Colour, int LabelId);

    [SkippableTheory]
    [InlineData("screen", 1280, 800, 384, 720, 9)]
    [InlineData("console", 492, 922, 492, 922, 0)]
    public void Every_line_of_text_has_capitals_tall_enough_and_touches_no_other(string view, int width, int height, int logicalWidth, int logicalHeight,
        int minimumCapital)
    {
        WindowedProgram.RequireTools("xvfb-run");
        string program = WindowedProgram.CopyTo(Folder);
        string script = Path.Combine(Folder, "walk.txt");
        string shots = Path.Combine(Folder, "shots");
        Directory.CreateDirectory(shots);
        File.WriteAllText(script, Walk.Replace("DIR", shots, StringComparison.Ordinal) + "\n");
        string[] options = { "--seed", "1", "--dt", "0.016666668", "--screen", $"{logicalWidth}x{logicalHeight}", "--dpi", "96", "--input", script };
        var (exit, log) = WindowedSmokeTests.Run("xvfb-run", new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", Path.Combine(program, "vonteka.dll"),
            "--view", view, "--fullscreen", "--data-dir", Path.Combine(Folder, "windowed") }.Concat(options).ToArray());
        WindowedProgram.RequireXServerStarted(exit, log);
        Assert.True(exit == 0, $"the windowed run ended with {exit}:\n{log}");

        var lines = PlayHeadless(options, view == "screen", width, height);
        int smallest = int.MaxValue;
        string smallestWhere = "";
        var problems = new List<string>();
        foreach (var shot in lines.GroupBy(l => l.Shot))
        {
            var picture = PictureCodec.Decode(File.ReadAllBytes(shot.Key), shot.Key);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            var inks = shot.Select(l => (line: l, ink: InkRows(picture, l))).Where(x => x.ink.top >= 0).ToList();
            foreach (var (line, ink) in inks)
                if (line.Capitals && CapitalHeight(picture, line) is int cap and > 0 && cap < smallest)
                    (smallest, smallestWhere) = (cap, $"\"{line.Text}\" in {shot.Key}");
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                {
                    var (a, ia) = inks[i];
                    var (b, ib) = inks[j];
                    bool sideBySide = a.Right <= b.Left || b.Right <= a.Left;
                    bool apart = ia.bottom + 1 < ib.top || ib.bottom + 1 < ia.top;
                    if (!sideBySide && !apart) problems.Add($"{shot.Key}: \"{a.Text}\" touches \"{b.Text}\"");
                }
        }
        output.WriteLine($"{view} {width}x{height}: smallest capital {smallest} px ({smallestWhere})");
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(smallest >= minimumCapital, $"the smallest capital is {smallest} px: {smallestWhere}");
        Assert.Empty(problems);
    }

    /// <summary>The same run headless, stopped at each shot's frame: where every visible label line lies in the window.</summary>
    List<Line> PlayHeadless(string[] options, bool screenView, int width, int height)
    {
        StaticData.Reset();
        var args = options.Concat(new[] { "--headless", "--data-dir", Path.Combine(Folder, "headless") }).ToArray();
        var launch = LaunchOptions.Parse(args);
        var screen = ScreenMetrics.Full(launch.Screen!.Value.width, launch.Screen.Value.height, 96);
        using var session = new RunSession(launch, screen, new SilentAudio(), setup => new GameController(setup.Store, setup.Start, setup.Ads));
        var shots = new List<Shot>();
        var lines = new List<Line>();
        var none = new List<InputEvent>();
        var view = new ScreenView(session.Engine.Scene.Root);
        session.Start();
        for (long frame = 0; !session.QuitRequested; frame++)
        {
            session.RunFrame(frame, 1 / 60f, none, shots);
            var space = GameWindow.SpaceOf(session.Engine);
            foreach (var shot in shots)
            {
                var console = WorldToWindow.Of(Letterbox.Fit(width, height, screen.Width, screen.Height), space);
                var placed = screenView ? view.Frame(width, height, console, wholePixels: false) : ViewFrame.Console(Letterbox.Fit(width, height, screen.Width, screen.Height), space);
                Collect(session.Engine.Scene.Root, shot.File, placed, screenView, lines);
            }
            shots.Clear();
        }
        return lines;
    }

    static void Collect(Node root, string shot, in ViewFrame frame, bool screenView, List<Line> into)
    {
        var labels = new List<Node>();
        Uppermost(root).CollectDescendants(labels);
        foreach (var node in labels)
        {
            if (node.Label is not { } label || !node.ActiveInHierarchy || label.Color.A < 0.5f || label.Text.Length == 0) continue;
            var layer = LayerOf(node, frame, screenView);
            if (layer is not { } place) continue;
            string text = TextLayout.Wrapped(label, node.Size.X);
            var rows = text.Split('\n');
            var m = node.WorldMatrix;
            float em = label.FontSize * new Vector2(m.M11, m.M12).Length() * place.Scale;
            for (int i = 0; i < rows.Length; i++)
            {
                if (rows[i].Trim().Length == 0) continue;
                var (x, y) = TextLayout.LineOrigin(label, node.Size.X, node.Size.Y, i, rows.Length, rows[i].Length);
                var centre = place.ToWindow(Vector2.Transform(new Vector2(x, y), m));
                int left = (int)MathF.Round(centre.X - em / 2), top = (int)MathF.Round(centre.Y - em / 2);
                into.Add(new Line(shot, rows[i], rows[i].Any(char.IsAsciiLetterUpper), left, top, left + (int)MathF.Round(rows[i].Length * em),
                    (int)MathF.Round(em), label.Color, node.GetHashCode()));
            }
        }
    }

    /// <summary>What lies on top and hides what is under it: the last dialog open, else the pause layer, else everything.</summary>
    static Node Uppermost(Node root)
    {
        var cover = root.FindChild("CoverPanel")!;
        if (cover.ActiveSelf && cover.Children.LastOrDefault(c => c.ActiveSelf && !c.IsDestroyed) is { } dialog) return dialog;
        return root.Find("PauseLayer") is { ActiveSelf: true, IsDestroyed: false } pause ? pause : root;
    }

    /// <summary>The placement of the layer a node is drawn in; none for what the screen view leaves out (the pad, the frame).</summary>
    static WorldToWindow? LayerOf(Node node, in ViewFrame frame, bool screenView)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!screenView) return frame.Screen;
            switch (n.Name)
            {
                case "Screen": return frame.Screen;
                case "ButtonLayer" or "GameBoy": return null;
                case "AdBanner": return frame.Band;
                case "CoverPanel" or "Indicator" or "Ads": return frame.Overlay;
            }
        }
        return null;
    }

    /// <summary>A pixel of the label's colour: ink, as against the panel under it.</summary>
    static bool IsInk(Sprite picture, int x, int y, Color colour)
    {
        if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) return false;
        int i = (y * picture.Width + x) * 4;
        var p = picture.Pixels!;
        float dr = p[i] - colour.R * 255, dg = p[i + 1] - colour.G * 255, db = p[i + 2] - colour.B * 255;
        return dr * dr + dg * dg + db * db < 40 * 40;
    }

    /// <summary>The first and last rows with ink inside the line's em boxes (one pixel of slack round them); -1 when none.</summary>
    static (int top, int bottom) InkRows(Sprite picture, Line line)
    {
        int top = -1, bottom = -1;
        for (int y = line.Top - 1; y <= line.Top + line.Em; y++)
            for (int x = line.Left; x < line.Right; x++)
                if (IsInk(picture, x, y, line.Colour))
                {
                    if (top < 0) top = y;
                    bottom = y;
                    break;
                }
        return (top, bottom);
    }

    /// <summary>The tallest ink of the line's capitals, column by column of each capital's cell.</summary>
    static int CapitalHeight(Sprite picture, Line line)
    {
        int tallest = 0;
        float em = (line.Right - line.Left) / (float)line.Text.Length;
        for (int k = 0; k < line.Text.Length; k++)
        {
            if (!char.IsAsciiLetterUpper(line.Text[k])) continue;
            int x0 = line.Left + (int)(k * em), x1 = line.Left + (int)((k + 1) * em);
            int top = -1, bottom = -1;
            for (int y = line.Top - 1; y <= line.Top + line.Em; y++)
                for (int x = x0; x < x1; x++)
                    if (IsInk(picture, x, y, line.Colour))
                    {
                        if (top < 0) top = y;
                        bottom = y;
                        break;
                    }
            if (top >= 0) tallest = Math.Max(tallest, bottom - top + 1);
        }
        return tallest;
    }
}
