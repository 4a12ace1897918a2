namespace Brightvale.Transfer;

/// <summary>
/// What a restore ID of our own transfer server looks like (the game takes any server's ID as it comes): digits and capitals
/// without I, L, O and U (hard to misread when typed), 26 of them from the server (130 random bits).
/// </summary>
public static class RestoreIds
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 26;

    /// <summary>An ID this server could have made: the alphabet and the exact length.</summary>
    public static bool IsWellFormed(string? id) => id is { Length: Length } && id.All(Alphabet.Contains);
}
