using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brightvale.Desktop;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Pilot;

namespace Brightvale.Bench;

/// <summary>
/// The real game scene flown through one shipped stage, start dialog to result, by the shared <see cref="StagePilot"/>
/// (the one the tests fly: it takes the continue offer when shot down).
/// "stages [--pilot plain|careful|patient|wanderer] [--draw N] [--fresh]": every stage flown headless once, in order from one save as the
/// game has it (--fresh: each from a fresh save, as the tests fly them), with the enemies each releases, to find the
/// busiest, what each flight came to (continues, shields lost, on the route and while a fortress stood), and the
/// census of the enemies' shots by class;
/// "stage [n] [--allocs]": stage n (default the busiest) headless on fixed 1/60 s frames, ms per frame and bytes
/// per frame (--allocs: what the bytes are, by type);
/// "stage-window [n]": the same flight in a 1280x720 window (xvfb-run -a), frames per second and draw calls
/// ("--sheet DIR": pictures of its boss fight along the way; "--pilot handsoff" leaves the fight to run).
/// </summary>
static class StageBench
{
    const int StageCount = StageTable.Offered;

    /// <summary>
    /// The stage the benches fly by default (24, "StageAir0_04"): the busiest with their earlier pilot, and
    /// the longest flight with the shared one; the "stages" mode finds the busiest again (docs/architecture.md).
    /// </summary>
    const int BusiestStage = 24;

    const float MaxSeconds = 900f;
    // The goals a player's machine is held to (software GL for the window).
    const double MedianGoalMs = 0.5, EnemyGoalUs = 2, AllFramesGoalBytes = 1024, FpsGoal = 60;

    static PilotMode PilotArg(string[] args)
    {
        int at = Array.IndexOf(args, "--pilot");
        return at >= 0 && at + 1 < args.Length ? Enum.Parse<PilotMode>(args[at + 1], ignoreCase: true) : PilotMode.Plain;
    }

    public static int Survey(string[] args)
    {
        // "--pilot patient": a pilot that lets each enemy in view fire before it shoots, so the census
        // below sees every class's shots; "careful": the dodging pilot; the plain one by default.
        var mode = PilotArg(args);
        bool fresh = args.Contains("--fresh");
        // "--draw N": the wanderer's player N (0, the stage's own).
        int draw = (int)(Number(args, "--draw") ?? 0f);
        using var data = new DataScope();
        Console.WriteLine($"every stage flown by the {mode.ToString().ToLowerInvariant()} pilot, " +
            (fresh ? "each from a fresh save" : "in order from one save"));
        Console.WriteLine("| stage | template | released | shot down | game s | wall s | cleared |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---|");
        int busiest = -1, most = -1, continues = 0;
        var censuses = new List<ShotCensus>(StageCount);
        var runs = new List<(StageRun Run, int? FortressLost)>(StageCount);
        var all = Stopwatch.StartNew();
        for (int n = 0; n < StageCount; n++)
        {
            if (fresh) { KeyValueStore.DeleteAll(); Params.Load(); }
            var wall = Stopwatch.StartNew();
            using var census = new ShotCensus(n);
            using var flight = new Flight(new HeadlessBackend(), n, census, mode, draw);
            // The shields lost on frames where a fortress stands: made, and not yet given its killing hit.
            int fortressLost = 0, before = 0, frame = 0;
            bool fortressSeen = false;
            while (flight.Next())
            {
                int lost = flight.Result.ShieldsLost;
                if ((lost > before || ++frame % 30 == 0) && SceneObject.FindObjectsOfType<EnemyB03>().Any(f => !f.IsEnded && f.Mode != EnemyCommon.ModeType.Damage))
                {
                    fortressSeen = true;
                    fortressLost += lost - before;
                }
                before = lost;
            }
            var run = flight.Result;
            censuses.Add(census);
            runs.Add((run, fortressSeen ? fortressLost : null));
            continues += run.Continues;
            Console.WriteLine($"| {n} | {Template(n)} | {Params.ResultEnemyOnCount} | {Params.ResultEnemyDestroyCount} | {flight.Seconds:F0} | {wall.Elapsed.TotalSeconds:F1} | {(Params.isStageClear ? "yes" : "no")} |");
            if (Params.ResultEnemyOnCount > most) { most = Params.ResultEnemyOnCount; busiest = n; }
            // In order, the player goes back to the title: only then does the save take the shields left.
            if (!fresh) flight.BackToTitle();
        }
        Console.WriteLine($"busiest: stage {busiest}, {most} released; all stages in {all.Elapsed.TotalSeconds:F0} s of wall time");
        Console.WriteLine();
        Console.WriteLine("what each flight came to (shields lost while a fortress stood, where one did):");
        foreach (var (run, fortressLost) in runs)
            Console.WriteLine(run.ToString() + (fortressLost is int f ? $", fortress {f}" : ""));
        Console.WriteLine($"continues in all: {continues}");
        Console.WriteLine();
        Console.WriteLine("the enemies' shots over these flights, by class:");
        foreach (var line in ShotCensus.Table(censuses)) Console.WriteLine(line);
        return 0;
    }

