/*
 * Runs the program as a child process on a private Xvfb server and judges it by its exit code, its
 * error output and the files it leaves behind. Each test starts a VirtualDisplay first and hands
 * its name to the program as DISPLAY. Where the window itself is acted on, FindWindow supplies its
 * id and XClient then writes properties or events to it over a separate X connection. State, log
 * and preference files are read only after the program has ended, since they are the evidence of
 * how it shut down.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// The window minimised and asked to close on a virtual X server of the test's own. There is no
/// window manager there, so the test does what one would: it sets the window's WM_STATE to iconic
/// (the window library reads that as minimised) and sends it WM_DELETE_WINDOW (a close request).
/// </summary>
public sealed partial class MinimisedWindowTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own folder, which
    /// Dispose removes again.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-minimised-" + Guid.NewGuid().ToString("N"));

    public MinimisedWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    [SkippableFact]
    public void A_minimised_window_pauses_the_game_keeps_running_and_closes_on_a_close_request()
    {
        WindowedProgram.RequireTools("Xvfb", "xdotool");
        using var server = VirtualDisplay.Start();
        string state = Path.Combine(folder, "state.json"), log = Path.Combine(folder, "log.txt");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = null };
        // Declared after the server, so it is disposed before it: the program never outlives its
        // display while the test unwinds.
        using var game = Support.ProgramProcess.Start(["--seed", "1", "--start", "4", "endless", "--data-dir", Path.Combine(folder, "data"),
            "--dump-state", state, "--log", log], environment);
        ulong window = FindWindow(server.Name);
        // FindWindow returns as soon as a window with the title exists, which does not mean the
        // game is under way; this gives it time to start before it is minimised.
        Thread.Sleep(2500);

        using (var x = XClient.Open(server.Name))
        {
            x.SetIconic(window);
            // Long enough for many frames: a loop that stopped while minimised would not see the close request.
            Thread.Sleep(1500);
            x.RequestClose(window);
        }
        var (exit, _, stderr) = game.Wait(TimeSpan.FromSeconds(30));
        // A run that failed early may have left no log; an empty text lets the exit code assertion
        // below report the failure instead of a missing file exception.
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        output.WriteLine(stderr + text);

        Assert.True(exit == 0, $"exit {exit}: {stderr}{text}");
        using var dump = JsonDocument.Parse(File.ReadAllText(state));
        // The test sends no pause input, only the changed WM_STATE, so a true value here comes
        // from the program's reaction to being minimised.
        Assert.True(dump.RootElement.GetProperty("isPause").GetBoolean(), "minimising did not pause the game");
    }

    [SkippableFact]
    public void A_screenshot_aimed_at_a_device_is_refused_and_fails_the_run()
    {
        WindowedProgram.RequireTools("Xvfb");
        using var server = VirtualDisplay.Start();
        string device = Path.Combine(folder, "shot.png");
        // The name looks like an ordinary picture file, but the link leads to a character device,
        // so the refusal has to depend on the target and not on the path.
        File.CreateSymbolicLink(device, "/dev/null");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = null };

        var (exit, _, stderr) = Support.ProgramProcess.Run(["--frames", "10", "--dt", "0.02", "--data-dir", Path.Combine(folder, "data"),
            "--screenshot", device], environment);

        Assert.True(exit == 1, $"exit {exit}: {stderr}");
        Assert.Contains("not a regular file", stderr);
        // LinkTarget is null for a regular or missing file, so this also shows that the link was
        // neither replaced nor deleted.
        Assert.Equal("/dev/null", new FileInfo(device).LinkTarget);
    }

    [SkippableFact]
    public void Closing_the_window_while_the_options_are_open_saves_them_as_BACK_does()
    {
        WindowedProgram.RequireTools("Xvfb", "xdotool");
        using var server = VirtualDisplay.Start();
        string data = Path.Combine(folder, "data"), script = Path.Combine(folder, "options.txt");
        // Through the splash to "Config" and BGM turned off; the options stay open until the window closes.
        File.WriteAllLines(script, ["0 tap start", "4 tap start", "8 tap start", "12 tap down", "14 tap down", "16 tap down", "18 tap a", "20 tap a", "100000 quit"]);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = null };
        using var game = Support.ProgramProcess.Start(["--seed", "1", "--dt", "0.016666", "--data-dir", data, "--input", script], environment);
        ulong window = FindWindow(server.Name);
        // The wait must cover the script up to its last tap; a close request sent earlier would
        // find the options not yet open or BGM still on.
        Thread.Sleep(3000);
        using (var x = XClient.Open(server.Name)) x.RequestClose(window);
        var (exit, _, stderr) = game.Wait(TimeSpan.FromSeconds(30));

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        // No step of the script leaves the options, so a stored "0" was written without BACK being
        // used.
        Assert.Equal("0", Support.StoredRecord.Read(Path.Combine(data, "preferences.json"))["isSound"]);
    }

    [SkippableFact]
    public void Gamepad_mappings_from_the_configuration_folder_and_the_environment_are_given_to_the_window_library()
    {
        WindowedProgram.RequireTools("Xvfb");
        using var server = VirtualDisplay.Start();
        string data = Path.Combine(folder, "data"), log = Path.Combine(folder, "log.txt");
        Directory.CreateDirectory(data);
        // One mapping in SDL's game controller format: GUID, name, then each button and axis.
        const string Mapping = "03000000aaaa0000bbbb000000000000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4,rightshoulder:b5,"
            + "dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,platform:Linux,";
        // The file has to be in place before the program starts. The same mapping also goes in
        // through the environment, and the two log lines checked below tell the sources apart.
        File.WriteAllText(Path.Combine(data, "gamecontrollerdb.txt"), "# a test database\n" + Mapping + "\n");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["XAUTHORITY"] = null, ["SDL_GAMECONTROLLERCONFIG"] = Mapping };

        var (exit, _, stderr) = Support.ProgramProcess.Run(["--frames", "5", "--dt", "0.02", "--data-dir", data, "--log", log], environment);

        string text = File.ReadAllText(log);
        Assert.True(exit == 0, $"exit {exit}: {stderr}{text}");
        Assert.Contains("gamepad: mappings from gamecontrollerdb.txt given", text);
        Assert.Contains("gamepad: mappings from SDL_GAMECONTROLLERCONFIG given", text);
    }

    /// <summary>
    /// Returns the id of the first window titled exactly "Vonteka". With --sync, xdotool blocks
    /// until there is a match, then prints decimal ids one per line: "4194307\n" gives 4194307.
    /// </summary>
    static ulong FindWindow(string display)
    {
        var start = new ProcessStartInfo("xdotool", ["search", "--sync", "--name", "^Vonteka$"]) { RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = display;
        using var search = Process.Start(start)!;
        // Waiting before reading bounds the search; ReadToEnd on its own would block for as long
        // as xdotool keeps looking.
        Assert.True(search.WaitForExit(TimeSpan.FromSeconds(60)), "no window appeared");
        // No output becomes an empty string, which fails to parse and ends in the assertion below
        // rather than an exception here.
        string first = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.True(ulong.TryParse(first, out ulong id), $"no window found: \"{first}\"");
        return id;
    }

    /// <summary>
    /// Runs after the test method has disposed its program and server. The recursive delete removes
    /// a symbolic link itself and leaves its target alone.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>An Xvfb server on a free display, gone with the test.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        readonly Process server;

        VirtualDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start()
        {
            // -displayfd: the server picks a free display and writes its number once it accepts clients.
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            { RedirectStandardOutput = true, RedirectStandardError = true };
            var server = Process.Start(start)!;
            // Drains the error pipe in the background; if nobody read it, a full pipe could block
            // the server.
            _ = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            // The line is null if the server exits without writing a number. On a timeout the
            // first condition already decides, so Result, which would block, is not touched.
            if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
            {
                server.Kill();
                Assert.Fail("Xvfb did not start");
            }
            // The server writes only the number, so "99" becomes the display name ":99".
            return new VirtualDisplay(server, ":" + line.Result!.Trim());
        }

        public void Dispose()
        {
            // Kill only asks for the end, so WaitForExit follows to make sure the server is gone
            // before the handle is released.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    /// <summary>The two messages a window manager would send, through Xlib.</summary>
    sealed partial class XClient : IDisposable
    {
        const int PropModeReplace = 0, ClientMessage = 33, IconicState = 3;
        const long NoEventMask = 0;

        readonly IntPtr display;

        XClient(IntPtr display)
        {
            this.display = display;
        }

        public static XClient Open(string name)
        {
            var display = XOpenDisplay(name);
            // XOpenDisplay reports failure as a null pointer; passing that on to the other Xlib
            // calls would crash the test process instead of failing one test.
            Assert.True(display != IntPtr.Zero, $"cannot open display {name}");
            return new XClient(display);
        }

        /// <summary>WM_STATE = (IconicState, no icon window), as a window manager sets it when it iconifies a window.</summary>
        public void SetIconic(ulong window)
        {
            // The atom serves twice below, as the property's name and as its type.
            var wmState = XInternAtom(display, "WM_STATE", false);
            // Xlib takes format 32 data as an array of C longs, 8 bytes each on 64-bit Linux,
            // hence long and not int. The length passed counts elements, here 2, not bytes.
            long[] value = [IconicState, 0];
            XChangeProperty(display, window, wmState, wmState, 32, PropModeReplace, value, value.Length);
            // Xlib queues requests in the client; without the flush the change could sit there
            // while the caller sleeps.
            _ = XFlush(display);
        }

        /// <summary>A WM_PROTOCOLS client message carrying WM_DELETE_WINDOW: the window's close button.</summary>
        public void RequestClose(ulong window)
        {
            var message = new XClientMessageEvent
            {
                type = ClientMessage,
                send_event = 1,
                display = display,
                window = window,
                message_type = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an empty event mask the server delivers the event to the client that created
            // the window, which is the program. Zero means the event could not be encoded; any
            // other result does not prove it was received.
            Assert.NotEqual(0, XSendEvent(display, window, false, NoEventMask, ref message));
            _ = XFlush(display);
        }

        public void Dispose() => _ = XCloseDisplay(display);

        /// <summary>XClientMessageEvent as laid out on a 64-bit system, padded to the size of XEvent.</summary>
        [StructLayout(LayoutKind.Sequential, Size = 192)]
        struct XClientMessageEvent
        {
            /// <summary>
            /// Order and widths must match the C struct, because Xlib reads this memory directly.
            /// Sequential layout adds 4 bytes of padding after type, send_event and format, which
            /// puts l0 at offset 56.
            /// </summary>
            public int type;
            public ulong serial;
            public int send_event;
            public IntPtr display;
            public ulong window;
            public ulong message_type;
            public int format;
            public long l0, l1, l2, l3, l4;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        /// <summary>
        /// Xlib's Bool is a C int, so the flag is marshalled as 4 bytes. With onlyIfExists false, a
        /// missing atom is created instead of coming back as 0.
        /// </summary>
        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        [LibraryImport("libX11.so.6")]
        private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);

        [LibraryImport("libX11.so.6")]
        private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent e);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(IntPtr display);
    }
}
