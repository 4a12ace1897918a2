namespace Brightvale.Bench;

public static class Program
{
    public static int Main(string[] args) => FrameBench.Run(args);
}
