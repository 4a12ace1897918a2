namespace Brightvale.Bench;

public static class Program
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == "physics" ? PhysicsBench.Run() : FrameBench.Run(args);
}
