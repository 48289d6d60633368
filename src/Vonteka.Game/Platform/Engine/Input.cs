using System.Numerics;

namespace Vonteka.Platform;

/// <summary>The pad's buttons, as the keyboard, a gamepad and input scripts name them.</summary>
public enum PadButton
{
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    Start,
    Pause,
}

/// <summary>
/// A pad button's own press from a key, gamepad button or script: <c>actsOnPress</c> asks it to act
/// now (keys and gamepad) rather than on release. Components without it get a pointer press.
/// </summary>
public interface IPadHandler : IPointerHandler
{
    void OnPadDown(bool actsOnPress);
}

/// <summary>Receives the pointer events of a touchable node.</summary>
public interface IPointerHandler
{
    void OnPointerDown();
    /// <summary>Delivered to the node that got the press, wherever the pointer is.</summary>
    void OnPointerUp();
    /// <summary>The pointer left the node while pressed.</summary>
    void OnPointerExit();
}

public enum InputKind
{
    PadPress,
    PadRelease,
    PadExit,
    PointerDown,
    PointerMove,
    PointerUp,
    Click,
    Back,
    Background,
    Foreground,
    /// <summary>A desktop key that is not a pad button (<see cref="InputEvent.Key"/>).</summary>
    Key,
    /// <summary>The answer to a capture request (<see cref="PadControls.RequestCapture"/>): the input pressed, in <see cref="InputEvent.Input"/>.</summary>
    Captured,
    /// <summary>Characters typed while <see cref="PadControls.Typing"/>, in <see cref="InputEvent.Name"/>.</summary>
    Text,
    /// <summary>A gamepad was unplugged (or its connection lost).</summary>
    PadLost,
}

/// <summary>Desktop keys with a meaning of their own, beside the keys bound to the pad.</summary>
public enum DesktopKey
{
    None,
    Enter,
    Escape,
    F1,
    F2,
    F3,
    /// <summary>While a game is paused: back to the main menu, the game abandoned.</summary>
    F4,
    F11,
    /// <summary>Backspace while <see cref="PadControls.Typing"/>: it deletes instead of being the back key.</summary>
    Backspace,
}

/// <summary>
/// One input event, applied at the start of a frame in arrival order. <paramref name="ActsOnPress"/>
/// marks a pad press from a key or gamepad button, which acts when pressed; the on-screen pad and
/// input scripts act on release.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, PadButton Button = default, Vector2 Position = default, string? Name = null,
    DesktopKey Key = DesktopKey.None, bool ActsOnPress = false, InputName Input = default);
