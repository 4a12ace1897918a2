using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brightvale.Desktop;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;

namespace Brightvale.Bench;

/// <summary>
/// What the player's machine holds: the time from process start to the first frame of the program's
/// first scene (the logo, or the stage while there is none), then the first stage in a real window for 3,600 frames (a minute of play)
/// and the resident memory after it.
/// Needs a display (xvfb-run -a). Run: dotnet run --project bench -c Release -- memory [frames]
/// </summary>
static class MemoryBench
{
    public const long ResidentGoalBytes = 250L << 20;
    public const double FirstFrameGoalMs = 1000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 3600;
        if (!RaylibBackend.HasDisplay(out var why)) { Console.Error.WriteLine($"memory bench: {why}"); return 3; }
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Quiet = true;
        // A fresh data folder: a first run, and never the user's own save.
        var data = Directory.CreateTempSubdirectory("brightvale-memory-").FullName;
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, data);
        try
        {
            double mainMs = Since(started);
            RuntimeHelpers.RunModuleConstructor(typeof(Brightvale.Game.Core.Params).Module.ModuleHandle);
            var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Resizable = false, Title = "Brightvale memory bench" });
            double windowMs = Since(started);
            using var host = new Host(backend);
            GameStartup.Init();
            // The program's own start: its first scene as the desktop picks it (the logo, else the stage).
            string first = SceneManager.Exists("Morvane") ? "Morvane" : "Game";
            host.LoadScene(first);
            double sceneMs = Since(started);
            host.RunFrame();
            double firstFrameMs = Since(started);
            if (first != "Game") host.LoadScene("Game");
            for (int i = 1; i < frames; i++) host.RunFrame();

            var gc = GC.GetGCMemoryInfo();
            long resident = Status("VmRSS"), peak = Status("VmHWM");
            Console.WriteLine($"memory bench: stage 0, {frames} frames at 1280x720");
            Console.WriteLine("| figure | value |");
            Console.WriteLine("|---|---|");
            Console.WriteLine($"| process start to first frame (\"{first}\") | {firstFrameMs:F0} ms |");
            Console.WriteLine($"| of which: runtime to Main, window open, save and first scene, first frame | {mainMs:F0}, {windowMs - mainMs:F0}, {sceneMs - windowMs:F0}, {firstFrameMs - sceneMs:F0} ms |");
            Console.WriteLine($"| resident memory after the run | {resident / 1048576.0:F1} MiB |");
            Console.WriteLine($"| peak resident memory | {peak / 1048576.0:F1} MiB |");
            Console.WriteLine($"| managed heap (GC) | {gc.HeapSizeBytes / 1048576.0:F1} MiB |");
            Console.WriteLine($"| managed objects alive | {GC.GetTotalMemory(false) / 1048576.0:F1} MiB |");
            long samples = Brightvale.Game.Core.GameSounds.All.Values.Where(c => c.IsLoaded).Sum(c => (long)c.SampleFrames * c.Channels * sizeof(short));
            Console.WriteLine($"| sound samples held | {samples / 1048576.0:F1} MiB |");
            bool met = resident <= ResidentGoalBytes && firstFrameMs < FirstFrameGoalMs;
            Console.WriteLine($"target (<= {ResidentGoalBytes >> 20} MiB resident, first frame < {FirstFrameGoalMs:F0} ms): {(met ? "met" : "NOT met")}");
            return 0;
        }
        finally { Directory.Delete(data, true); }
    }

    static double Since(DateTime t) => (DateTime.UtcNow - t).TotalMilliseconds;

    // From /proc/self/status (Linux), in bytes; 0 where it is not known.
    static long Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length + 1).Trim().ToString().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
