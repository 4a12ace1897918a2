using System.Diagnostics;
using System.Globalization;
using Brightvale.Desktop;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Pilot;

namespace Brightvale.Bench;

/// <summary>
/// What the player's machine holds and waits for: the program's own start (<see cref="Launch"/>, the
/// steps timed) to the first frame of its first scene (the logo), then a stage played whole by the
/// shared pilot in a 1280x720 window, with the resident memory at its peak and at the end.
/// Needs a display (xvfb-run -a). Run: dotnet run --project bench -c Release -- memory [stage] [--seconds N]
/// </summary>
static class MemoryBench
{
    public const long PeakGoalBytes = 200L << 20;
    public const double FirstFrameGoalMs = 500;
    const int BusiestStage = 24;

    public static int Run(string[] args)
    {
        int stage = args.Length > 0 && int.TryParse(args[0], out var n) && n >= 0 && n < StageTable.Offered ? n : BusiestStage;
        int at = Array.IndexOf(args, "--seconds");
        float limit = at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : 900f;
        if (!RaylibBackend.HasDisplay(out var why)) { Console.Error.WriteLine($"memory bench: {why}"); return 3; }
        Log.Quiet = true;
        // A fresh data folder: a first run, and never the user's own save.
        var data = Directory.CreateTempSubdirectory("brightvale-memory-").FullName;
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, data);
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Params).Module.ModuleHandle);
            StartupTimeline.Mark("game registered");
            Params.StageNo = stage;
            StagePilot? pilot = null;
            var (window, host) = Launch.Open(
                new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 60, Resizable = false, Title = "Brightvale memory bench" },
                inner => (pilot = new StagePilot()).Backend(inner, 1280, 720));
            using var hostScope = host;
            // The program's own start: its first scene as the desktop picks it (the logo, else the stage).
            string first = SceneManager.Exists("Morvane") ? "Morvane" : "Game";
            host.LoadScene(first);
            StartupTimeline.Mark("first scene built");
            host.RunFrame();
            StartupTimeline.Mark("first frame drawn");
            double firstFrameMs = StartupTimeline.Now;
            var steps = StartupTimeline.Steps;

            // Then the stage, flown as a player would: the pilot's input through the window's backend.
            host.LoadScene(GameScene.Name);
            var wall = Stopwatch.StartNew();
            long peakSeen = 0;
            int frames = 0;
            while (!StagePilot.Done && pilot!.Seconds < limit && frames < 60 * 60 * 20)
            {
                pilot.Think(host.World);
                host.RunFrame();
                if (++frames % 60 == 0) peakSeen = Math.Max(peakSeen, Status("VmRSS"));
            }
            var run = pilot!.Result;

            var gc = GC.GetGCMemoryInfo();
            long resident = Status("VmRSS"), peak = Status("VmHWM");
            Console.WriteLine($"memory bench: stage {stage} played by the pilot at 1280x720 (60 fps cap, no vsync): {run}, {frames} frames in {wall.Elapsed.TotalSeconds:F0} s");
            Console.WriteLine("| figure | value |");
            Console.WriteLine("|---|---|");
            Console.WriteLine($"| process start to the first frame (\"{first}\") | {firstFrameMs:F0} ms |");
            Console.WriteLine($"| start-up steps, ms since the process started | {string.Join(", ", steps.Select(s => $"{s.Step} {s.Ms:F0}"))} |");
            Console.WriteLine($"| peak resident memory (VmHWM) | {peak / 1048576.0:F1} MiB |");
            Console.WriteLine($"| resident memory at the end | {resident / 1048576.0:F1} MiB |");
            Console.WriteLine($"| of which anonymous / file-backed / shared | {Status("RssAnon") / 1048576.0:F1} / {Status("RssFile") / 1048576.0:F1} / {Status("RssShmem") / 1048576.0:F1} MiB |");
            Console.WriteLine($"| managed heap (GC), at the end / peak committed | {gc.HeapSizeBytes / 1048576.0:F1} / {GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes / 1048576.0:F1} MiB |");
            Console.WriteLine($"| managed objects alive | {GC.GetTotalMemory(false) / 1048576.0:F1} MiB |");
            long samples = GameSounds.All.Values.Where(c => c.IsLoaded).Sum(c => (long)c.SampleFrames * c.Channels * sizeof(short));
            Console.WriteLine($"| sound samples held | {samples / 1048576.0:F1} MiB |");
            Console.WriteLine($"| 3D scene drawn at, last frame | {window.SceneSize.Width}x{window.SceneSize.Height} |");
            var missed = new List<string>();
            if (peak > PeakGoalBytes) missed.Add($"peak {peak / 1048576.0:F0} MiB");
            if (firstFrameMs > FirstFrameGoalMs) missed.Add($"first frame at {firstFrameMs:F0} ms");
            Console.WriteLine($"target (peak <= {PeakGoalBytes >> 20} MiB resident, first frame <= {FirstFrameGoalMs:F0} ms): {(missed.Count == 0 ? "met" : "NOT met: " + string.Join(", ", missed))}");
            return 0;
        }
        finally
        {
            KeyValueStore.Close();
            Directory.Delete(data, true);
        }
    }

    // From /proc/self/status (Linux), in bytes; 0 where it is not known.
    static long Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length + 1).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
