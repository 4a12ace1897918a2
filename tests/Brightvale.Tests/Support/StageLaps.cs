using System.Text.RegularExpressions;

namespace Brightvale.Tests.Support;

/// <summary>
/// A shipped stage with its boss and boss music turned into plain route points, registered as
/// "Lap" + its name, for tests that fly a stage's loop round and round rather than end it.
/// </summary>
internal static partial class StageLaps
{
    [GeneratedRegex("\"EnemyType\": \"(BossBGM|EnemyS0[123]_Air_Lv[123]|EnemyW02_Lv[123]|EnemyT01_Air_Lv[123]|EnemyT02_[ABCD]_Lv[123])\"")]
    private static partial Regex BossPoint();

    [GeneratedRegex("\"MoveSpeed\": 0(?=[,}])")]
    private static partial Regex Halt();

    /// <summary>
    /// The point after a boss's halts the craft for the warp; with no boss to end the stage, a lap flies that
    /// leg at a cruise instead, or the craft would never come round.
    /// </summary>
    public static string Cruising(string json) => Halt().Replace(json, "\"MoveSpeed\": 50");

    static string LapJson(string stage) => Cruising(BossPoint().Replace(StageLibrary.ReadShipped(stage), "\"EnemyType\": \"Non\""));

    /// <summary>Registers the copy and returns its template path.</summary>
    public static string Of(string stage)
    {
        StageLibrary.Replace("Lap" + stage, LapJson(stage).Replace($"\"name\": \"{stage}\"", $"\"name\": \"Lap{stage}\""));
        return StageLibrary.TemplateFolder + "Lap" + stage;
    }

    /// <summary>
    /// Puts the copy in the stage's own place (for flights through the game scene, which picks the
    /// template by stage number) until disposed, when the shipped stage is registered again.
    /// </summary>
    public static IDisposable InPlace(string stage)
    {
        StageLibrary.Replace(stage, LapJson(stage));
        return new Restore(stage);
    }

    sealed class Restore(string stage) : IDisposable
    {
        public void Dispose() => Shipped(stage);
    }

    /// <summary>Registers the shipped text of a stage again, over whatever a test put in its place.</summary>
    public static void Shipped(string stage) => StageLibrary.Replace(stage, StageLibrary.ReadShipped(stage), wholeStage: true);
}
