using System.Globalization;
using Brightvale.Engine.Rendering;

namespace Brightvale.Game.Stage;

/// <summary>What a stage number chooses: its template, its sky and whether the sun keeps its flare.</summary>
public static class StageTable
{
    /// <summary>The stage numbers the stage select offers, 0..29; every one has its template.</summary>
    public const int Offered = 30;

    /// <summary>Sky kind (index into the game screen's sky materials) of each stage number 0..59.</summary>
    public static readonly int[] SkyBoxType =
    [
        0, 1, 2, 3, 1, 2, 1, 2, 3, 0,
        2, 3, 2, 3, 1, 1, 3, 1, 3, 0,
        2, 2, 1, 2, 0, 1, 3, 3, 2, 3,
        1, 2, 1, 0, 3, 1, 2, 3, 2, 1,
        1, 2, 3, 0, 3, 2, 2, 3, 0, 1,
        1, 3, 3, 1, 1, 2, 2, 0, 1, 2,
    ];

    /// <summary>The look of each sky kind 0..3 (the order of the game screen's sky materials).</summary>
    public static readonly SkyStyle[] SkyStyles = [SkyStyle.Day, SkyStyle.Sunset, SkyStyle.Night, SkyStyle.Space];

    /// <summary>
    /// A sky kind (0..3) to fly every stage under instead of the table's, for looking at a stage under
    /// each sky; null (always, in play) keeps the table.
    /// </summary>
    public static int? SkyKindOverride;

    /// <summary>The sky a stage number flies under: the table's, unless a look-around override is set.</summary>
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
        for (int n = 0; n < Offered; n++)
            if (StageTemplatePath(n) == StageLibrary.TemplateFolder + stageName) return n;
        return -1;
    }
}
