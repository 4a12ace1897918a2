using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = f;
        using var host = new HeadlessHost();
        host.Step(frames);
        return 0;
    }
}
