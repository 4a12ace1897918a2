namespace Brightvale.Bench;

public static class Program
{
    // "draw" runs the window drawing figures; anything else the frame simulation figures.
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "draw" ? DrawBench.Run(args[1..]) : FrameBench.Run(args);
}
