using System.Numerics;
using Raylib_cs;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>What the desktop input reads each frame: held keys and buttons, the mouse, the window state.</summary>
public interface IInputDevice
{
    bool IsKeyDown(KeyboardKey key);
    /// <summary>Whether the button is held on any connected gamepad.</summary>
    bool IsGamepadButtonDown(GamepadButton button);
    bool IsMouseDown { get; }
    /// <summary>Window pixels, y down.</summary>
    Vector2 MousePosition { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
}

/// <summary>The keys and gamepad buttons that press the pad, and those of the back key.</summary>
public static class PadBindings
{
    public static readonly (KeyboardKey key, PadButton button)[] Keys =
    {
        (KeyboardKey.Left, PadButton.Left), (KeyboardKey.A, PadButton.Left),
        (KeyboardKey.Right, PadButton.Right), (KeyboardKey.D, PadButton.Right),
        (KeyboardKey.Up, PadButton.Up), (KeyboardKey.W, PadButton.Up),
        (KeyboardKey.Down, PadButton.Down), (KeyboardKey.S, PadButton.Down),
        (KeyboardKey.X, PadButton.A), (KeyboardKey.K, PadButton.A),
        (KeyboardKey.Z, PadButton.B), (KeyboardKey.Space, PadButton.B), (KeyboardKey.J, PadButton.B),
        (KeyboardKey.Tab, PadButton.Start),
        (KeyboardKey.P, PadButton.Pause),
    };

    public static readonly (GamepadButton pad, PadButton button)[] GamepadButtons =
    {
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.RightFaceRight, PadButton.A),
        (GamepadButton.RightFaceDown, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.B),
        (GamepadButton.RightFaceUp, PadButton.Pause),
        (GamepadButton.MiddleRight, PadButton.Start),
    };

    public static readonly KeyboardKey[] BackKeys = { KeyboardKey.Backspace };
    public const GamepadButton GamepadBack = GamepadButton.MiddleLeft;

    /// <summary>Desktop keys with a meaning of their own.</summary>
    public static readonly (KeyboardKey key, DesktopKey desktop)[] DesktopKeys =
    {
        (KeyboardKey.Enter, DesktopKey.Enter), (KeyboardKey.KpEnter, DesktopKey.Enter),
        (KeyboardKey.Escape, DesktopKey.Escape),
        (KeyboardKey.F1, DesktopKey.F1), (KeyboardKey.F2, DesktopKey.F2), (KeyboardKey.F11, DesktopKey.F11),
    };
}

/// <summary>
/// Turns the held state of keys, gamepad buttons, the mouse and the window into the frame's input
/// events. A pad button is pressed while any of its keys or buttons is held, so a key stroke gives one
/// press and one release however long it is held (no key repeat): the pad's own hold-repeat applies,
/// exactly as for a click. The back key acts when it goes down. A window that loses the focus it had,
/// or is minimised, goes to the background; one event per change.
/// </summary>
public sealed class DesktopInput
{
    const int PadButtonCount = 8;

    readonly IInputDevice device;
    readonly bool[] padHeld = new bool[PadButtonCount];
    readonly bool[] padWanted = new bool[PadButtonCount];
    bool backHeld;
    readonly bool[] desktopHeld = new bool[PadBindings.DesktopKeys.Length];
    bool mouseHeld;
    Vector2 mouseWorld;
    bool hadFocus;
    bool inForeground = true;

    public DesktopInput(IInputDevice device)
    {
        this.device = device;
    }

    /// <summary>Appends this frame's events; pointer positions go through the letterbox to world units.</summary>
    public void Poll(in Letterbox box, in ScreenSpace space, List<InputEvent> into)
    {
        PollFocus(into);
        PollPad(into);
        PollBack(into);
        PollDesktopKeys(into);
        PollMouse(box, space, into);
    }

    void PollDesktopKeys(List<InputEvent> into)
    {
        var keys = PadBindings.DesktopKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            bool held = device.IsKeyDown(keys[i].key);
            if (held && !desktopHeld[i]) into.Add(new InputEvent(InputKind.Key, Key: keys[i].desktop));
            desktopHeld[i] = held;
        }
    }

    void PollFocus(List<InputEvent> into)
    {
        bool focused = device.IsFocused;
        hadFocus |= focused;
        // A window that never had the focus (a session without a window manager) has not lost it.
        bool foreground = !device.IsMinimised && (focused || !hadFocus);
        if (foreground == inForeground) return;
        inForeground = foreground;
        into.Add(new InputEvent(foreground ? InputKind.Foreground : InputKind.Background));
    }

    void PollPad(List<InputEvent> into)
    {
        Array.Clear(padWanted);
        foreach (var (key, button) in PadBindings.Keys)
            if (device.IsKeyDown(key)) padWanted[(int)button] = true;
        foreach (var (pad, button) in PadBindings.GamepadButtons)
            if (device.IsGamepadButtonDown(pad)) padWanted[(int)button] = true;
        for (int b = 0; b < PadButtonCount; b++)
        {
            if (padWanted[b] == padHeld[b]) continue;
            padHeld[b] = padWanted[b];
            into.Add(new InputEvent(padWanted[b] ? InputKind.PadPress : InputKind.PadRelease, (PadButton)b));
        }
    }

    void PollBack(List<InputEvent> into)
    {
        bool held = device.IsGamepadButtonDown(PadBindings.GamepadBack);
        foreach (var key in PadBindings.BackKeys) held |= device.IsKeyDown(key);
        if (held && !backHeld) into.Add(new InputEvent(InputKind.Back));
        backHeld = held;
    }

    void PollMouse(in Letterbox box, in ScreenSpace space, List<InputEvent> into)
    {
        bool held = device.IsMouseDown;
        if (!held && !mouseHeld) return;
        var world = space.ToWorld(box.ToLogical(device.MousePosition));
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

    public bool IsGamepadButtonDown(GamepadButton button)
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, button)) return true;
        return false;
    }

    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimised => Raylib.IsWindowMinimized();
}
