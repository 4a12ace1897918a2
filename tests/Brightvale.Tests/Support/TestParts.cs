using System.Globalization;
using System.Reflection;
using Brightvale.Tests.Autopilot;
using Brightvale.Tests.Enemies;
using Brightvale.Tests.Stage;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brightvale.Tests.Support;

/// <summary>
/// The suite in parts that run side by side, one test host each (the game's state is static, so one host runs its
/// tests one at a time). The test project is part 0; the projects tests/Brightvale.Tests.Part1 to Part7 compile the
/// same files as parts 1 to 7. Part 0 holds every test but the flights; the flight classes are placed by
/// <see cref="Placements"/>, by what each row cost when it was last measured (<see cref="Costs"/>): a whole class goes
/// to the part it names, then the rows, a stage's rows of the classes placed by stage together, go dearest first each
/// to the part with the least so far, so the parts end together. A row not measured yet (a new one) goes round parts
/// 1 to 7 by its index (row i to part 1 + i mod 7), a stage by its number. The test project alone
/// (<c>dotnet test tests/Brightvale.Tests</c>, or with a filter) runs every test; the solution's run
/// (<c>dotnet test</c>) sets <see cref="PartVariable"/> to 0 for it (tests/Brightvale.Tests/solution.runsettings).
/// </summary>
public static class TestParts
{
    /// <summary>Parts in all, the test project's own among them.</summary>
    public const int Count = 8;

    /// <summary>The variable that makes the test project one part of the solution's run.</summary>
    public const string PartVariable = "BRIGHTVALE_TEST_PART";

    /// <summary>The assembly metadata key of a part project's number.</summary>
    public const string PartKey = "BrightvaleTestPart";

    /// <summary>Where a flight class runs.</summary>
    public abstract record Placement;

    /// <summary>Each row on its own, by its cost: every flight of it is seeded and stands alone.</summary>
    public sealed record Spread : Placement;

    /// <summary>
    /// Rows by the stage number they take first (by index where they take none), so every row of a stage, whichever
    /// class, method and pilot, meets the flights <see cref="Autopilot.Autopilot.Flown"/> made of it in that part: a
    /// stage is placed whole, by what its rows cost together.
    /// </summary>
    public sealed record ByStage : Placement;

    /// <summary>The whole class in one part: its rows share flights it makes itself.</summary>
    public sealed record Whole(int Part) : Placement;

    /// <summary>
    /// The long flight classes. A class not named here runs in part 0. Classes whose rows share the flights of
    /// <see cref="Autopilot.Autopilot.Flown"/> must take them by the same index (stage n as row n) so a stage's rows
    /// meet in one part: <see cref="StageSetTests"/> and <see cref="StageSightTests"/>, placed by their stage.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Placement> Placements = new Dictionary<string, Placement>(StringComparer.Ordinal)
    {
        [typeof(StageSetTests).FullName!] = new ByStage(),
        [typeof(StageSightTests).FullName!] = new ByStage(),
        [typeof(BossSightTests).FullName!] = new Spread(),
        [typeof(LongFightTests).FullName!] = new Spread(),
        [typeof(BossKillTests).FullName!] = new Spread(),
        [typeof(RouteSceneryTests).FullName!] = new Spread(),
        [typeof(WanderingPilotTests).FullName!] = new Spread(),
        [typeof(SlowMachineFlightTests).FullName!] = new Spread(),
        // Its fourteen rows look at the same six flights.
        [typeof(EveryClassFiresTests).FullName!] = new Whole(Count - 1),
    };

    /// <summary>
    /// The part of the <paramref name="index"/>th test case of a method of <paramref name="className"/>, taking
    /// <paramref name="arguments"/>; <paramref name="row"/> is its name as the test run reports it (see <see cref="Costs"/>).
    /// </summary>
    public static int PartOf(string className, int index, object?[]? arguments = null, string? row = null) => Placements.GetValueOrDefault(className) switch
    {
        Spread => row is not null && Plan.Value.Parts.TryGetValue(row, out int part) ? part : 1 + index % (Count - 1),
        ByStage => PartOfStage(arguments is [int stage, ..] ? stage : index),
        Whole w => w.Part,
        _ => 0,
    };

