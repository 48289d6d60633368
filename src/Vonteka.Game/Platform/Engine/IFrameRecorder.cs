namespace Vonteka.Platform;

/// <summary>Takes each frame's time and each input event (before it applies) for a record of play.</summary>
public interface IFrameRecorder
{
    void FrameStarted(float dt);

    void Input(in InputEvent e);
}
