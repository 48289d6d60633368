using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// A pressable image: it shrinks while pressed, clicks on release, and with a hold action repeats
/// that action while held (first after 0.3 s, then every 0.1 s). A release after a repeat does not
/// click; a release after the pointer left the button does.
/// </summary>
public sealed class SpriteButton : Component, IPointerHandler
{
    public bool isDownHold;
    public bool isDown;
    float _timer;
    readonly float _threshold = 0.3f;
    readonly float _period = 0.1f;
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
    }

    public void OnPointerDown()
    {
        isDown = true;
        _timer = 0;
        Node.LocalScale = new Vector3(0.875f, 0.875f, 0.875f);
    }

    public override void Update(float dt)
    {
        if (_callbackHold == null || _enableHold == null || !_enableHold() || !isDown) return;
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
        if (!isDownHold) _callbackClick?.Invoke();
        Reset();
    }

    public void OnPointerExit() => Reset();

    void Reset()
    {
        isDownHold = false;
        isDown = false;
        _timer = 0;
        Node.LocalScale = Vector3.One;
    }
}
