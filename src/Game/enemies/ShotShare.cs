namespace Brightvale.Game.Enemies;

/// <summary>
/// How many of the enemies' shots are fired, by stage number: the first stages of each kind let part of
/// them go unfired so a new player can learn the dodge, later ones fire all. Held to the measured curve
/// (shields lost per minute rising with the stage) by the careful pilot's test.
/// </summary>
public static class ShotShare
{
    // Stage n: kind n % 6 (Air0, Rock, Air1, Cave, Air2, Base), level n / 6.
    static readonly float[] ByStage =
    [
        0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f,
        0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 0.5f,
        1f, 1f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 1f,
        1f, 1f, 1f, 1f, 1f, 1f,
    ];

    /// <summary>The share of shots fired in a stage; every shot outside the thirty (tutorial, range).</summary>
    public static float Of(int stageNo) =>
        Params.isTutorial || stageNo < 0 || stageNo >= ByStage.Length ? 1f : ByStage[stageNo];

    /// <summary>
    /// One more shot asked for by an enemy whose running credit is <paramref name="credit"/> (0 at first):
    /// true when it is fired. At a share of a half the second, fourth... shots go.
    /// </summary>
    public static bool Due(ref float credit, float share)
    {
        credit += share;
        if (credit < 0.999f) return false;
        credit -= 1f;
        return true;
    }
}
