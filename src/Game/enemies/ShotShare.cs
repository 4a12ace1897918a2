using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Enemies;

/// <summary>
/// How many of the enemies' shots are fired, by stage number: the first stages let part of them go
/// unfired so a new player can learn the dodge, later ones fire all. Held to the measured curve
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

    /// <summary>The share of one of the thirty stages by its template name ("StageCave02"); all for any other route.</summary>
    public static float OfStage(string name)
    {
        for (int n = 0; n < ByStage.Length; n++)
            if (UiGame.StageTemplatePath(n).EndsWith("/" + name, StringComparison.Ordinal)) return ByStage[n];
        return 1f;
    }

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
