using System.Numerics;
using Raylib_cs;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>What the desktop input reads each frame: keys, gamepad buttons, the mouse, the window state.</summary>
public interface IInputDevice
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>
    /// The next key pressed since the last frame (<see cref="KeyboardKey.Null"/> when none is left), in
    /// the order pressed: a key pressed and released between two frames is here though it is no longer down.
    /// </summary>
    KeyboardKey GetKeyPressed();

    /// <summary>The next character typed since the last frame (0 when none is left), in the order typed.</summary>
    int GetCharPressed() => 0;

    /// <summary>Whether the button is held on any connected gamepad.</summary>
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>How many gamepads are connected now.</summary>
    int GamepadCount => 0;

    /// <summary>The name the driver gives the first connected gamepad, or null.</summary>
    string? GamepadName => null;

    /// <summary>The left stick of the connected gamepad that has it furthest out, each axis −1 to 1, y down.</summary>
    Vector2 LeftStick => Vector2.Zero;
    bool IsMouseDown { get; }

    /// <summary>
    /// Left-button clicks pressed and released since the last frame that the held state could not
    /// show (both between two frames); each is to act as a whole click.
    /// </summary>
    int TakeQuickClicks() => 0;
    /// <summary>Window pixels, y down.</summary>
    Vector2 MousePosition { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
}

/// <summary>
/// The engine's key and gamepad button names (<see cref="KeyName"/>, <see cref="GamepadButtonName"/>)
/// as the window library's keys and buttons: the engine numbers them as the library does (the
/// desktop's key codes), so the map is the number (a test holds every name to it).
/// </summary>
public static class InputNames
{
    public static KeyboardKey Key(KeyName key) => (KeyboardKey)(int)key;

    public static GamepadButton Gamepad(GamepadButtonName button) => (GamepadButton)(int)button;

    public static InputName Of(KeyboardKey key) => InputName.Of((KeyName)(int)key);

    public static InputName Of(GamepadButton button) => InputName.Of((GamepadButtonName)(int)button);

    /// <summary>Desktop keys with a meaning of their own; the back key is Backspace and the gamepad's Back.</summary>
    public static DesktopKey DesktopKeyOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => DesktopKey.Enter,
        KeyboardKey.Escape => DesktopKey.Escape,
        KeyboardKey.F1 => DesktopKey.F1,
        KeyboardKey.F2 => DesktopKey.F2,
        KeyboardKey.F3 => DesktopKey.F3,
        KeyboardKey.F4 => DesktopKey.F4,
        KeyboardKey.F11 => DesktopKey.F11,
        _ => DesktopKey.None,
    };

    public const KeyboardKey BackKey = KeyboardKey.Backspace;
    public const GamepadButton GamepadBack = GamepadButton.MiddleLeft;

    /// <summary>The pad's guide button is F1, so a player with the gamepad alone reaches the F1 list, F2 and the controls screen.</summary>
    public const GamepadButton GamepadGuide = GamepadButton.Middle;
}

/// <summary>
/// Turns keys, gamepad buttons, the mouse and the window into the frame's input events. Keys come
/// from the window's queue of presses, so a key pressed and released between two frames still
/// presses and releases its pad button once (in the same frame); held keys are released when they
/// are no longer down. A pad button is pressed while any of its inputs is held, so a stroke gives one
/// press and one release however long it lasts (no key repeat: the pad's own hold-repeat applies).
/// Key and gamepad presses act when pressed (<see cref="InputEvent.ActsOnPress"/>); the mouse on the
/// on-screen pad keeps the pad's release rule. Gamepad buttons are read as held or not once a frame
/// (the window library polls pads so). The back key, Enter, Escape and the function keys act when
/// they go down. While the controls ask for an input (<see cref="PadControls.CaptureRequest"/>) the next
/// key or gamepad button pressed answers the request instead, once. A mouse click pressed and released
/// between two frames (read from the X server's raw events by the device) is a press and release at
/// the pointer in the next frame. A window that loses the focus it had,
/// or is minimised, goes to the background; one event per change.
/// </summary>
public sealed class DesktopInput
{
    const int PadButtonCount = PadControls.PadButtonCount;
    static readonly GamepadButton[] AllGamepadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    readonly IInputDevice device;
    readonly PadControls controls;
    readonly Dictionary<KeyboardKey, PadButton> keyButtons = new();
    readonly Dictionary<GamepadButton, PadButton> gamepadButtons = new();
    readonly HashSet<KeyboardKey> heldKeys = new();
    readonly List<KeyboardKey> releasedKeys = new();
    readonly List<KeyboardKey> pressedKeys = new();
    readonly bool[] gamepadHeld = new bool[AllGamepadButtons.Length];
    readonly int[] padHolders = new int[PadButtonCount];
    int bindingsVersion = -1;
    int answeredRequest;
    bool mouseHeld;
    Vector2 mouseWorld;
    /// <summary>Where the mouse was in the window: a move without a press is the mouse moving, not the picture.</summary>
    Vector2? mouseWindow;
    bool settingsPressed;
    bool hadFocus;
    bool inForeground = true;

