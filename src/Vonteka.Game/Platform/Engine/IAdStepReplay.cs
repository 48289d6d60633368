namespace Vonteka.Platform;

/// <summary>Plays a recorded step between Stage levels: its completion runs where the record says it ran.</summary>
public interface IAdStepReplay
{
    /// <summary>The step starts now; <paramref name="completion"/> runs once, with the recorded outcome, when the recorded step ended.</summary>
    void Run(Action<string> completion);
}
