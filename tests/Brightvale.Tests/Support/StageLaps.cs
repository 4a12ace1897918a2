using System.Text.RegularExpressions;
using Brightvale.Game;

namespace Brightvale.Tests.Support;

/// <summary>
/// A shipped stage with its boss and boss music turned into plain route points, registered as
/// "Lap" + its name, for tests that fly a stage's loop round and round rather than end it.
/// </summary>
internal static partial class StageLaps
{
    [GeneratedRegex("\"EnemyType\": \"(BossBGM|EnemyS0[123]_Air_Lv[123]|EnemyW02_Lv[123]|EnemyT01_Air_Lv[123]|EnemyT02_[ABCD]_Lv[123])\"")]
    private static partial Regex BossPoint();

    /// <summary>Registers the copy and returns its template path.</summary>
    public static string Of(string stage)
    {
        StageLibrary.EnsureRegistered();
        string json = BossPoint().Replace(StageLibrary.ReadShipped(stage), "\"EnemyType\": \"Non\"")
            .Replace($"\"name\": \"{stage}\"", $"\"name\": \"Lap{stage}\"");
        StageLibrary.Register("Lap" + stage, json);
        return StageLibrary.TemplateFolder + "Lap" + stage;
    }
}
