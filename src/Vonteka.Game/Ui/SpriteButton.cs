using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// A pressable image: it shrinks while pressed, clicks on release (on the press when a key or gamepad
/// button presses it), and with a hold action repeats
/// that action while held (first after 0.3 s, then every 0.1 s, or the run's <see cref="HoldRepeat"/>). A release after a repeat does not
/// click; a release after the pointer left the button does.
/// </summary>
public sealed class SpriteButton : Component, IPadHandler
{
    public bool isDownHold;
    public bool isDown;
    float _timer;
    float _threshold = HoldRepeat.DefaultDelay;
    float _period = HoldRepeat.DefaultPeriod;
    /// <summary>The run's hold-repeat timings (the pad's direction buttons), taken at each press; none keeps the defaults.</summary>
    HoldRepeat? _timing;
    Image? _image;
    Action? _callbackHold;
    Action? _callbackClick;
    Func<bool>? _enableHold;

    public void Init(Action? callbackClick, Action? callbackHold = null, Func<bool>? enableHold = null)
    {
        _image = Node.Image;
        if (_image != null) _image.RaycastTarget = true;
        _callbackClick = callbackClick;
        _callbackHold = callbackHold;
        _enableHold = enableHold;
        // The per-frame step only times the hold-repeat: it runs only while the button is down.
        Enabled = false;
    }

    /// <summary>Takes the hold-repeat timings from <paramref name="timing"/> at each press (the desktop settings may change them).</summary>
    public void UseTiming(HoldRepeat timing) => _timing = timing;

    /// <summary>The click already ran at the press (a key or gamepad button), so the release adds nothing.</summary>
    bool clickedOnPress;

    public void OnPointerDown()
    {
        isDown = true;
        Enabled = true;
        _timer = 0;
        if (_timing != null)
        {
            _threshold = _timing.Delay;
            _period = _timing.Period;
        }
        clickedOnPress = false;
        Node.LocalScale = new Vector3(0.875f, 0.875f, 0.875f);
    }

    /// <summary>
    /// A key or gamepad button acts when pressed (a key cannot slide off the button, and acting on
    /// release would lag by the stroke); the hold-repeat is timed from the same press.
    /// </summary>
    public void OnPadDown(bool actsOnPress)
    {
        OnPointerDown();
        if (!actsOnPress) return;
        clickedOnPress = true;
        _callbackClick?.Invoke();
    }

    public override void Update(float dt)
    {
        if (!isDown || _callbackHold == null || _enableHold == null || !_enableHold()) return;
        _timer += dt;
        if (!isDownHold)
        {
            if (_timer < _threshold) return;
            _callbackHold();
            _timer = 0;
            isDownHold = true;
            return;
        }
        if (_timer >= _period)
        {
            _callbackHold();
            _timer = 0;
        }
    }

    public void OnPointerUp()
    {
        if (!isDownHold && !clickedOnPress) _callbackClick?.Invoke();
        Reset();
    }

    public void OnPointerExit() => Reset();

    void Reset()
    {
        clickedOnPress = false;
        isDownHold = false;
        isDown = false;
        Enabled = false;
        _timer = 0;
        Node.LocalScale = Vector3.One;
    }
}
