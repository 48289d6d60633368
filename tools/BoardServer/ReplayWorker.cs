using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.BoardServer;

/// <summary>
/// The replay worker's loop (BoardServer --worker): a record a line on standard input, its answer a
/// line on standard output, one at a time, until standard input ends. The game's resources are read
/// once for every replay of the process.
/// </summary>
public static class ReplayWorker
{
    public static int Run(TimeSpan replayTime)
    {
        var resources = new FileResources(FileResources.DefaultRoot);
        using var input = new StreamReader(Console.OpenStandardInput(), new System.Text.UTF8Encoding(false));
        using var output = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        while (input.ReadLine() is { } line)
            output.WriteLine(Answer(line, resources, replayTime));
        return 0;
    }

    static string Answer(string json, IResources resources, TimeSpan replayTime)
    {
        try
        {
            var outcome = GameReplay.Play(GameRecord.Parse(json), resources, GameController.ForReplay, replayTime);
            return string.Create(CultureInfo.InvariantCulture, $"ok {outcome.Score} {outcome.Level} {outcome.Lines}");
        }
        catch (Exception e) when (e is InvalidDataException or TimeoutException)
        {
            return "refused " + e.Message.ReplaceLineEndings(" ");
        }
        // A record that breaks the game is refused, and the worker lives on for the next one.
        catch (Exception e)
        {
            return $"refused the replay failed ({e.GetType().Name})";
        }
    }

    public static ReplayAnswer ParseAnswer(string line)
    {
        var words = line.Split(' ');
        if (words.Length == 4 && words[0] == "ok" && long.TryParse(words[1], CultureInfo.InvariantCulture, out long score)
            && int.TryParse(words[2], CultureInfo.InvariantCulture, out int level) && int.TryParse(words[3], CultureInfo.InvariantCulture, out int lines))
            return new ReplayAnswer(new ReplayOutcome(score, level, lines), null);
        return new ReplayAnswer(null, line.StartsWith("refused ", StringComparison.Ordinal) ? line["refused ".Length..] : "the replay worker gave no answer");
    }
}
