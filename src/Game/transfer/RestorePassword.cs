using System.Globalization;

namespace Brightvale.Transfer;

/// <summary>
/// The password line of a backup, shared by the game and the transfer server: 1 to <see cref="Limit"/>
/// UTF-16 characters (what the password field holds), none of them a control character or a line or
/// paragraph separator, so the password stays one line of the backup whatever reads it, and no half of
/// a surrogate pair on its own: UTF-8 has no form for it, so it would be sent as U+FFFD and never match
/// again. Any script's letters, spaces, symbols and emoji are fine.
/// </summary>
public static class RestorePassword
{
    public const int Limit = 16;

    public static bool IsWellFormed(string? text) =>
        text is { Length: > 0 and <= Limit } && !text.Any(BreaksTheLine) && !HasUnpairedSurrogate(text);

    static bool HasUnpairedSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    /// <summary>True for a character the password field never takes: a control character or a line or paragraph separator.</summary>
    public static bool BreaksTheLine(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