    /// <summary>The part whose rows fly stage <paramref name="stageNo"/>: the flights <see cref="Autopilot.Autopilot.Flown"/> makes of it are flown there.</summary>
    public static int PartOfStage(int stageNo) => Plan.Value.Parts.TryGetValue(StageUnit(stageNo), out int part) ? part : 1 + stageNo % (Count - 1);

    static string StageUnit(int stageNo) => string.Create(CultureInfo.InvariantCulture, $"stage {stageNo}");

    /// <summary>The resource that holds <see cref="Costs"/>.</summary>
    public const string CostsResource = "test-costs.txt";

    /// <summary>
    /// What each row of the placed classes cost when the parts were last measured: seconds and the row's name as
    /// the test run reports it, less "Brightvale.Tests." (tests/Brightvale.Tests/Support/test-costs.txt, one row a
    /// line; <c>bench test-costs</c> writes it from a run's results, see docs/architecture.md).
    /// </summary>
    public static IReadOnlyDictionary<string, double> Costs { get; } = ReadCosts();

    static Dictionary<string, double> ReadCosts()
    {
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        using var stream = typeof(TestParts).Assembly.GetManifestResourceStream(CostsResource);
        if (stream is null) return costs;
        using var reader = new StreamReader(stream);
        for (string? line; (line = reader.ReadLine()) is not null;)
        {
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (line.StartsWith('#') || tab < 0 || !double.TryParse(line.AsSpan(0, tab), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)) continue;
            costs["Brightvale.Tests." + line[(tab + 1)..]] = seconds;
        }
        return costs;
    }

    /// <summary>Where each measured row goes (a row by its name, a stage as "stage n"), and what each part then takes.</summary>
    sealed record Planned(Dictionary<string, int> Parts, double[] Seconds, double Dearest);

    static readonly Lazy<Planned> Plan = new(MakePlan);

    /// <summary>The measured seconds each part takes by <see cref="Costs"/>, by part (0 holds none).</summary>
    public static IReadOnlyList<double> PlannedSeconds => Plan.Value.Seconds;

    /// <summary>The dearest measured row, or stage with all its rows, that the parts were filled with.</summary>
    public static double DearestPlanned => Plan.Value.Dearest;

    static Planned MakePlan()
    {
        var load = new double[Count];
        var units = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (row, seconds) in Costs)
        {
            int open = row.IndexOf('(', StringComparison.Ordinal);
            string method = open < 0 ? row : row[..open];
            int dot = method.LastIndexOf('.');
            if (dot < 0) continue;
            switch (Placements.GetValueOrDefault(method[..dot]))
            {
                case Whole w: load[w.Part] += seconds; break;
                case Spread: units[row] = seconds; break;
                // A row of a stage names it first ("(n: 12, mode: Plain)"); a fact takes none and runs with stage 0.
                case ByStage:
                    if (!int.TryParse(open < 0 ? "0" : StageOf(row[(open + 1)..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage)) break;
                    string unit = StageUnit(stage);
                    units[unit] = units.GetValueOrDefault(unit) + seconds;
                    break;
            }
        }
        var plan = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (unit, seconds) in units.OrderByDescending(u => u.Value).ThenBy(u => u.Key, StringComparer.Ordinal))
        {
            int least = 1;
            for (int k = 2; k < Count; k++) if (load[k] < load[least]) least = k;
            plan[unit] = least;
            load[least] += seconds;
        }
        return new(plan, load, units.Values.DefaultIfEmpty(0).Max());
    }

    // The first argument's value of "n: 12, mode: Plain)".
    static string StageOf(string arguments)
    {
        int colon = arguments.IndexOf(": ", StringComparison.Ordinal);
        string rest = colon < 0 ? arguments : arguments[(colon + 2)..];
        int end = rest.IndexOfAny([',', ')']);
        return end < 0 ? rest : rest[..end];
    }

