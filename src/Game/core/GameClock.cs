using System.Globalization;

namespace Brightvale.Game.Core;

/// <summary>
/// The device's local clock as the offer bookkeeping reads it. Tests set <see cref="Now"/> to a
/// fixed time; the date and hour texts are always written with the invariant calendar.
/// </summary>
public static class GameClock
{
    public static Func<DateTime> Now = () => DateTime.Now;

    public static string Today => Now().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
    public static string Hour => Now().ToString("yyyyMMddHH", CultureInfo.InvariantCulture);
    public static string Stamp => Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    /// <summary>The data-transfer date, "yyyy/MM/dd" with "/" whatever the locale.</summary>
    public static string TransferDate => Now().ToString("yyyy'/'MM'/'dd", CultureInfo.InvariantCulture);
}
