using System.Globalization;

namespace Brightvale.Transfer;

/// <summary>
/// The password line of a backup, shared by the game and the transfer server: 1 to <see cref="Limit"/>
/// UTF-16 characters (what the password field holds), none of them a control character or a line or
/// paragraph separator, so the password stays one line of the backup whatever reads it. Any script's
/// letters, spaces and symbols are fine.
/// </summary>
public static class RestorePassword
{
    public const int Limit = 16;

    public static bool IsWellFormed(string? text) =>
        text is { Length: > 0 and <= Limit } && !text.Any(BreaksTheLine);

    /// <summary>True for a character the password field never takes: a control character or a line or paragraph separator.</summary>
    public static bool BreaksTheLine(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