    /// <summary>This host's part, or null when it runs every test.</summary>
    public static int? ThisPart { get; } = Find();

    static int? Find()
    {
        var own = typeof(TestParts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == PartKey)?.Value;
        var s = own ?? Environment.GetEnvironmentVariable(PartVariable);
        return int.TryParse(s, out int part) && part is >= 0 and < Count ? part : null;
    }
}

/// <summary>xunit's own framework, whose discovery keeps the test cases of this host's part only.</summary>
public sealed class PartedTestFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new PartedDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new PartedExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class PartedExecutor(AssemblyName assemblyName, ISourceInformationProvider sources, IMessageSink sink)
        : XunitTestFrameworkExecutor(assemblyName, sources, sink)
    {
        protected override ITestFrameworkDiscoverer CreateDiscoverer() => new PartedDiscoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new PartedRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>
    /// xunit's own run of the assembly, with this host registered for the figures it shares while it runs, and the
    /// tests marked <see cref="RunsLastAttribute"/> after the rest. What the host leaves in the temporary folder goes
    /// before the run reports its end: the test platform kills a host that is slow to end after that (a loaded machine
    /// gathered the folders of hosts killed so).
    /// </summary>
    sealed class PartedRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution,
        ITestFrameworkExecutionOptions options) : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override async Task AfterTestAssemblyStartingAsync()
        {
            await base.AfterTestAssemblyStartingAsync();
            TestCaseOrderer = new LastCases(TestCaseOrderer);
            TestCollectionOrderer = new LastCollections(TestCollectionOrderer,
                [.. TestCases.Where(RunsLastAttribute.Marks).Select(c => c.TestMethod.TestClass.TestCollection.UniqueID)]);
            HostTemp.Open();
            SharedFigures.Join(TestParts.ThisPart);
        }

        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            await base.BeforeTestAssemblyFinishedAsync();
            SharedFigures.Leave();
            HostTemp.Close();
        }

        sealed class LastCases(ITestCaseOrderer inner) : ITestCaseOrderer
        {
            public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
                inner.OrderTestCases(testCases).OrderBy(c => RunsLastAttribute.Marks(c));
        }

        sealed class LastCollections(ITestCollectionOrderer inner, HashSet<Guid> last) : ITestCollectionOrderer
        {
            public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
                inner.OrderTestCollections(collections).OrderBy(c => last.Contains(c.UniqueID));
        }
    }
}

/// <summary>
/// A test that takes figures other parts publish (<see cref="SharedFigures.Take"/>): it runs after the other tests of
/// its host, so it waits for the other parts only, not for the rest of its own.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunsLastAttribute : Attribute
{
    internal static bool Marks(ITestCase testCase) => testCase.TestMethod.Method.GetCustomAttributes(typeof(RunsLastAttribute)).Any();
}

sealed class PartedDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sources, IMessageSink sink)
    : XunitTestFrameworkDiscoverer(assemblyInfo, sources, sink)
{
    protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions)
    {
        if (TestParts.ThisPart is not { } part) return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
        using var bus = new PartBus(messageBus, part, testClass.Class.Name);
        return base.FindTestsForType(testClass, includeSourceInformation, bus, discoveryOptions);
    }

    /// <summary>Passes on the test cases of one part of a class; a theory's rows come in their data's order.</summary>
    sealed class PartBus(IMessageBus inner, int part, string type) : IMessageBus
    {
        readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestCaseDiscoveryMessage found)
            {
                string method = found.TestCase.TestMethod.Method.Name;
                int index = seen[method] = seen.TryGetValue(method, out int i) ? i + 1 : 0;
                if (TestParts.PartOf(type, index, found.TestCase.TestMethodArguments, found.TestCase.DisplayName) != part) return true;
            }
            return inner.QueueMessage(message);
        }

        // The bus of the whole discovery is not this one's to close.
        public void Dispose() { }
    }
}
