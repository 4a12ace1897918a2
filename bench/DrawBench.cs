using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brightvale.Desktop;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Bench;

/// <summary>
/// Drawing figures: frame time and draw calls of 300 lit meshes and 20 particle systems at 1280x720,
/// drawn as fast as the machine allows (no vsync). Needs a display (xvfb-run -a for software GL).
/// Run: dotnet run --project bench -c Release -- draw [meshes] [frames]
/// </summary>
static class DrawBench
{
    public static int Run(string[] args)
    {
        int meshes = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 300;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        if (!RaylibBackend.HasDisplay(out var why)) { Console.Error.WriteLine($"draw bench: {why}"); return 3; }
        SceneManager.Register("DrawBench", () => Build(meshes));
        var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Resizable = false, Title = "Brightvale draw bench" });
        using var host = new Host(backend);
        host.LoadScene("DrawBench");
        for (int i = 0; i < 60; i++) host.RunFrame(); // warm up: uploads, JIT
        var times = new double[frames];
        long calls = 0, drawn = 0, particles = 0, tris = 0, uiCalls = 0;
        var sw = new Stopwatch();
        // CPU time as well as wall time: on a shared machine the wall clock also counts other work,
        // while the CPU time our threads (main and the software rasteriser's) spend is our own cost.
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        double main0 = ThreadCpuMs();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            calls += backend.Stats.DrawCalls;
            drawn += backend.Stats.MeshesDrawn;
            particles += backend.Stats.Particles;
            tris += backend.Stats.Triangles;
            uiCalls += UiPainter.DrawCalls;
        }
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        double mainMs = (ThreadCpuMs() - main0) / frames;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"draw bench: {meshes} lit meshes, 20 particle systems, 1280x720, {frames} frames");
        Console.WriteLine($"  frame time: mean {mean:0.00} ms ({1000 / mean:0} FPS), median {times[frames / 2]:0.00} ms, 95th {times[(int)(frames * 0.95)]:0.00} ms");
        Console.WriteLine($"  fastest frame {times[0]:0.00} ms; CPU per frame: {mainMs:0.00} ms on the main thread, {cpuMs:0.00} ms all threads");
        Console.WriteLine($"  UI draw calls per frame: {uiCalls / (double)frames:0.0}; total draw calls: {(calls + uiCalls) / (double)frames:0.0}");
        Console.WriteLine($"  3D draw calls per frame: {calls / (double)frames:0.0}; meshes drawn per frame: {drawn / (double)frames:0}; particles: {particles / (double)frames:0}; mesh triangles: {tris / (double)frames:0}");
        return 0;
    }

    static void Build(int count)
    {
        // The HUD: the toolkit's demo canvas (panel, texts in two scripts, button, toggle, slider,
        // input field, gauges, icons, a clipped scroll view) and a changing score line on top.
        var canvas = UiDemo.Build();
        var ticker = canvas.AddComponent<Ticker>();
        ticker.Score = UiBuilder.Text(canvas.Transform, "Score", "00000000", 40, TextAnchor.UpperLeft, Color.White, new Vector2(24, -24), new Vector2(320, 50));
        ticker.Locks = UiBuilder.Text(canvas.Transform, "Lock", "LOCK 0/8", 32, TextAnchor.UpperRight, Color.FromBytes(255, 230, 120), new Vector2(-24, -24), new Vector2(320, 50));

        RenderSettings.Skybox = Sky.Material(SkyStyle.Day);
        var cam = new SceneObject("Main Camera Game") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 12, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        cam.AddComponent<Camera>().FieldOfView = 60;
        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        sun.AddComponent<Light>().Flare = true;

        // A handful of shapes and shared colours, as the enemy templates use; a few renderers with
        // their own material instance (a hit flash in progress).
        var shapes = new[] { Mesh.Box(1.5f, 1.5f, 1.5f), Mesh.Sphere(1f), Mesh.Cone(1f, 2f), Mesh.Capsule(0.6f, 2.2f), Mesh.Torus(1f, 0.3f), Mesh.Cylinder(0.8f, 1.6f) };
        var colours = new[] { new Color(0.9f, 0.3f, 0.3f), new Color(0.3f, 0.6f, 0.95f), new Color(0.95f, 0.8f, 0.3f), new Color(0.4f, 0.85f, 0.5f), new Color(0.8f, 0.5f, 0.95f) };
        var mats = colours.Select((c, i) => new Material(c, $"Kind{i}")).ToArray();
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var r = MeshRenderer.Create($"Mesh{i}", null, shapes[i % shapes.Length], mats[i / shapes.Length % mats.Length],
                new Vector3(rng.Next(-30, 31), rng.Next(0, 14), rng.Next(-5, 60)));
            r.SceneObject.AddComponent<Turn>().Speed = 20 + i % 7 * 10;
            if (i % 15 == 0) r.Material.EmissionColor = new Color(0.75f, 0.75f, 0.75f);
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"Fx{i}");
            o.Transform.Position = new Vector3(-28 + i * 3, 2, 20 + i % 4 * 8);
            o.Transform.EulerAngles = new Vector3(-90, 0, 0);
            var ps = o.AddComponent<ParticleSystem>();
            ps.RateOverTime = 40;
            ps.StartLifetime = new Vector2(0.8f, 1.2f);
            ps.StartSpeed = new Vector2(3, 6);
            ps.StartSize = new Vector2(0.4f, 0.8f);
            ps.StartColor = new Color(1f, 0.6f + i % 3 * 0.1f, 0.3f);
            ps.SimulationSpace = ParticleSpace.World;
            ps.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);
    struct TimeSpec { public long Sec, Nsec; }

    /// <summary>CPU time of the calling thread (Linux; 0 elsewhere).</summary>
    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        const int threadCpuTime = 3;
        return ClockGetTime(threadCpuTime, out var t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : 0;
    }

    /// <summary>A running score and a lock-on count, rewritten every frame as the game's HUD does.</summary>
    sealed class Ticker : Behaviour
    {
        public Text? Score, Locks;
        int score;
        protected internal override void Update()
        {
            score += 37;
            if (Score) Score.Value = score.ToString("D8", CultureInfo.InvariantCulture);
            if (Locks) Locks.Value = $"LOCK {Time.FrameCount % 9}/8";
        }
    }

    sealed class Turn : Behaviour
    {
        public float Speed;
        protected internal override void Update() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }
}
