using System.Diagnostics;
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;

namespace Brightvale.Bench;

/// <summary>
/// Contact step alone: 400 colliders (shots, enemies, hazards) moving in a corridor ahead of a craft,
/// about as crowded as the busiest stage. Times the contact step each frame runs itself, after that
/// frame's moves, and prints its median with the bytes allocated per frame.
/// </summary>
static class PhysicsBench
{
    sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void Update()
        {
            var p = Transform.LocalPosition + Velocity * (1f / 60f);
            // Wrap inside the corridor so the crowd stays the same.
            if (p.Z > 600) p.Z -= 600;
            if (p.Z < 0) p.Z += 600;
            Transform.LocalPosition = p;
        }
    }

    public static int Run(int colliders = 400, int frames = 1000)
    {
        using var host = new HeadlessHost();
        var rng = new Random(7);
        var craft = new SceneObject("MyChara");
        craft.AddComponent<SphereCollider>().Radius = 1f;
        for (int i = 1; i < colliders; i++)
        {
            // A third are shots parented to the craft, the rest enemies and hazards in the world.
            bool shot = i % 3 == 0;
            var o = new SceneObject(shot ? "Shot" : "Enemy", shot ? craft.Transform : null);
            o.Transform.LocalPosition = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 60 - 30, rng.NextSingle() * 600);
            o.Transform.EulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            switch (i % 4)
            {
                case 0: o.AddComponent<SphereCollider>().Radius = shot ? 0.3f : 1.5f; break;
                case 1: o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3); break;
                case 2: var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3; c.Direction = CapsuleAxis.Z; break;
                default: o.AddComponent<SphereCollider>().Radius = 0.8f; break;
            }
            o.AddComponent<Mover>().Velocity = shot ? new Vector3(0, 0, 675) : new Vector3(0, 0, -20 - rng.NextSingle() * 40);
        }
        var physics = host.World.Physics;
        for (int i = 0; i < 600; i++) host.Step(); // warm up (and let the JIT settle)
        var times = new double[frames];
        long allocated = 0;
        int contacts = 0;
        for (int i = 0; i < frames; i++)
        {
            // The frame's own contact step, after this frame's moves: what a frame of play pays.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = physics.LastStepTicks * 1000.0 / Stopwatch.Frequency;
            contacts += physics.ContactCount;
        }
        Array.Sort(times);
        Console.WriteLine("| physics step | value |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| colliders | {physics.ColliderCount} |");
        Console.WriteLine($"| median step | {times[frames / 2]:F4} ms |");
        Console.WriteLine($"| 99th percentile | {times[frames * 99 / 100]:F4} ms |");
        Console.WriteLine($"| bytes allocated per frame (whole frame, moves included) | {allocated / (double)frames:F1} |");
        Console.WriteLine($"| contacts held per step, once per pair (mean) | {contacts / (double)frames:F1} |");
        return 0;
    }
}
