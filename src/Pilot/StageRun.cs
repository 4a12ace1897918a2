namespace Brightvale.Pilot;

/// <summary>
/// What one flight of a stage came to; the route is the part before the boss (its music's point), with its
/// own seconds and shields lost.
/// </summary>
public sealed record StageRun(int StageNo, bool Cleared, float Seconds, int ShieldsLost, int Continues,
    int Kills, int Appearances, string Rank1, string Rank2, float RouteSeconds, int RouteShieldsLost)
{
    /// <summary>Shields lost per minute of game time.</summary>
    public float LossPerMinute => PerMinute(ShieldsLost, Seconds);

    /// <summary>Shields lost per minute on the route, before the boss.</summary>
    public float RouteLossPerMinute => PerMinute(RouteShieldsLost, RouteSeconds);

    static float PerMinute(int lost, float seconds) => seconds > 0 ? lost * 60f / seconds : 0;

    public override string ToString() =>
        $"stage {StageNo,2}: {(Cleared ? "cleared" : "NOT cleared")} in {Seconds,6:0.0} s, shields lost {ShieldsLost} ({LossPerMinute:0.00}/min), " +
        $"continues {Continues}, kills {Kills}/{Appearances}, ranks {Rank1}/{Rank2}, " +
        $"route {RouteShieldsLost} in {RouteSeconds:0.0} s ({RouteLossPerMinute:0.00}/min)";
}
