namespace Brightvale.Bench;

public static class Program
{
    const string Usage = "usage: bench [--frames N] [--warmup N] | draw | physics | audio | memory | stages | stage | stage-window | transfer | test-costs [options]";

    // "draw": window drawing figures; "physics": the contact step alone; "audio": sound synthesis;
    // "memory": resident memory after a minute of the first stage; "stages", "stage", "stage-window":
    // the busiest shipped stage flown whole (see StageBench); "transfer": the transfer server's
    // uploads at 0, 10,000 and 100,000 stored backups; "test-costs": the table the test suite's parts are
    // placed by, from a run's results (see TestCosts); no mode (or only its options) the frame
    // simulation. Any other word is refused, so a misspelt mode never measures something else.
    public static int Main(string[] args) => (args.Length > 0 ? args[0] : "") switch
    {
        "draw" => DrawBench.Run(args[1..]),
        "physics" => PhysicsBench.Run(),
        "audio" => AudioBench.Run(),
        "memory" => MemoryBench.Run(args[1..]),
        "stages" => StageBench.Survey(args[1..]),
        "stage" => StageBench.Headless(args[1..]),
        "stage-window" => StageBench.Window(args[1..]),
        "transfer" => TransferBench.Run(args[1..]),
        "test-costs" => TestCosts.Run(args[1..]),
        "" => FrameBench.Run(args),
        var first when first.StartsWith("--", StringComparison.Ordinal) => FrameBench.Run(args),
        var unknown => Refuse(unknown),
    };

    static int Refuse(string mode)
    {
        Console.Error.WriteLine($"bench: no mode \"{mode}\"");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
