using System.Globalization;
using Brightvale.Engine.Rendering;
using Brightvale.Game.Stage;
using Brightvale.Game.Title;

namespace Brightvale.Game.GameScreen;

// What a stage number chooses (template, sky, sun) and how a cleared stage is ranked and paid.
public partial class UiGame
{
    /// <summary>Sky kind (index into <see cref="SkyBoxMaterial"/>) of each stage number 0..59.</summary>
    public static readonly int[] SkyBoxType =
    [
        0, 1, 2, 3, 1, 2, 1, 2, 3, 0,
        2, 3, 2, 3, 1, 1, 3, 1, 3, 0,
        2, 2, 1, 2, 0, 1, 3, 3, 2, 3,
        1, 2, 1, 0, 3, 1, 2, 3, 2, 1,
        1, 2, 3, 0, 3, 2, 2, 3, 0, 1,
        1, 3, 3, 1, 1, 2, 2, 0, 1, 2,
    ];

    /// <summary>The look of each sky kind 0..3 (the order of <see cref="SkyBoxMaterial"/>).</summary>
    public static readonly SkyStyle[] SkyStyles = [SkyStyle.Day, SkyStyle.Sunset, SkyStyle.Night, SkyStyle.Space];

    /// <summary>
    /// A sky kind (0..3) to fly every stage under instead of the table's, for looking at a stage under
    /// each sky; null (always, in play) keeps the table.
    /// </summary>
    public static int? SkyKindOverride;

    /// <summary>The sky the game screen gives a stage number: the table's, unless a look-around override is set.</summary>
    public static SkyStyle SkyStyleOf(int stageNo) => SkyStyles[SkyKindOverride ?? SkyBoxType[stageNo]];

    /// <summary>True keeps the sun's flare: even stages except 0, 24 and 48.</summary>
    public static readonly bool[] SunType = BuildSunType();

    static bool[] BuildSunType()
    {
        var t = new bool[60];
        for (int n = 0; n < t.Length; n++) t[n] = n % 2 == 0 && n != 0 && n != 24 && n != 48;
        return t;
    }

    static readonly string[] StagePathFormats =
    [
        "Prefabs/Stage/StageAir0_{0:D2}",
        "Prefabs/Stage/StageRock_{0:D2}",
        "Prefabs/Stage/StageAir1_{0:D2}",
        "Prefabs/Stage/StageCave{0:D2}",
        "Prefabs/Stage/StageAir2_{0:D2}",
        "Prefabs/Stage/StageBase{0:D2}",
    ];

    /// <summary>The template path of a stage: kind by n mod 6, index n / 6 in two digits.</summary>
    public static string StageTemplatePath(int stageNo)
    {
        if (stageNo < 0) throw new ArgumentOutOfRangeException(nameof(stageNo), stageNo, "stage numbers start at 0");
        return string.Format(CultureInfo.InvariantCulture, StagePathFormats[stageNo % 6], stageNo / 6);
    }

    /// <summary>The stage number (0..29) the stage select offers whose template a stage name is ("StageCave02" is 15), or -1.</summary>
    public static int StageNumberOf(string stageName)
    {
        for (int n = 0; n < UiTitleStage.StageButtons; n++)
            if (StageTemplatePath(n) == StageLibrary.TemplateFolder + stageName) return n;
        return -1;
    }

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
