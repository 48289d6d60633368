/*
 * Reads the system time and the current culture afresh on each property access.
 */
using System.Globalization;

namespace Vonteka.Platform;

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}
