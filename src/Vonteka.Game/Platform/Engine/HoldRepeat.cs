namespace Vonteka.Platform;

/// <summary>
/// The pad's hold-repeat: a held left, right or down acts again <see cref="Delay"/> seconds after its
/// press, then every <see cref="Period"/> seconds. One per run, shared by the pad's buttons, which take
/// it at each press; the desktop settings screen changes it.
/// </summary>
public sealed class HoldRepeat
{
    public const float DefaultDelay = 0.3f, DefaultPeriod = 0.1f;
    public const float MinDelay = 0.1f, MaxDelay = 0.5f, MinPeriod = 0.02f, MaxPeriod = 0.2f;

    public float Delay { get; private set; } = DefaultDelay;
    public float Period { get; private set; } = DefaultPeriod;

    /// <summary>Sets both, each held within its range.</summary>
    public void Set(float delay, float period)
    {
        Delay = Math.Clamp(delay, MinDelay, MaxDelay);
        Period = Math.Clamp(period, MinPeriod, MaxPeriod);
    }
}
