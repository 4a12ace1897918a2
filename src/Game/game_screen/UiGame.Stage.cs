namespace Brightvale.Game.GameScreen;

// How a cleared stage is ranked and paid (what its number chooses is the stage table's).
public partial class UiGame
{
    /// <summary>One rank row: the name, the least ratio of each of the two tests, the bonus factor.</summary>
    readonly record struct RankRow(string Name, float Rank1At, float Rank2At, float Factor);

    static readonly RankRow[] RankTable =
    [
        new("S", 0.95f, 0.9f, 1.15f),
        new("AAA", 0.9f, 0.8f, 1.125f),
        new("AA", 0.8f, 0.6f, 1.1f),
        new("A", 0.7f, 0.4f, 1.075f),
        new("B", 0.6f, 0.2f, 1.05f),
    ];

    public const string RankC = "C";

    /// <summary>Ranks a ratio against one column of the table.</summary>
    internal static string Rank(float ratio, bool second, out float factor)
    {
        foreach (var row in RankTable)
        {
            if (ratio >= (second ? row.Rank2At : row.Rank1At)) { factor = row.Factor; return row.Name; }
        }
        factor = 1f;
        return RankC;
    }

    /// <summary>
    /// A share in single precision; with nothing to share among it is 0, so a stage without enemies
    /// ranks "C" instead of a division by zero ranking "S".
    /// </summary>
    static float Ratio(int part, int whole) => whole == 0 ? 0f : (float)part / (float)whole;

    /// <summary>The two ranks and the bonus of a cleared stage, from a base bonus and the counters.</summary>
    public static (string rank1, string rank2, int bonus) ComputeStageResult(
        int baseBonus, int enemyOnCount, int enemyDestroyCount, int enemyPowerCount, int comboMax)
    {
        int bonus = baseBonus;
        float r1 = Ratio(enemyDestroyCount, enemyOnCount);
        string rank1 = Rank(r1, second: false, out float f1);
        if (rank1 != RankC) bonus = (int)(float)(bonus * f1);
        float r2 = Ratio(comboMax, enemyPowerCount);
        string rank2 = Rank(r2, second: true, out float f2);
        if (rank2 != RankC) bonus = (int)(float)(bonus * f2);
        return (rank1, rank2, bonus);
    }
}