    /// <summary>What one measured flight came to.</summary>
    sealed class Figures
    {
        public readonly List<double> Times = new(60 * 600), SteadyTimes = new(60 * 600);
        public readonly List<long> Bytes = new(60 * 600), Steady = new(60 * 600);
        public readonly List<int> Enemies = new(60 * 600);
        public int Collections;
        public float GameSeconds;
        public double WallSeconds;
        public bool Cleared;
        public int Released, ShotDown;
        public double[] Sorted = [];

        public double Median => Pct(Sorted, 0.5);
        public double MeanBytes => Bytes.Count > 0 ? Bytes.Average() : 0;
        public double MeanSteadyBytes => Steady.Count > 0 ? Steady.Average() : 0;

        /// <summary>
        /// Milliseconds a frame costs per live enemy: the slope of the median frame time over the number
        /// of enemies alive, by least squares over the counts seen in at least 60 frames.
        /// </summary>
        public double MsPerEnemy
        {
            get
            {
                var points = Times.Zip(Enemies).GroupBy(p => p.Second).Where(g => g.Count() >= 60)
                    .Select(g => (X: (double)g.Key, Y: Pct(g.Select(p => p.First).Order().ToArray(), 0.5), W: (double)g.Count())).ToArray();
                if (points.Length < 2) return double.NaN;
                double w = points.Sum(p => p.W), mx = points.Sum(p => p.X * p.W) / w, my = points.Sum(p => p.Y * p.W) / w;
                double sxx = points.Sum(p => p.W * (p.X - mx) * (p.X - mx)), sxy = points.Sum(p => p.W * (p.X - mx) * (p.Y - my));
                return sxx > 0 ? sxy / sxx : double.NaN;
            }
        }
    }

