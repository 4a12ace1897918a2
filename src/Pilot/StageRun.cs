namespace Brightvale.Pilot;

/// <summary>What one flight of a stage came to.</summary>
public sealed record StageRun(int StageNo, bool Cleared, float Seconds, int ShieldsLost, int Continues,
    int Kills, int Appearances, string Rank1, string Rank2)
{
    /// <summary>Shields lost per minute of game time.</summary>
    public float LossPerMinute => Seconds > 0 ? ShieldsLost * 60f / Seconds : 0;

    public override string ToString() =>
        $"stage {StageNo,2}: {(Cleared ? "cleared" : "NOT cleared")} in {Seconds,6:0.0} s, shields lost {ShieldsLost} ({LossPerMinute:0.00}/min), " +
        $"continues {Continues}, kills {Kills}/{Appearances}, ranks {Rank1}/{Rank2}";
}
