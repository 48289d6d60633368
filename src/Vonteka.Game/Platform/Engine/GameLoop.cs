namespace Vonteka.Platform;

/// <summary>
/// Runs one frame in the fixed order every host shares:
/// clock → main-thread queue (steps posted by other threads) → input events → controller step →
/// component steps (attachment order) → due timed sequences and delayed calls → animations → focus
/// frames of open modal overlays. Drawing follows, outside the game. While a modal overlay is open the
/// controller's step is skipped and only the overlays' own components, sequences and animations run
/// (<see cref="ModalStack"/>). Game state is touched on this one thread only.
/// </summary>
public sealed class GameLoop
{
    readonly Engine engine;
    readonly ISceneController controller;

    public GameLoop(Engine engine, ISceneController controller)
    {
        this.engine = engine;
        this.controller = controller;
    }

    public Engine Engine => engine;
    public ISceneController Controller => controller;

    public void Start()
    {
        controller.OnCreate(engine);
        controller.OnStart();
    }

    public void Frame(float dt, IReadOnlyList<InputEvent> events)
    {
        engine.AdvanceClock(dt);
        float frameTime = engine.Clock.DeltaTime;
        var recorder = engine.FrameRecorder;
        recorder?.FrameStarted(frameTime);
        engine.MainThread.Drain();
        engine.BackKeyDown = false;
        for (int i = 0; i < events.Count; i++)
        {
            // Taken before it applies: the event that begins a game is not part of it.
            recorder?.Input(events[i]);
            Apply(events[i]);
        }
        var scene = engine.Scene;
        // A game under an open overlay waits for it; the overlay's own parts step below.
        if (!scene.Modals.IsOpen) controller.OnUpdate(frameTime);
        scene.StepComponents(frameTime);
        scene.Scheduler.Tick();
        scene.StepAnimations(frameTime);
        scene.Modals.Refresh();
    }

    void Apply(in InputEvent e)
    {
        var pointer = engine.Scene.Pointer;
        switch (e.Kind)
        {
            case InputKind.PadPress: pointer.PadPress(e.Button, e.ActsOnPress); break;
            case InputKind.PadRelease: pointer.PadRelease(e.Button, e.ActsOnPress); break;
            case InputKind.PadExit: pointer.PadExit(e.Button); break;
            case InputKind.PointerDown: pointer.PointerDown(e.Position); break;
            case InputKind.PointerMove: pointer.PointerMove(e.Position); break;
            case InputKind.PointerUp: pointer.PointerUp(e.Position); break;
            case InputKind.Click:
                if (!pointer.Click(e.Name ?? "")) Log.Write($"input: no active button named \"{LogText.Shown(e.Name ?? "")}\"");
                break;
            // An open overlay takes the back key as its cancel, so it never opens a second one.
            case InputKind.Back:
                if (!pointer.Modals.OnBack()) engine.BackKeyDown = true;
                break;
            // Fullscreen is the window's, whatever screen or overlay is open.
            case InputKind.Key when e.Key == DesktopKey.F11:
                engine.Window?.ToggleFullscreen();
                controller.OnKey(e.Key);
                break;
            // So is the view: the game's layout and state do not change with it.
            case InputKind.Key when e.Key == DesktopKey.F3:
                engine.Window?.ToggleView();
                break;
            case InputKind.Key:
                if (!pointer.Modals.OnKey(e.Key)) controller.OnKey(e.Key);
                break;
            case InputKind.Captured:
                // The answer closes the request it answers: the host answers each request once.
                engine.Controls.EndCapture();
                controller.OnCaptured(e.Input);
                break;
            case InputKind.Text: pointer.Modals.OnText(e.Name ?? ""); break;
            case InputKind.PadLost: controller.OnPadLost(); break;
            case InputKind.Background: controller.OnApplicationPause(true); break;
            case InputKind.Foreground: controller.OnApplicationPause(false); break;
        }
    }
}