    public DesktopInput(IInputDevice device, PadControls? controls = null)
    {
        this.device = device;
        this.controls = controls ?? new PadControls();
    }

    /// <summary>Appends this frame's events; pointer positions go through the letterbox to world units.</summary>
    public void Poll(in Letterbox box, in ScreenSpace space, List<InputEvent> into) => Poll(ViewFrame.Console(box, space), into);

    /// <summary>Appends this frame's events; pointer positions go to world units as the view places its layers.</summary>
    public void Poll(in ViewFrame view, List<InputEvent> into)
    {
        if (bindingsVersion != controls.Version) Rebind();
        PollFocus(into);
        PollGamepadPresence(into);
        PollText(into);
        PollKeyPresses(into);
        // Presses before releases: an input taking over from another keeps its pad button held.
        PollGamepad(into);
        PollStick(into);
        PollKeyReleases(into);
        PollMouse(view, into);
    }

    void Rebind()
    {
        bindingsVersion = controls.Version;
        keyButtons.Clear();
        gamepadButtons.Clear();
        for (int b = 0; b < PadButtonCount; b++)
            foreach (var input in controls.InputsOf((PadButton)b))
            {
                if (input.IsKey) keyButtons.TryAdd(InputNames.Key(input.Key), (PadButton)b);
                else gamepadButtons.TryAdd(InputNames.Gamepad(input.Button), (PadButton)b);
            }
    }

    readonly System.Text.StringBuilder typed = new();

    /// <summary>
    /// While a name is typed, the frame's characters as one text event, ahead of the frame's keys (so
    /// that "Zed" and Enter in one frame keep that order). A double quote, which a script cannot
    /// quote, and control characters are never part of a name and are not sent.
    /// </summary>
    void PollText(List<InputEvent> into)
    {
        typed.Clear();
        for (int c = device.GetCharPressed(); c != 0; c = device.GetCharPressed())
            if (controls.Typing && c is >= ' ' and <= '~' and not '"') typed.Append((char)c);
        if (typed.Length > 0) into.Add(new InputEvent(InputKind.Text, Name: typed.ToString()));
    }

    /// <summary>Keys that type a character (letters, digits, punctuation, the space, the keypad's): while typing they press no pad button.</summary>
    static bool TypesCharacter(KeyboardKey key) =>
        key is >= KeyboardKey.Space and <= KeyboardKey.Grave || (key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpEqual && key != KeyboardKey.KpEnter);

    void PollKeyPresses(List<InputEvent> into)
    {
        pressedKeys.Clear();
        for (var key = device.GetKeyPressed(); key != KeyboardKey.Null; key = device.GetKeyPressed()) pressedKeys.Add(key);
        for (int i = 0; i < pressedKeys.Count; i++)
        {
            var key = pressedKeys[i];
            var desktop = InputNames.DesktopKeyOf(key);
            // Alt+Enter is the other fullscreen key, and then confirms nothing.
            if (desktop == DesktopKey.Enter && (device.IsKeyDown(KeyboardKey.LeftAlt) || device.IsKeyDown(KeyboardKey.RightAlt)))
                desktop = DesktopKey.F11;
            if (Capturing && desktop == DesktopKey.None && key != InputNames.BackKey)
            {
                Answer(InputNames.Of(key), into);
                continue;
            }
            if (desktop != DesktopKey.None) into.Add(new InputEvent(InputKind.Key, Key: desktop));
            else if (key == InputNames.BackKey) into.Add(controls.Typing ? new InputEvent(InputKind.Key, Key: DesktopKey.Backspace) : new InputEvent(InputKind.Back));
            else if (controls.Typing && TypesCharacter(key)) continue;
            else if (!Capturing && keyButtons.TryGetValue(key, out var button))
            {
                // Held from before and pressed again: it was released in between.
                if (!heldKeys.Add(key)) Let(button, into);
                Hold(button, into);
                // Pressed again later in the queue, or up already: released between the two frames.
                if (pressedKeys.IndexOf(key, i + 1) > 0 || !device.IsKeyDown(key))
                {
                    heldKeys.Remove(key);
                    Let(button, into);
                }
            }
        }
    }

