using Brightvale.Tests.Autopilot;
using Brightvale.Tests.Stage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Suite;

/// <summary>The suite's parts: each has its project, and the rows that share flights meet in one part.</summary>
public class TestPartsTests
{
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brightvale.sln"))) return d.FullName;
        throw new InvalidOperationException("no Brightvale.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A part without its project would never run; a project past the count would run nothing.</summary>
    [Fact]
    public void EveryPartHasItsOwnProjectInTheSolution()
    {
        string root = Root();
        string solution = File.ReadAllText(Path.Combine(root, "Brightvale.sln"));
        for (int k = 1; k <= TestParts.Count; k++)
        {
            string name = $"Brightvale.Tests.Part{k}";
            string project = Path.Combine(root, "tests", name, name + ".csproj");
            bool listed = solution.Contains($"\"{name}\"", StringComparison.Ordinal);
            if (k == TestParts.Count)
            {
                Assert.False(listed || File.Exists(project), $"{name} is past the {TestParts.Count} parts");
                continue;
            }
            Assert.True(listed, $"{name} is not in the solution");
            Assert.Contains($"<TestPart>{k}</TestPart>", File.ReadAllText(project), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The sight checks look at the careful pilot's flights the stage set flies (<see cref="Autopilot.Autopilot.Flown"/>):
    /// row n of both is stage n, and every row of a stage, whichever method or pilot and wherever it stands in its
    /// table, runs in the same part, so no flight is flown twice; that part publishes the flight's figures.
    /// </summary>
    [Fact]
    public void AStagesSightsRunInThePartThatFliesIt()
    {
        var set = ((IEnumerable<object[]>)StageSetTests.AllStages()).Select(r => (int)r[0]).ToArray();
        var sights = ((IEnumerable<object[]>)StageSightTests.AllStages()).Select(r => (int)r[0]).ToArray();
        Assert.Equal(Enumerable.Range(0, StageSetTests.StageCount), set);
        Assert.Equal(set, sights);
        foreach (int n in set)
        {
            int part = TestParts.PartOf(typeof(StageSetTests).FullName!, n, [n]);
            Assert.NotEqual(0, part);
            // Where a check over the stages waits for the stage's flights (Autopilot.Measured).
            Assert.Equal(part, TestParts.PartOfStage(n));
            Assert.Equal(part, TestParts.PartOf(typeof(StageSightTests).FullName!, n, [n]));
            foreach (var mode in Enum.GetValues<Brightvale.Pilot.PilotMode>())
                Assert.Equal(part, TestParts.PartOf(typeof(StageSightTests).FullName!, n + 11, [n, mode]));
        }
    }

    /// <summary>
    /// The flight parts end together: filled dearest row first, each into the part with the least so far, no part
    /// holds more by the measured costs than the one with the least and the dearest row (a stage's rows together).
    /// </summary>
    [Fact]
    public void TheMeasuredRowsFillTheFlightPartsEvenly()
    {
        Assert.NotEmpty(TestParts.Costs);
        var parts = TestParts.PlannedSeconds.Skip(1).ToArray();
        Assert.Equal(TestParts.Count - 1, parts.Length);
        Assert.True(parts.Max() - parts.Min() <= TestParts.DearestPlanned,
            $"measured seconds by part {string.Join(", ", parts.Select(p => p.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}, the dearest row {TestParts.DearestPlanned:0}");
    }
}