    public static int Headless(string[] args)
    {
        int stage = StageArg(args);
        using var sampler = args.Contains("--allocs") ? new AllocationSampler() : null;
        using var data = new DataScope();
        // The first flight of the process is what a player meets first (code not yet compiled to its
        // steady tier, templates built for the first time); the second is the warm one.
        var cold = Measure(stage, null);
        Thread.Sleep(300);
        var spans = new List<(DateTime From, DateTime To, bool Steady)>(sampler != null ? 60 * 600 : 0);
        var warm = Measure(stage, sampler, spans);

        Console.WriteLine($"stage bench: stage {stage} ({Template(stage)}) headless, fixed 1/60 s frames; the first (cold) flight of the process and a second (warm) one");
        Console.WriteLine($"  released {warm.Released}, shot down {warm.ShotDown}, {(warm.Cleared ? "cleared" : "NOT cleared")}");
        Console.WriteLine("| measure | cold | warm | goal |");
        Console.WriteLine("|---|---:|---:|---:|");
        void Row(string what, Func<Figures, string> value, string goal = "") => Console.WriteLine($"| {what} | {value(cold)} | {value(warm)} | {goal} |");
        Row("frames (game seconds, wall seconds)", f => $"{f.Times.Count} ({f.GameSeconds:F0} s, {f.WallSeconds:F1} s)");
        Row("median frame time", f => $"{f.Median:F3} ms", $"<= {MedianGoalMs} ms");
        Row("99th percentile", f => $"{Pct(f.Sorted, 0.99):F3} ms");
        Row("slowest frame", f => $"{f.Sorted[^1]:F3} ms");
        Row("cost per live enemy (slope of the median frame)", f => $"{f.MsPerEnemy * 1000:F2} us", $"<= {EnemyGoalUs} us");
        Row("live enemies, mean / most", f => $"{f.Enemies.Average():F1} / {f.Enemies.Max()}");
        Row("bytes per frame, mean over all frames", f => $"{f.MeanBytes:F0}", $"<= {AllFramesGoalBytes}");
        Row("steady frames (no behaviour made, nothing destroyed)", f => $"{f.Steady.Count}");
        Row("bytes per steady frame, mean", f => $"{f.MeanSteadyBytes:F1}", "0");
        Row("steady frames that allocated", f => $"{f.Steady.Count(x => x > 0)}", "0");
        Row("median steady frame time", f => $"{(f.SteadyTimes.Count > 0 ? Pct(f.SteadyTimes.Order().ToArray(), 0.5) : 0):F3} ms");
        Row("gen-0 collections during the flight", f => $"{f.Collections}");
        if (sampler != null)
        {
            var starts = spans.Select(s => s.From).ToArray();
            bool In(DateTime at, bool steadyOnly)
            {
                int i = Array.BinarySearch(starts, at);
                if (i < 0) i = ~i - 1;
                return i >= 0 && at <= spans[i].To && (!steadyOnly || spans[i].Steady);
            }
            Console.WriteLine("sampled allocations in the warm flight's frames (about one sample per 100 KB), by type:");
            foreach (var (type, b) in sampler.Top(at => In(at, false), 10)) Console.WriteLine($"  {b / 1024.0,10:F0} KiB  {type}");
            Console.WriteLine("steady frames that allocated, by their bytes (bytes x frames):");
            Console.WriteLine("  " + string.Join(", ", warm.Steady.Where(x => x > 0).GroupBy(x => x).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key} x {g.Count()}")));
            Console.WriteLine("of which in steady frames:");
            foreach (var (type, b) in sampler.Top(at => In(at, true), 10)) Console.WriteLine($"  {b / 1024.0,10:F0} KiB  {type}");
        }
        foreach (var (name, f) in new[] { ("cold", cold), ("warm", warm) })
        {
            var missed = new List<string>();
            if (f.Median > MedianGoalMs) missed.Add($"median {f.Median:F3} ms");
            if (f.MeanSteadyBytes > 0) missed.Add($"{f.MeanSteadyBytes:F1} bytes per steady frame");
            if (f.MeanBytes > AllFramesGoalBytes) missed.Add($"{f.MeanBytes:F0} bytes per frame");
            if (!(f.MsPerEnemy * 1000 <= EnemyGoalUs)) missed.Add($"{f.MsPerEnemy * 1000:F2} us per enemy");
            Console.WriteLine($"target, {name} (<= {MedianGoalMs} ms median, <= {EnemyGoalUs} us per live enemy, 0 bytes per steady frame, <= {AllFramesGoalBytes} bytes per frame over all): {(missed.Count == 0 ? "met" : "NOT met: " + string.Join(", ", missed))}");
        }
        return 0;
    }

    static Figures Measure(int stage, AllocationSampler? sampler, List<(DateTime From, DateTime To, bool Steady)>? spans = null)
    {
        var f = new Figures();
        using var flight = new Flight(new HeadlessBackend(), stage);
        while (flight.Launching()) { }
        int gc0 = GC.CollectionCount(0);
        if (sampler != null) sampler.Recording = true;
        var world = flight.Host.World;
        var wall = Stopwatch.StartNew();
        while (true)
        {
            if (!flight.Think()) break;
            f.Enemies.Add(world.FindAll<EnemyCommon>().Length);
            long before = world.BehavioursWoken + world.Destroyed;
            var from = sampler != null ? DateTime.UtcNow : default;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            flight.Host.RunFrame();
            long s1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            double ms = (s1 - s0) * 1000.0 / Stopwatch.Frequency;
            f.Times.Add(ms);
            f.Bytes.Add(b);
            // Steady: no behaviour came and nothing was destroyed (nothing spawned, fired or removed).
            bool still = world.BehavioursWoken + world.Destroyed == before;
            if (still) { f.Steady.Add(b); f.SteadyTimes.Add(ms); }
            spans?.Add((from, DateTime.UtcNow, still));
        }
        f.WallSeconds = wall.Elapsed.TotalSeconds;
        f.Collections = GC.CollectionCount(0) - gc0;
        if (sampler != null) sampler.Recording = false;
        f.GameSeconds = flight.Seconds;
        f.Cleared = Params.isStageClear;
        f.Released = Params.ResultEnemyOnCount;
        f.ShotDown = Params.ResultEnemyDestroyCount;
        f.Sorted = f.Times.Order().ToArray();
        return f;
    }

    /// <summary>The number after <paramref name="name"/> among the arguments, if there is one.</summary>
    static float? Number(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    public static int Window(string[] args)
    {
        int stage = StageArg(args);
        if (!RaylibBackend.HasDisplay(out var why)) { Console.Error.WriteLine($"stage window bench: {why}"); return 3; }
        using var data = new DataScope();
        // "--fps N": the window held to N frames a second, as a slow machine draws it (the game's step is clamped at 1/20 s).
        int heldFps = (int)(Number(args, "--fps") ?? 0);
        var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = heldFps, Resizable = false, Title = "Brightvale stage bench" });
        // "--sheet DIR": pictures of the fight for looking at, every "--every S" seconds of play (2 by
        // default) from the boss's point, or from "--from S" seconds instead, to the end of the stage. The sheet's
        // flight takes a fixed game step ("--step S", 1/60 s by default; 1/20 s is a slow machine's) and
        // draws only the frames it photographs, so a loaded machine flies what a quick one flies.
        int at = Array.IndexOf(args, "--sheet");
        string? sheet = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        float every = Number(args, "--every") ?? 2f, from = Number(args, "--from") ?? float.MaxValue, nextSheet = 0f;
        float step = Step(args) ?? HeadlessBackend.FrameTime;
        IBackend stepped = sheet != null ? new SheetBackend(backend, step) : backend;
        // "--pilot handsoff": the fight left to run untouched for as long as "--seconds" allows; "--pilot wanderer
        // --draw N": the wanderer's player N (0, the stage's own, as the tests fly it).
        using var flight = new Flight(stepped, stage, mode: PilotArg(args), draw: (int)(Number(args, "--draw") ?? 0f));
        // "--seconds N": only the first N seconds of play (a quick look; the figures are for whole flights).
        float limit = Number(args, "--seconds") ?? float.MaxValue;
        // "--scale S": the scene held at that share of the window instead of adapting (1: full resolution).
        if (Number(args, "--scale") is { } fixedScale) backend.Resolution.Fixed = fixedScale;
        // "--shot FILE": a picture of the window at the end, as drawn (the scene at its resolution).
        at = Array.IndexOf(args, "--shot");
        string? shot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        int sheetNo = 0;
        if (sheet != null) Directory.CreateDirectory(sheet);
        while (flight.Launching()) { }
        int frames = 0;
        long calls = 0, uiCalls = 0, tris = 0, meshes = 0;
        var scales = new List<float>(60 * 600);
        long pixels = 0;
        var times = new List<double>(60 * 600);
        var wall = Stopwatch.StartNew();
        var sw = new Stopwatch();
        double nextNote = 60;
        while (flight.Seconds < limit && flight.Think())
        {
            // A sheet's picture is of the frame run next: the only kind of frame a sheet draws.
            if (sheet != null && (from < float.MaxValue ? flight.Seconds >= from : flight.AtBoss) && flight.Seconds >= nextSheet)
            {
                nextSheet = flight.Seconds + every;
                RenderWorld.Of(flight.Host.World).PendingScreenshots.Add(Path.Combine(sheet, string.Create(CultureInfo.InvariantCulture, $"{sheetNo++:D3}-{flight.Seconds:000.0}s.png")));
            }
            sw.Restart();
            flight.Host.RunFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
            calls += backend.Stats.DrawCalls;
            uiCalls += UiPainter.DrawCalls;
            tris += backend.Stats.Triangles;
            meshes += backend.Stats.MeshesDrawn;
            scales.Add(backend.Resolution.Scale);
            pixels += (long)backend.SceneSize.Width * backend.SceneSize.Height;
            // A line a minute, so a slow machine shows where it is.
            if (wall.Elapsed.TotalSeconds >= nextNote)
            {
                Console.Error.WriteLine($"  {frames} frames, {flight.Seconds:F0} s of play, {frames / wall.Elapsed.TotalSeconds:F1} fps so far, scene at {backend.SceneSize.Width}x{backend.SceneSize.Height}");
                nextNote += 60;
            }
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (shot != null)
        {
            backend.Resolution.Fixed ??= backend.Resolution.Scale;
            RenderWorld.Of(flight.Host.World).PendingScreenshots.Add(shot);
            flight.Host.RunFrame();
        }
        if (sheet != null)
        {
            // Only the photographed frames were drawn: there is no frame rate to give.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stage window sheet: stage {stage} ({Template(stage)}), {sheetNo} pictures in {sheet}, {flight.Seconds:F0} s of play at a fixed step of {step:0.####} s, {(Params.isStageClear ? "cleared" : "NOT cleared")}"));
            return 0;
        }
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
        // Where the scene's resolution settled: over the second half of the flight.
        var settled = scales.Skip(scales.Count / 2).Order().ToArray();
        float mid = settled.Length > 0 ? settled[settled.Length / 2] : 1f;
        Console.WriteLine($"| 3D scene resolution, settled (median of the second half) | {mid * 100:F0} % = {MathF.Round(1280 * mid)}x{MathF.Round(720 * mid)} |");
        Console.WriteLine($"| 3D scene pixels per frame, mean over the flight | {pixels / (double)frames / (1280.0 * 720):P0} of 1280x720 |");
        Console.WriteLine($"| frames at full resolution | {scales.Count(x => x >= 1f) / (double)frames:P0} |");
        Console.WriteLine($"target (>= {FpsGoal} fps, the UI at full resolution): {(fps >= FpsGoal ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>"--step S": a fixed game step in seconds, as a number or a fraction ("1/60", "1/20").</summary>
    static float? Step(string[] args)
    {
        int at = Array.IndexOf(args, "--step");
        if (at < 0 || at + 1 >= args.Length) return null;
        string v = args[at + 1];
        int slash = v.IndexOf('/');
        bool ok = slash > 0
            ? float.TryParse(v[..slash], CultureInfo.InvariantCulture, out var a) & float.TryParse(v[(slash + 1)..], CultureInfo.InvariantCulture, out var b) && b > 0 && (a /= b) > 0
            : float.TryParse(v, CultureInfo.InvariantCulture, out a) && a > 0;
        return ok ? MathF.Min(a, Host.SlowestFrame) : throw new ArgumentException($"--step {v}: not a step in seconds");
    }

    /// <summary>
    /// The window at a fixed game step, drawing only the frames that take a picture: the flight is the one
    /// the headless tests fly at that step, however long the machine takes to draw.
    /// </summary>
    sealed class SheetBackend(RaylibBackend inner, float step) : IBackend
    {
        public bool QuitRequested => inner.QuitRequested;
        public float NextFrameTime() => step;
        public void PollInput(Brightvale.Engine.Input.InputState input) => inner.PollInput(input);

        public void Draw(World world)
        {
            if (RenderWorld.Of(world).PendingScreenshots.Count > 0) inner.Draw(world);
        }

        public void Dispose() => inner.Dispose();
    }

    static int StageArg(string[] args) =>
        args.Length > 0 && int.TryParse(args[0], out var n) && n >= 0 && n < StageCount ? n : BusiestStage;

    static string Template(int n) { var p = StageTable.StageTemplatePath(n); return p[(p.LastIndexOf('/') + 1)..]; }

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
        readonly ShotCensus? census;
        readonly int lastFrame;
        int frames;

        public Flight(IBackend backend, int stage, ShotCensus? census = null, PilotMode mode = PilotMode.Plain, int draw = 0)
        {
            this.census = census;
            Params.StageNo = stage;
            pilot = new StagePilot(mode, census, draw);
            Host = new Host(pilot.Backend(backend, 1280, 720));
            Rand.Seed(stage);
            Host.LoadScene(GameScene.Name);
            lastFrame = (int)(MaxSeconds * 60);
        }

        public float Seconds => pilot.Seconds;

        public StageRun Result => pilot.Result;

        /// <summary>From the stage clear to the title through the game's own back button, once the result is up.</summary>
        public void BackToTitle()
        {
            for (int i = 0; i < 60 * 20 && !SceneObject.Find("Canvas/" + DialogResult.InstanceName); i++) Host.RunFrame();
            SceneObject.FindComponent<UiGame>("Canvas/UiGame")?.OnClickCancel();
            for (int i = 0; i < 60 * 10 && SceneManager.Active == GameScene.Name; i++) Host.RunFrame();
            if (SceneManager.Active == GameScene.Name) throw new InvalidOperationException("the back button never left the game scene");
        }

        public bool AtBoss => pilot.AtBoss;

        /// <summary>One frame up to the launch; false once the craft is flying.</summary>
        public bool Launching()
        {
            if (pilot.Launched) return false;
            pilot.Think(Host.World);
            Host.RunFrame();
            if (++frames > 60 * 60) throw new InvalidOperationException(pilot.LaunchState);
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
            census?.Observe(Host.World);
            if (!Think()) return false;
            Host.RunFrame();
            return true;
        }

        public void Dispose() => Host.Dispose();
    }
}