    void PollKeyReleases(List<InputEvent> into)
    {
        releasedKeys.Clear();
        foreach (var key in heldKeys)
            if (!device.IsKeyDown(key)) releasedKeys.Add(key);
        foreach (var key in releasedKeys)
        {
            heldKeys.Remove(key);
            // A key unbound while held still releases the button it pressed.
            if (keyButtons.TryGetValue(key, out var button)) Let(button, into);
            else ReleaseAnyHeld(into);
        }
    }

    void PollGamepad(List<InputEvent> into)
    {
        for (int i = 0; i < AllGamepadButtons.Length; i++)
        {
            var pad = AllGamepadButtons[i];
            bool held = device.IsGamepadButtonDown(pad);
            if (held == gamepadHeld[i]) continue;
            gamepadHeld[i] = held;
            if (held && pad == InputNames.GamepadBack)
            {
                into.Add(new InputEvent(InputKind.Back));
                continue;
            }
            if (held && pad == InputNames.GamepadGuide)
            {
                into.Add(new InputEvent(InputKind.Key, Key: DesktopKey.F1));
                continue;
            }
            if (held && Capturing)
            {
                Answer(InputNames.Of(pad), into);
                // Its release must not release a pad button it never pressed.
                gamepadHeld[i] = false;
                continue;
            }
            if (!gamepadButtons.TryGetValue(pad, out var button)) continue;
            if (held) Hold(button, into);
            else Let(button, into);
        }
    }

    /// <summary>A capture request is open and not answered yet.</summary>
    bool Capturing => controls.CaptureRequest != 0 && controls.CaptureRequest != answeredRequest;

    /// <summary>The one answer to the open capture request; the game closes the request when it arrives.</summary>
    void Answer(InputName input, List<InputEvent> into)
    {
        into.Add(new InputEvent(InputKind.Captured, Input: input));
        answeredRequest = controls.CaptureRequest;
    }

    int gamepads;

    /// <summary>
    /// One pad fewer than the frame before is a pad lost (a game it played pauses); a pad plugged in
    /// is read from the same frame on. The connected pad's name gives its family, for naming its buttons.
    /// </summary>
    void PollGamepadPresence(List<InputEvent> into)
    {
        int now = device.GamepadCount;
        if (now < gamepads) into.Add(new InputEvent(InputKind.PadLost));
        if (now != gamepads) controls.Family = now > 0 ? PadControls.FamilyOf(device.GamepadName) : PadFamily.Generic;
        gamepads = now;
    }

    /// <summary>
    /// Inside this share of its travel the stick counts as centred; beyond <see cref="StickPress"/> it
    /// presses the cross that way, which it lets go only back under <see cref="StickRelease"/>, so a
    /// stick resting at the edge does not chatter.
    /// </summary>
    public const float StickDeadZone = 0.25f, StickPress = 0.5f, StickRelease = 0.35f;

    int stickX, stickY;

    void PollStick(List<InputEvent> into)
    {
        var stick = device.LeftStick;
        if (stick.Length() < StickDeadZone || Capturing) stick = Vector2.Zero;
        stickX = StickAxis(stick.X, stickX, PadButton.Left, PadButton.Right, into);
        stickY = StickAxis(stick.Y, stickY, PadButton.Up, PadButton.Down, into);
    }

    /// <summary>One axis's new direction (−1, 0, 1) with hysteresis, pressing and letting go its cross buttons.</summary>
    int StickAxis(float value, int was, PadButton negative, PadButton positive, List<InputEvent> into)
    {
        int now = MathF.Abs(value) >= StickPress ? Math.Sign(value)
            : was != 0 && Math.Sign(value) == was && MathF.Abs(value) >= StickRelease ? was : 0;
        if (now == was) return was;
        if (was != 0) Let(was < 0 ? negative : positive, into);
        if (now != 0) Hold(now < 0 ? negative : positive, into);
        return now;
    }

    void Hold(PadButton button, List<InputEvent> into)
    {
        if (padHolders[(int)button]++ == 0) into.Add(new InputEvent(InputKind.PadPress, button, ActsOnPress: true));
    }

    void Let(PadButton button, List<InputEvent> into)
    {
        if (padHolders[(int)button] == 0) return;
        if (--padHolders[(int)button] == 0) into.Add(new InputEvent(InputKind.PadRelease, button, ActsOnPress: true));
    }

    /// <summary>After a rebinding the released key's button is unknown: let go of every button held by keys alone.</summary>
    void ReleaseAnyHeld(List<InputEvent> into)
    {
        for (int b = 0; b < PadButtonCount; b++)
            if (padHolders[b] > 0 && !GamepadHolds((PadButton)b))
            {
                padHolders[b] = 1;
                Let((PadButton)b, into);
            }
    }

    bool GamepadHolds(PadButton button)
    {
        for (int i = 0; i < AllGamepadButtons.Length; i++)
            if (gamepadHeld[i] && gamepadButtons.TryGetValue(AllGamepadButtons[i], out var b) && b == button) return true;
        return false;
    }

