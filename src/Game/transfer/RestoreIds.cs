namespace Brightvale.Transfer;

/// <summary>
/// What a restore ID of our own transfer server looks like (the game takes any server's ID as it comes): digits and capitals
/// without I, L, O and U (hard to misread when typed), 26 of them from the server (130 random bits). The alphabet has one
/// case, so an ID typed in small letters is the same ID.
/// </summary>
public static class RestoreIds
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 26;

    /// <summary>The ID as this server made it, from one typed in either case; null when it is not one it could have made.</summary>
    public static string? Canonical(string? id)
    {
        if (id is not { Length: Length }) return null;
        // ASCII letters only: no other script's letter may stand for one of the alphabet.
        var upper = string.Create(Length, id, static (to, from) =>
        {
            for (int i = 0; i < from.Length; i++) to[i] = from[i] is >= 'a' and <= 'z' ? (char)(from[i] - 'a' + 'A') : from[i];
        });
        return upper.All(Alphabet.Contains) ? upper : null;
    }

    /// <summary>An ID this server could have made, in either case: the alphabet and the exact length.</summary>
    public static bool IsWellFormed(string? id) => Canonical(id) != null;
}
