/*
 * Plays input scripts through HeadlessHost inside the test process and judges the exit code, the
 * state dumped as JSON and the replay file. Each test writes its script into a temporary folder
 * and hands it to Run with the launch options; a test of replaying then feeds the recording back
 * with the options that ReplayOptions reads from its header. Run resets StaticData before each
 * game because the games share one process, and the class sits in the StaticData collection so
 * that xUnit does not run it beside other tests of that collection. Script lines after a wait
 * count their frames from the frame where the wait ended.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.EndToEnd;

/// <summary>Replays and the script's waits and quoted names, through the real program's headless path.</summary>
[Collection("StaticData")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and a name such as
    /// replay.txt can be used again without a clash. Dispose removes the folder with what the runs
    /// left in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// This method hides the File class within the test class, which is why file calls here are
    /// written out as System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    (int exit, string state) Run(string name, params string[] args)
    {
        // For the name "played" the data folder is played and the dump is played.state.json beside
        // it. Two runs in one test need different names, or the second would start in the data
        // folder the first had used.
        string state = File(name + ".state.json");
        var options = LaunchOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", File(name), "--dump-state", state }).ToArray());
        // Values left by an earlier game must go first; a replay compared with its recording could
        // otherwise begin from different data.
        StaticData.Reset();
        int exit = HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads));
        // A run without a dump gives an empty state instead of an exception, so a test that
        // expects a failing exit code needs no state file.
        return (exit, System.IO.File.Exists(state) ? System.IO.File.ReadAllText(state) : "");
    }

    /// <summary>The options a replay's header gives for playing it again.</summary>
    public static string[] ReplayOptions(string replay) =>
        System.IO.File.ReadAllLines(replay).Single(l => l.StartsWith("# options: ")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[2..];

    [Fact]
    public void A_recorded_headless_game_replays_to_the_same_state()
    {
        System.IO.File.WriteAllText(File("play.txt"), """
            100 keydown left
            101 keyup left
            110 tap a
            120 keydown right
            150 keyup right
            160 key escape
            170 key escape
            300 tap b
            330 tap up
            400 tap b
            """);
        // 500 frames are numbered 0 to 499, which is why the recorded quit is expected at 499.
        var played = Run("played", "--start", "4", "endless", "--seed", "11", "--frames", "500", "--input", File("play.txt"), "--record", File("replay.txt"));
        Assert.Equal(0, played.exit);
        string replay = System.IO.File.ReadAllText(File("replay.txt"));
        Assert.Contains("100 keydown left", replay);
        Assert.Contains("160 key escape", replay);
        Assert.Contains("499 quit", replay);
        Assert.DoesNotContain(" dt ", replay);

        // The second run takes its options from the recorded header and starts with a data folder
        // of its own, so equal states show that the replay file alone is enough to repeat the
        // game.
        var replayed = Run("replayed", ReplayOptions(File("replay.txt")).Concat(new[] { "--input", File("replay.txt") }).ToArray());
        Assert.Equal(0, replayed.exit);
        Assert.Equal(played.state, replayed.state);
    }

    [Fact]
    public void A_script_waits_for_the_quit_dialog_and_answers_it_by_its_quoted_button_name()
    {
        // With the first dialog seen at 11, "Cancel Button" is clicked at 16 and back comes at 17.
        // With the second seen at 18, right is tapped at 19 and "Ok Button" clicked at 21. The
        // last line would fall at 78, so a dialog that did not quit would leave another frame
        // number in the state.
        System.IO.File.WriteAllText(File("dialog.txt"), """
            0 tap start
            2 tap start
            4 tap start
            10 back
            10 wait-until ConfirmView 2
            5 click "Cancel Button"
            6 back
            6 wait-until "ConfirmView" 2
            1 tap right
            3 click "Ok Button"
            60 tap down
            """);
        var run = Run("dialog", "--seed", "1", "--input", File("dialog.txt"));
        Assert.Equal(0, run.exit);
        // The dialog opens in the step of frame 10 and is seen at 11; the second opens at 17, is seen
        // at 18, and "QUIT NOW" quits at 21, long before the script's last line.
        using var state = System.Text.Json.JsonDocument.Parse(run.state);
        Assert.Equal(21, state.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void A_wait_that_runs_out_ends_the_run_with_exit_code_2()
    {
        // The quit after the wait would end the run normally, so exit code 2 shows that the run
        // stopped at the wait and did not go on to the next line.
        System.IO.File.WriteAllText(File("stuck.txt"), "5 wait-until NoSuchView 0.5\n0 quit\n");
        var run = Run("stuck", "--seed", "1", "--input", File("stuck.txt"));
        Assert.Equal(2, run.exit);
    }

    [Fact]
    public void A_keyboard_only_script_plays_pauses_answers_the_quit_dialog_and_quits()
    {
        // Keys only: START's key three times, Enter for "Play Game", Down and Enter for "4 Blocks",
        // Enter for "Endless Mode"; moves once the countdown is over; Escape pauses, Backspace asks to
        // quit, Escape answers "NOT NOW", Escape resumes; later Backspace pauses and asks again, and
        // Right then Enter answer "QUIT NOW".
        System.IO.File.WriteAllText(File("keys.txt"), """
            0 keydown start
            1 keyup start
            2 keydown start
            3 keyup start
            4 keydown start
            5 keyup start
            6 key enter
            8 keydown down
            9 keyup down
            10 key enter
            12 key enter
            120 keydown left
            121 keyup left
            125 keydown a
            126 keyup a
            130 keydown b
            131 keyup b
            140 key escape
            140 wait-until PauseLayer 1
            1 back
            1 wait-until ConfirmView 1
            2 key escape
            4 key escape
            100 keydown b
            101 keyup b
            110 back
            112 back
            112 wait-until ConfirmView 1
            1 keydown right
            2 keyup right
            3 key enter
            100 keydown b
            """);
        var run = Run("keys", "--seed", "3", "--input", File("keys.txt"));
        Assert.Equal(0, run.exit);
        using var state = System.Text.Json.JsonDocument.Parse(run.state);
        var root = state.RootElement;
        // The last quit is asked for from a paused game, so the pause must still stand in the
        // final state. A score above zero shows that the earlier moves reached a running game.
        Assert.Equal((int)GameController.TAG.VIEW_GAME, root.GetProperty("currentView").GetInt32());
        Assert.True(root.GetProperty("mScore").GetInt64() > 0);
        Assert.True(root.GetProperty("isPause").GetBoolean());
    }

    [Fact]
    public void A_replay_names_its_format_and_an_older_one_is_logged_as_one_that_may_part()
    {
        System.IO.File.WriteAllText(File("short.txt"), "10 tap a\n");
        Run("short", "--seed", "1", "--frames", "20", "--input", File("short.txt"), "--record", File("replay.txt"));
        string header = System.IO.File.ReadAllLines(File("replay.txt"))[1];
        Assert.Equal($"# replay format {ReplayRecorder.FormatVersion} (vonteka {LaunchOptions.ProductVersion})", header);

        var lines = new List<string>();
        // Set only after the recording run, so that its log lines do not land in the list. The
        // current replay has to parse silently before the older text is tried, because both write
        // to the same list.
        Log.SetFlowSink(lines.Add);
        try
        {
            InputScript.Parse(System.IO.File.ReadAllText(File("replay.txt")));
            Assert.Empty(lines);
            // Parse accepts the older format without throwing; the sign of the difference is the
            // single log line checked below.
            InputScript.Parse("# Vonteka replay\n# replay format 1 (vonteka 1.9.0)\n0 quit\n");
        }
        finally
        {
            Log.SetFlowSink(null);
        }
        Assert.Single(lines, l => l.Contains($"a replay of format 1, this game plays format {ReplayRecorder.FormatVersion}: it may part"));
    }

    [Fact]
    public void A_replay_header_carries_the_hold_repeat_times_it_was_played_with()
    {
        // A left held for 0.3 s after the countdown: with a first repeat at 0.1 s and one every 0.02 s
        // the piece goes to the wall; at the default 0.3 s it would move once or twice.
        System.IO.File.WriteAllText(File("held.txt"), "130 keydown left\n148 keyup left\n");
        // Frames 130 to 148 are 18 frames, or 0.3 s at 60 a second. After the first repeat at 0.1
        // s, the remaining 0.2 s has room for about ten more at 0.02 s.
        var played = Run("held", "--start", "4", "endless", "--seed", "5", "--frames", "170", "--hold-repeat", "0.1,0.02", "--input", File("held.txt"), "--record", File("replay.txt"));
        string[] options = ReplayOptions(File("replay.txt"));
        // IndexOf gives -1 when the option is missing. The index then points at the first entry,
        // an option name, and the comparison fails, so the code below can rely on the option being
        // there.
        Assert.Equal("0.1,0.02", options[Array.IndexOf(options, "--hold-repeat") + 1]);

        var replayed = Run("replayed", options.Concat(new[] { "--input", File("replay.txt") }).ToArray());
        // This is the control run: the option and its value are cut out by position and the rest
        // is kept. It must end in another state, or the match between the other two would not show
        // that the recorded times matter.
        var without = Run("without", options.Where((_, i) => i < Array.IndexOf(options, "--hold-repeat") || i > Array.IndexOf(options, "--hold-repeat") + 1)
            .Concat(new[] { "--input", File("replay.txt") }).ToArray());

        Assert.Equal(played.state, replayed.state);
        Assert.NotEqual(played.state, without.state);
    }

    [Fact]
    public void A_pad_lost_in_a_script_pauses_the_game_and_a_replay_records_it()
    {
        System.IO.File.WriteAllText(File("lost.txt"), "200 pad-lost\n");
        // The state is taken at the end, 30 frames after the pad is lost, so the pause has to last
        // and not just occur.
        var run = Run("lost", "--start", "4", "endless", "--seed", "2", "--frames", "230", "--input", File("lost.txt"), "--record", File("replay.txt"));
        using var state = System.Text.Json.JsonDocument.Parse(run.state);
        Assert.True(state.RootElement.GetProperty("isPause").GetBoolean());
        Assert.Contains("200 pad-lost\n", System.IO.File.ReadAllText(File("replay.txt")));
    }
}
