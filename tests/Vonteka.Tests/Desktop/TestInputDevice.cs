using System.Numerics;
using Raylib_cs;
using Vonteka.Desktop;

namespace Vonteka.Tests.Desktop;

/// <summary>
/// The input layer's test device: a keyboard, gamepad, mouse and window whose state a test sets
/// between frames (this machine has no gamepad). Adding a held key also queues its press, as the window does.
/// </summary>
sealed class TestInputDevice : IInputDevice
{
    public readonly KeySet Keys = new();
    public readonly HashSet<GamepadButton> Buttons = new();
    public KeyboardKey GetKeyPressed() => Keys.Pressed.Count > 0 ? Keys.Pressed.Dequeue() : KeyboardKey.Null;
    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
    public bool IsGamepadButtonDown(GamepadButton button) => Buttons.Contains(button);
    public bool IsMouseDown { get; set; }

    /// <summary>Gamepads plugged in, the first one's name, and the left stick (y down).</summary>
    public int GamepadCount { get; set; }
    public string? GamepadName { get; set; }
    public Vector2 LeftStick { get; set; }

    /// <summary>The characters typed since the last frame, as the window's character queue gives them.</summary>
    public readonly Queue<char> Typed = new();
    public int GetCharPressed() => Typed.Count > 0 ? Typed.Dequeue() : 0;

    /// <summary>A key typed between two frames: its press and its character.</summary>
    public void Type(KeyboardKey key, char c)
    {
        Keys.Tap(key);
        Typed.Enqueue(c);
    }

    /// <summary>Clicks pressed and released between two frames, taken by the next frame.</summary>
    public int QuickClicks { get; set; }

    public int TakeQuickClicks()
    {
        int quick = QuickClicks;
        QuickClicks = 0;
        return quick;
    }
    public Vector2 MousePosition { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimised { get; set; }

    public sealed class KeySet : HashSet<KeyboardKey>
    {
        public readonly Queue<KeyboardKey> Pressed = new();

        public new void Add(KeyboardKey key)
        {
            if (base.Add(key)) Pressed.Enqueue(key);
        }

        /// <summary>Pressed and released between two frames: only the queue knows.</summary>
        public void Tap(KeyboardKey key) => Pressed.Enqueue(key);
    }
}
