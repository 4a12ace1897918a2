namespace Brightvale.Transfer;

/// <summary>
/// The date line of a backup, shared by the game and the transfer server: exactly "yyyy/MM/dd" in
/// ASCII digits, nothing before or after it (a trailing line break would shift the backup's lines),
/// and a real calendar day: a backup dated "2026/13/45" could never match a restore's date.
/// </summary>
public static class TransferDate
{
    public const int Length = 10;

    public static bool IsWellFormed(string? text)
    {
        if (text is not { Length: Length }) return false;
        for (int i = 0; i < Length; i++)
        {
            bool ok = i is 4 or 7 ? text[i] == '/' : char.IsAsciiDigit(text[i]);
            if (!ok) return false;
        }
        return DateOnly.TryParseExact(text, "yyyy'/'MM'/'dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out _);
    }
}
