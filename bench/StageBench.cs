using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brightvale.Desktop;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Pilot;

namespace Brightvale.Bench;

/// <summary>
/// The real game scene flown through one shipped stage, start dialog to result, by the shared <see cref="StagePilot"/>
/// (the one the tests fly: it takes the continue offer when shot down).
/// "stages": every stage flown headless once, with the enemies each releases, to find the busiest;
/// "stage [n] [--allocs]": stage n (default the busiest) headless on fixed 1/60 s frames, ms per frame and bytes
/// per frame (--allocs: what the bytes are, by type);
/// "stage-window [n]": the same flight in a 1280x720 window (xvfb-run -a), frames per second and draw calls.
/// </summary>
static class StageBench
{
    const int StageCount = 30;

    /// <summary>
    /// The stage that releases the most enemies and hazards as the pilot flies it (24, "StageAir0_04":
    /// 301; the next is 16 with 240); the "stages" mode measures them all again.
    /// </summary>
    const int BusiestStage = 24;

    const float MaxSeconds = 900f;
    const double MedianGoalMs = 0.5, FpsGoal = 30;

    public static int Survey()
    {
        using var data = new DataScope();
        Console.WriteLine("| stage | template | released | shot down | seconds | cleared |");
        Console.WriteLine("|---:|---|---:|---:|---:|---|");
        int busiest = -1, most = -1;
        for (int n = 0; n < StageCount; n++)
        {
            using var flight = new Flight(new HeadlessBackend(), n);
            while (flight.Next()) { }
            Console.WriteLine($"| {n} | {UiGame.StageTemplatePath(n)[(UiGame.StageTemplatePath(n).LastIndexOf('/') + 1)..]} | {Params.ResultEnemyOnCount} | {Params.ResultEnemyDestroyCount} | {flight.Seconds:F0} | {(Params.isStageClear ? "yes" : "no")} |");
            if (Params.ResultEnemyOnCount > most) { most = Params.ResultEnemyOnCount; busiest = n; }
        }
        Console.WriteLine($"busiest: stage {busiest}, {most} released");
        return 0;
    }

