namespace Vonteka.Platform;

/// <summary>The scene controller the host drives: created, started, stepped once per frame.</summary>
public interface ISceneController
{
    /// <summary>The creation step, once, before the scene starts.</summary>
    void OnCreate(Engine engine);

    /// <summary>The start step, once, after the creation step.</summary>
    void OnStart();

    /// <summary>The per-frame step, after the frame's input and before the component steps; held
    /// (not called) while a modal overlay is open.</summary>
    void OnUpdate(float dt);

    /// <summary>A desktop key (Enter, Escape, F1, ...) that no open modal overlay took.</summary>
    void OnKey(DesktopKey key) { }

    /// <summary>The input pressed in answer to a capture request (<see cref="PadControls.RequestCapture"/>).</summary>
    void OnCaptured(InputName input) { }

    /// <summary>The app leaves (true) or comes back to (false) the foreground.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>
    /// The player ends the program from outside the game (the window closed, a termination signal):
    /// the last step before the run's files are written, on the main thread.
    /// </summary>
    void OnClose() { }

    /// <summary>A gamepad was unplugged: a game it was playing pauses.</summary>
    void OnPadLost() { }
}
