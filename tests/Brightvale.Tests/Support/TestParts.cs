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
/// <see cref="Placements"/>: a spread class's theory rows go round parts 1 to 7 by their index (row i to part
/// 1 + i mod 7), its facts with its first rows; a whole class goes to the part it names. The test project alone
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

    /// <summary>Rows round parts 1 to <see cref="Count"/> - 1 by index: every flight of it is seeded and stands alone.</summary>
    public sealed record Spread : Placement;

    /// <summary>
    /// Rows round parts 1 to <see cref="Count"/> - 1 by the stage number they take first (by index where they take
    /// none), so every row of a stage, whichever method and pilot, meets the flights <see cref="Autopilot.Autopilot.Flown"/>
    /// made of it in that part.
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
        [typeof(FighterRoomTests).FullName!] = new Spread(),
        [typeof(WanderingPilotTests).FullName!] = new Spread(),
        [typeof(SlowMachineFlightTests).FullName!] = new Spread(),
        // Its fourteen rows look at the same six flights.
        [typeof(EveryClassFiresTests).FullName!] = new Whole(Count - 1),
    };

    /// <summary>The part of the <paramref name="index"/>th test case of a method of <paramref name="className"/>, taking <paramref name="arguments"/>.</summary>
    public static int PartOf(string className, int index, object?[]? arguments = null) => Placements.GetValueOrDefault(className) switch
    {
        Spread => 1 + index % (Count - 1),
        ByStage => PartOfStage(arguments is [int stage, ..] ? stage : index),
        Whole w => w.Part,
        _ => 0,
    };

    /// <summary>The part whose rows fly stage <paramref name="stageNo"/>: the flights <see cref="Autopilot.Autopilot.Flown"/> makes of it are flown there.</summary>
    public static int PartOfStage(int stageNo) => 1 + stageNo % (Count - 1);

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
                if (TestParts.PartOf(type, index, found.TestCase.TestMethodArguments) != part) return true;
            }
            return inner.QueueMessage(message);
        }

        // The bus of the whole discovery is not this one's to close.
        public void Dispose() { }
    }
}
