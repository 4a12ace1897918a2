namespace Brightvale.Bench;

static class FrameBench
{
    public static int Run(string[] args) => 0;
}
