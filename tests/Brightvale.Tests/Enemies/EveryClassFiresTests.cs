using Brightvale.Pilot;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// Whole flights of shipped stages, at least one of each level and one of each boss kind, by the pilot
/// that lets every enemy in view shoot first: each enemy class with a shot fires near the craft in every
/// stage it flies in, every shot it asks for goes, and its shot sound comes only with a shot.
/// </summary>
public class EveryClassFiresTests(ITestOutputHelper output)
{
    // Levels 0 to 4 (six stages each); between them the six boss kinds and every class below.
    static readonly int[] Stages = [4, 9, 14, 18, 24, 25];

    static (StageRun Run, ShotCensus Census)[] Flights() => Stages.Select(n => Autopilot.Autopilot.Flown(n, PilotMode.Patient)).Select(f => (f.Run, f.Census)).ToArray();

    /// <summary>The classes whose own routine fires a shot.</summary>
    static readonly string[] GunnedClasses = [
        nameof(EnemyF01), nameof(EnemyF03), nameof(EnemyW01), nameof(EnemyF04), nameof(EnemyF05), nameof(EnemyF06),
        nameof(EnemyS01), nameof(EnemyS02), nameof(EnemyW02), nameof(EnemyC01),
        nameof(EnemyT01A), nameof(EnemyT01B1), nameof(EnemyT02), nameof(EnemyEye00)];

    public static TheoryData<string> Gunned() => new(GunnedClasses);

    [Theory]
    [MemberData(nameof(Gunned))]
    public void TheClassFiresNearTheCraftInEveryStageItFliesIn(string name)
    {
        var flights = Flights();
        var flown = flights.Where(f => f.Census.Flew.Contains(name)).ToArray();
        Assert.True(flown.Length > 0, $"{name} flies in none of stages {string.Join(", ", Stages)}");
        foreach (var (run, census) in flown)
        {
            Assert.True(run.Cleared, run.ToString());
            Assert.True(census.Armed.Contains(name), $"{name} flew in stage {census.StageNo} with no shot to fire");
            var t = census.ByClass.GetValueOrDefault(name);
            if (t is not { InRange: > 0 }) Assert.Fail($"{name} flew in stage {census.StageNo} and fired no shot near the craft ({t?.Fired ?? 0} fired in all)");
            Assert.True(t.Fired == t.Asked, $"{name} in stage {census.StageNo}: {t.Fired} of {t.Asked} shots fired");
            Assert.True(t.Heard == t.Fired && t.HeardWithoutShot == 0,
                $"{name} in stage {census.StageNo}: {t.Heard} of {t.Fired} shots heard, {t.HeardWithoutShot} sounds with no shot");
        }
    }

    [Fact]
    public void OnlyTheGunnedClassesFireAndNoShotSoundComesAlone()
    {
        var flights = Flights();
        foreach (var line in ShotCensus.Table(flights.Select(f => f.Census).ToArray())) output.WriteLine(line);
        foreach (var (_, census) in flights)
        {
            foreach (var c in census.ByClass.Keys.Concat(census.Armed)) Assert.Contains(c, GunnedClasses);
            Assert.True(census.ShotSoundsWithoutShot == 0, $"stage {census.StageNo}: {census.ShotSoundsWithoutShot} enemy shot sounds with no shot");
        }
    }
}