    public static int Headless(string[] args)
    {
        int stage = StageArg(args);
        using var sampler = args.Contains("--allocs") ? new AllocationSampler() : null;
        using var data = new DataScope();
        // A first flight to bring the code to its steady tier, then the measured one.
        using (var warm = new Flight(new HeadlessBackend(), stage)) while (warm.Next()) { }
        Thread.Sleep(300);
        using var flight = new Flight(new HeadlessBackend(), stage);
        var times = new List<double>(60 * 600);
        var bytes = new List<long>(60 * 600);
        var steady = new List<long>(60 * 600);
        var steadyTimes = new List<double>(60 * 600);
        // Frame spans on the clock the allocation samples carry, with whether the frame was steady.
        var spans = new List<(DateTime From, DateTime To, bool Steady)>(sampler != null ? 60 * 600 : 0);
        int gc0 = GC.CollectionCount(0);
        while (flight.Launching()) { }
        if (sampler != null) sampler.Recording = true;
        var world = flight.Host.World;
        while (true)
        {
            if (!flight.Think()) break;
            long before = world.BehavioursWoken + world.Destroyed;
            var from = sampler != null ? DateTime.UtcNow : default;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            flight.Host.RunFrame();
            long s1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            double ms = (s1 - s0) * 1000.0 / Stopwatch.Frequency;
            times.Add(ms);
            bytes.Add(b);
            // Steady: no behaviour came and nothing was destroyed (nothing spawned, fired or removed).
            bool still = world.BehavioursWoken + world.Destroyed == before;
            if (still) { steady.Add(b); steadyTimes.Add(ms); }
            if (sampler != null) spans.Add((from, DateTime.UtcNow, still));
        }
        int gcs = GC.CollectionCount(0) - gc0;
        if (sampler != null) sampler.Recording = false;
        var sorted = times.Order().ToArray();
        long allocating = steady.Count(x => x > 0);
        Console.WriteLine($"stage bench: stage {stage} ({Template(stage)}) headless, fixed 1/60 s frames, {times.Count} frames ({flight.Seconds:F0} s of play), {(Params.isStageClear ? "cleared" : "NOT cleared")}");
        Console.WriteLine($"  released {Params.ResultEnemyOnCount}, shot down {Params.ResultEnemyDestroyCount}");
        Console.WriteLine("| measure | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine($"| median frame time | {Pct(sorted, 0.5):F3} ms |");
        Console.WriteLine($"| 99th percentile | {Pct(sorted, 0.99):F3} ms |");
        Console.WriteLine($"| slowest frame | {sorted[^1]:F3} ms |");
        Console.WriteLine($"| bytes per frame, mean over all frames | {bytes.Average():F0} |");
        Console.WriteLine($"| steady frames (no behaviour made, nothing destroyed) | {steady.Count} of {times.Count} |");
        Console.WriteLine($"| bytes per steady frame, mean / median | {(steady.Count > 0 ? steady.Average() : 0):F0} / {(steady.Count > 0 ? Pct(steady.Order().Select(x => (double)x).ToArray(), 0.5) : 0):F0} |");
        Console.WriteLine($"| steady frames that allocated | {allocating} |");
        Console.WriteLine($"| median steady frame time | {(steadyTimes.Count > 0 ? Pct(steadyTimes.Order().ToArray(), 0.5) : 0):F3} ms |");
        Console.WriteLine($"| gen-0 collections | {gcs} |");
        if (sampler != null)
        {
            var starts = spans.Select(s => s.From).ToArray();
            bool In(DateTime at, bool steadyOnly)
            {
                int i = Array.BinarySearch(starts, at);
                if (i < 0) i = ~i - 1;
                return i >= 0 && at <= spans[i].To && (!steadyOnly || spans[i].Steady);
            }
            Console.WriteLine("sampled allocations in the game's frames (about one sample per 100 KB), by type:");
            foreach (var (type, b) in sampler.Top(at => In(at, false), 10)) Console.WriteLine($"  {b / 1024.0,10:F0} KiB  {type}");
            Console.WriteLine("steady frames that allocated, by their bytes (bytes x frames):");
            Console.WriteLine("  " + string.Join(", ", steady.Where(x => x > 0).GroupBy(x => x).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key} x {g.Count()}")));
            Console.WriteLine("of which in steady frames:");
            foreach (var (type, b) in sampler.Top(at => In(at, true), 10)) Console.WriteLine($"  {b / 1024.0,10:F0} KiB  {type}");
        }
        bool met = Pct(sorted, 0.5) <= MedianGoalMs && steady.Sum() == 0;
        Console.WriteLine($"target (<= {MedianGoalMs} ms median, 0 bytes per steady frame): {(met ? "met" : "NOT met")}");
        return 0;
    }

    public static int Window(string[] args)
    {
        int stage = StageArg(args);
        if (!RaylibBackend.HasDisplay(out var why)) { Console.Error.WriteLine($"stage window bench: {why}"); return 3; }
        using var data = new DataScope();
        var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Resizable = false, Title = "Brightvale stage bench" });
        using var flight = new Flight(backend, stage);
        while (flight.Launching()) { }
        int frames = 0;
        long calls = 0, uiCalls = 0, tris = 0, meshes = 0;
        var times = new List<double>(60 * 600);
        var wall = Stopwatch.StartNew();
        var sw = new Stopwatch();
        double nextNote = 60;
        while (flight.Think())
        {
            sw.Restart();
            flight.Host.RunFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
            calls += backend.Stats.DrawCalls;
            uiCalls += UiPainter.DrawCalls;
            tris += backend.Stats.Triangles;
            meshes += backend.Stats.MeshesDrawn;
            // A line a minute, so a slow machine shows where it is.
            if (wall.Elapsed.TotalSeconds >= nextNote)
            {
                Console.Error.WriteLine($"  {frames} frames, {flight.Seconds:F0} s of play, {frames / wall.Elapsed.TotalSeconds:F1} fps so far");
                nextNote += 60;
            }
        }
        double seconds = wall.Elapsed.TotalSeconds;
        var sorted = times.Order().ToArray();
        double fps = frames / seconds;
        Console.WriteLine($"stage window bench: stage {stage} ({Template(stage)}) at 1280x720, no vsync, {frames} frames ({flight.Seconds:F0} s of play in {seconds:F0} s), {(Params.isStageClear ? "cleared" : "NOT cleared")}");
        Console.WriteLine("| measure | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine($"| frames per second (frames / wall time) | {fps:F1} |");
        Console.WriteLine($"| median frame | {Pct(sorted, 0.5):F2} ms ({1000 / Pct(sorted, 0.5):F1} fps) |");
        Console.WriteLine($"| 99th percentile frame | {Pct(sorted, 0.99):F2} ms |");
        Console.WriteLine($"| draw calls per frame, mean (3D + UI) | {(calls + uiCalls) / (double)frames:F1} ({calls / (double)frames:F1} + {uiCalls / (double)frames:F1}) |");
        Console.WriteLine($"| meshes drawn / triangles per frame, mean | {meshes / (double)frames:F0} / {tris / (double)frames:F0} |");
        Console.WriteLine($"target (>= {FpsGoal} fps): {(fps >= FpsGoal ? "met" : "NOT met")}");
        return 0;
    }

    static int StageArg(string[] args) =>
        args.Length > 0 && int.TryParse(args[0], out var n) && n >= 0 && n < StageCount ? n : BusiestStage;

    static string Template(int n) { var p = UiGame.StageTemplatePath(n); return p[(p.LastIndexOf('/') + 1)..]; }

    static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>A fresh data folder for the run: a first start, and never the user's own save.</summary>
    sealed class DataScope : IDisposable
    {
        readonly string folder = Directory.CreateTempSubdirectory("brightvale-stage-").FullName;
        public DataScope()
        {
            Log.Quiet = true;
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, folder);
            RuntimeHelpers.RunModuleConstructor(typeof(Params).Module.ModuleHandle);
            GameStartup.Init();
        }
        public void Dispose() { KeyValueStore.Close(); Directory.Delete(folder, true); }
    }

