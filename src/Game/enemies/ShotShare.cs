using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Enemies;

/// <summary>
/// How many of the enemies' shots are fired: each stage's file gives its share ("shotShare"). The first
/// stages let most of them go unfired so a new player can learn the dodge, the last ones fire all.
/// Tuned with the careful pilot, whose test holds the curve (shields lost per minute rising level by level).
/// </summary>
public static class ShotShare
{
    /// <summary>
    /// False fires every shot whatever the stage: for tests of an enemy's own firing, which stand it in
    /// the first stage.
    /// </summary>
    public static bool Thins = true;

    /// <summary>The share in force: the stage being flown's, every shot where no stage stands.</summary>
    public static float Now
    {
        get
        {
            var stage = StageShots.Current;
            return Thins && stage != null && stage && StageShots.CurrentWorld == World.Current ? stage.Share : 1f;
        }
    }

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

/// <summary>The share of shots of the stage it stands in, put on the stage's root when it is built.</summary>
public sealed class StageShots : Behaviour
{
    public float Share = 1f;

    /// <summary>The stage standing now, if any, and the world it stands in (a world may end without its objects).</summary>
    public static StageShots? Current { get; private set; }
    public static World? CurrentWorld { get; private set; }

    protected override void Awake()
    {
        Current = this;
        CurrentWorld = World.Current;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
