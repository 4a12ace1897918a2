namespace Brightvale.Transfer;

/// <summary>
/// What a restore ID looks like, shared by the game and the transfer server: digits and capitals
/// without I, L, O and U (hard to misread when typed), 26 of them from the server (130 random bits).
/// </summary>
public static class RestoreIds
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 26;

    /// <summary>Non-empty and of the alphabet only: what the game takes as an upload's answer.</summary>
    public static bool InAlphabet(string? id) => !string.IsNullOrEmpty(id) && id.All(Alphabet.Contains);

    /// <summary>An ID the server could have made: the alphabet and the exact length.</summary>
    public static bool IsWellFormed(string? id) => id is { Length: Length } && InAlphabet(id);
}