    /// <summary>One flight of a stage in the game scene, the pilot's input fed through the backend.</summary>
    sealed class Flight : IDisposable
    {
        public readonly Host Host;
        readonly StagePilot pilot;
        readonly int lastFrame;
        int frames;

        public Flight(IBackend backend, int stage)
        {
            Params.StageNo = stage;
            pilot = new StagePilot();
            Host = new Host(pilot.Backend(backend, 1280, 720));
            Rand.Seed(stage);
            Host.LoadScene(GameScene.Name);
            lastFrame = (int)(MaxSeconds * 60);
        }

        public float Seconds => pilot.Seconds;

        /// <summary>One frame up to the launch; false once the craft is flying.</summary>
        public bool Launching()
        {
            if (pilot.Launched) return false;
            pilot.Think(Host.World);
            Host.RunFrame();
            if (++frames > 60 * 60) throw new InvalidOperationException("the start dialog never came");
            return true;
        }

        /// <summary>The pilot's choice for the next frame; false when the stage is over.</summary>
        public bool Think()
        {
            if (StagePilot.Done || Host.QuitRequested || ++frames > lastFrame) return false;
            pilot.Think(Host.World);
            return true;
        }

        /// <summary>A whole step (launching or flying); false when the stage is over.</summary>
        public bool Next()
        {
            if (!pilot.Launched) { Launching(); return true; }
            if (!Think()) return false;
            Host.RunFrame();
            return true;
        }

        public void Dispose() => Host.Dispose();
    }
}
