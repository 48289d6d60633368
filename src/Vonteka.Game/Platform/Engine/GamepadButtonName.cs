namespace Vonteka.Platform;

/// <summary>
/// A gamepad's buttons as the engine names them, by place on the pad: desktop.json, input scripts and
/// replays write one as "Gamepad." and its name ("Gamepad.RightFaceDown"). The desktop host maps each
/// to its window library's button.
/// </summary>
public enum GamepadButtonName
{
    LeftFaceUp = 1,
    LeftFaceRight = 2,
    LeftFaceDown = 3,
    LeftFaceLeft = 4,
    RightFaceUp = 5,
    RightFaceRight = 6,
    RightFaceDown = 7,
    RightFaceLeft = 8,
    LeftTrigger1 = 9,
    LeftTrigger2 = 10,
    RightTrigger1 = 11,
    RightTrigger2 = 12,
    MiddleLeft = 13,
    Middle = 14,
    MiddleRight = 15,
    LeftThumb = 16,
    RightThumb = 17,
}