    /// <summary>Whether losing the focus is going to the background (desktop.json); minimising always is.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    void PollFocus(List<InputEvent> into)
    {
        bool focused = device.IsFocused;
        hadFocus |= focused;
        // A window that never had the focus (a session without a window manager) has not lost it.
        bool foreground = !device.IsMinimised && (focused || !hadFocus || !PauseOnFocusLoss);
        if (foreground == inForeground) return;
        inForeground = foreground;
        into.Add(new InputEvent(foreground ? InputKind.Foreground : InputKind.Background));
    }

    void PollMouse(in ViewFrame view, List<InputEvent> into)
    {
        int quick = device.TakeQuickClicks();
        var window = device.MousePosition;
        bool onSettings = view.Settings.Contains(window);
        if (quick > 0 && !mouseHeld)
        {
            var at = view.ToWorld(window);
            for (int i = 0; i < quick; i++)
            {
                if (onSettings)
                {
                    into.Add(new InputEvent(InputKind.Key, Key: DesktopKey.F1));
                    continue;
                }
                into.Add(new InputEvent(InputKind.PointerDown, Position: at));
                into.Add(new InputEvent(InputKind.PointerUp, Position: at));
            }
        }
        bool held = device.IsMouseDown;
        // The host's settings button: a press there is not the scene's, and a click on it is F1.
        if (settingsPressed || (held && !mouseHeld && onSettings))
        {
            settingsPressed = held;
            if (!held && onSettings) into.Add(new InputEvent(InputKind.Key, Key: DesktopKey.F1));
            mouseHeld = held;
            mouseWindow = window;
            return;
        }
        var world = view.ToWorld(window);
        bool moved = mouseWindow is { } last && last != window;
        mouseWindow = window;
        if (!held && !mouseHeld)
        {
            // Hovering: the menus move their cursor under it.
            if (moved) into.Add(new InputEvent(InputKind.PointerMove, Position: world));
            return;
        }
        if (held && !mouseHeld) into.Add(new InputEvent(InputKind.PointerDown, Position: world));
        else if (held && world != mouseWorld) into.Add(new InputEvent(InputKind.PointerMove, Position: world));
        else if (!held) into.Add(new InputEvent(InputKind.PointerUp, Position: world));
        mouseHeld = held;
        mouseWorld = world;
    }
}

/// <summary>The input device of the Raylib window.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    const int MaxGamepads = 4;

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public KeyboardKey GetKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public int GetCharPressed() => Raylib.GetCharPressed();

    public bool IsGamepadButtonDown(GamepadButton button)
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, button)) return true;
        return false;
    }

    public int GamepadCount
    {
        get
        {
            int count = 0;
            for (int pad = 0; pad < MaxGamepads; pad++)
                if (Raylib.IsGamepadAvailable(pad)) count++;
            return count;
        }
    }

    public string? GamepadName
    {
        get
        {
            for (int pad = 0; pad < MaxGamepads; pad++)
                if (Raylib.IsGamepadAvailable(pad)) return Raylib.GetGamepadName_(pad);
            return null;
        }
    }

    public Vector2 LeftStick
    {
        get
        {
            var furthest = Vector2.Zero;
            for (int pad = 0; pad < MaxGamepads; pad++)
            {
                if (!Raylib.IsGamepadAvailable(pad)) continue;
                var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (stick.LengthSquared() > furthest.LengthSquared()) furthest = stick;
            }
            return furthest;
        }
    }

    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    readonly XRawButtons? rawButtons = XRawButtons.Open();
    int rawPresses, rawReleases;
    bool wasDown;

    /// <summary>
    /// The X server's raw button events, less the presses and releases the held state showed: what
    /// remains, pressed and released while the button reads up, was too quick for a frame.
    /// </summary>
    public int TakeQuickClicks()
    {
        if (rawButtons == null) return 0;
        var (presses, releases) = rawButtons.Drain();
        bool down = IsMouseDown;
        // Raw events anywhere on the screen count only while the pointer is over the window.
        if (Raylib.IsCursorOnScreen())
        {
            rawPresses += presses;
            rawReleases += releases;
        }
        if (down && !wasDown) rawPresses--;
        if (!down && wasDown) rawReleases--;
        wasDown = down;
        if (down)
        {
            rawPresses = Math.Max(rawPresses, 0);
            rawReleases = Math.Max(rawReleases, 0);
            return 0;
        }
        int quick = Math.Max(0, Math.Min(rawPresses, rawReleases));
        // While the button is up nothing is pending: a press the window will show next frame is its own.
        rawPresses = rawReleases = 0;
        return quick;
    }
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimised => Raylib.IsWindowMinimized();
}
