/*
 * Measures what one frame costs in time and in bytes on a headless host with a fixed, seeded
 * population. Run registers a scene that builds drifters, pulsers, colliders and tweens, loads it,
 * warms it up, then steps it frame by frame with readings taken around each step. The behaviours
 * report back through static counters that only grow, so Run notes them before the measured frames
 * and subtracts afterwards. The populations must all loop or return home, or the load would fade
 * during the run.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Bench;

/// <summary>
/// Frame cost of a busy stage on the headless host: many behaviours doing transform work, timed
/// sequences looping on cached waits, running tweens and colliders. Reports median frame time and
/// bytes allocated per steady frame.
/// </summary>
static class FrameBench
{
    /// <summary>
    /// ColliderCount must not exceed BehaviourCount: the stride between chosen drifters would
    /// become 0 and every collider would land on the first one.
    /// </summary>
    const int BehaviourCount = 2000, SequenceCount = 50, TweenCount = 300, ColliderCount = 400;

    /// <summary>Turns and drifts a little every frame, as enemies and effects do.</summary>
    sealed class Drifter : Behaviour
    {
        public float Speed, Turn;
        public Vector3 WorldPosition;
        public static int Contacts;
        static int nextId;
        /// <summary>
        /// Ids follow construction order and are unique, which is what lets the two sides of a
        /// contact agree on who counts it.
        /// </summary>
        readonly int id = nextId++;
        Vector3 home;
        // Both sides of a pair are told; the one with the lower id counts it, so each pair counts once.
        protected internal override void OnTriggerEnter(Collider other)
        {
            // With ids 3 and 8, the call on 8 sees the lower 3 and returns, while the call on 3
            // goes on to count.
            if (other.SceneObject.TryGetComponent<Drifter>(out var d) && d.id < id) return;
            Contacts++;
        }
        protected internal override void Start() => home = Transform.LocalPosition;
        protected internal override void Update()
        {
            var t = Transform;
            t.Rotate(0, Turn * Time.DeltaTime, 0);
            t.Translate(0, 0, Speed * Time.DeltaTime);
            // The limit is squared: beyond 5 units from its start a drifter jumps back, so groups
            // stay together and contacts keep occurring.
            if (Vector3.DistanceSquared(t.LocalPosition, home) > 25f) t.LocalPosition = home;
            // A world-space read, as a lock-on scan or a chase does.
            WorldPosition = t.Position;
        }
    }

    /// <summary>A looping timed sequence on a wait it keeps, like a firing rhythm.</summary>
    sealed class Pulser : Behaviour
    {
        public float Interval;
        public int Beats;
        public static int Resumes;
        /// <summary>
        /// Made once in Start and yielded again on each beat, so the loop creates no new wait
        /// object. It cannot be made in a constructor, as Interval is assigned only after
        /// AddComponent returns.
        /// </summary>
        WaitSeconds wait = null!;
        protected internal override void Start()
        {
            wait = new WaitSeconds(Interval);
            StartSequence(Loop());
        }

        /// <summary>
        /// Each beat passes two yields, the timed wait and a plain one, and counts a resume after
        /// each. The first beat happens before any wait, so Beats runs ahead of the completed
        /// rounds.
        /// </summary>
        IEnumerator Loop()
        {
            while (true)
            {
                Beats++;
                Transform.LocalScale = (Beats & 1) == 0 ? Vector3.One : new Vector3(1.1f);
                yield return wait;
                Resumes++;
                yield return null;
                Resumes++;
            }
        }
    }

    /// <summary>Receives a value tween's per-step callback by name.</summary>
    sealed class Fader : Behaviour
    {
        public float Alpha;
        /// <summary>
        /// Reached through the string "SetAlpha" in the value tween's onupdate entry, so a rename
        /// here must be made there too.
        /// </summary>
        void SetAlpha(float a) => Alpha = a;
    }

    static int collidersAdded;

    static void BuildScene()
    {
        // A fixed seed gives the same placements, speeds and turns on each run, which keeps
        // results comparable.
        Rand.Seed(7);
        // Behaviours in groups under parents, so world-space work walks a real hierarchy.
        var stage = new SceneObject("Stage");
        // 2000 drifters make 100 groups; dealing them out by i % 100 below puts 20 in each.
        var groups = new SceneObject[BehaviourCount / 20];
        for (int g = 0; g < groups.Length; g++)
        {
            groups[g] = new SceneObject("Group" + g, stage);
            groups[g].Transform.LocalPosition = new Vector3(Rand.Range(-200f, 200f), Rand.Range(-20f, 20f), Rand.Range(0f, 400f));
            groups[g].Transform.LocalEulerAngles = new Vector3(0, Rand.Range(0f, 360f), 0);
        }
        var drifters = new SceneObject[BehaviourCount];
        for (int i = 0; i < BehaviourCount; i++)
        {
            var o = new SceneObject("EnemyF05", groups[i % groups.Length]);
            o.Transform.LocalPosition = new Vector3(Rand.Range(-10f, 10f), 0, Rand.Range(-10f, 10f));
            var d = o.AddComponent<Drifter>();
            d.Speed = Rand.Range(2f, 8f);
            d.Turn = Rand.Range(-90f, 90f);
            drifters[i] = o;
        }

        var rhythm = new SceneObject("Rhythm");
        // Intervals run from 0.05 to 0.34 s, then start again at the 31st pulser, so the sequences
        // do not all resume on the same frames.
        for (int i = 0; i < SequenceCount; i++)
            new SceneObject("Pulse" + i, rhythm).AddComponent<Pulser>().Interval = 0.05f + 0.01f * (i % 30);

        AddColliderPopulation(drifters);
    }

    /// <summary>Colliders on moving objects (spheres, boxes and capsules), so contacts begin and end.</summary>
    static void AddColliderPopulation(SceneObject[] movers)
    {
        collidersAdded = 0;
        // 2000 / 400 gives every fifth drifter. As groups are dealt by i % 100, these fall in 20
        // groups whose 20 members all carry colliders, so changing either count also changes how
        // crowded the contacts are.
        int stride = movers.Length / ColliderCount;
        for (int i = 0; i < ColliderCount; i++)
        {
            var o = movers[i * stride];
            // Of each four colliders one is a box, one a capsule and two are spheres: 100, 100 and
            // 200 in all.
            switch (i % 4)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(1.5f); break;
                case 1: o.AddComponent<CapsuleCollider>().Radius = 0.4f; break;
                default: o.AddComponent<SphereCollider>().Radius = 0.75f; break;
            }
            collidersAdded++;
        }
    }

    /// <summary>The tween population: moves, turns and value tweens with a per-step callback, all looping.</summary>
    static void AddTweenPopulation()
    {
        var root = new SceneObject("Tweens");
        for (int i = 0; i < TweenCount; i++)
        {
            var o = new SceneObject("Tweened" + i, root);
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            switch (i % 3)
            {
                case 0:
                    // Durations spread from 0.5 to 0.99 s, so these moves do not all turn round
                    // together.
                    Tween.MoveTo(o, Tween.Hash("y", 3, "time", 0.5f + 0.01f * (i % 50), "easetype", "easeInOutQuad", "looptype", "pingPong", "islocal", true));
                    break;
                case 1:
                    Tween.RotateTo(o, Tween.Hash("y", 360, "time", 1.5f, "easetype", "linear", "looptype", "loop"));
                    break;
                default:
                    // The Fader has to be on the object for the tween's callback to find its
                    // method.
                    o.AddComponent<Fader>();
                    Tween.ValueTo(o, Tween.Hash("from", 0.375f, "to", 0, "time", 0.4f, "looptype", "pingPong", "onupdate", "SetAlpha"));
                    break;
            }
        }
    }

    public static int Run(string[] args)
    {
        // ArgInt yields at least 1, so the divisions by frames and the array indexes below hold
        // even for a single frame.
        int frames = ArgInt(args, "--frames", 1000), warmup = ArgInt(args, "--warmup", 1800);
        Log.Quiet = true;
        using var host = new HeadlessHost();
        SceneManager.Register("Bench", () => { BuildScene(); AddTweenPopulation(); });

        // Covers building the scene and the first step, kept apart from the steady figures.
        long t0 = Stopwatch.GetTimestamp();
        host.LoadScene("Bench");
        host.Step();
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        // Warm-up: JIT tiers, and the contact sets grow to their high-water mark (a one-off, not steady).
        host.Step(warmup);
        Thread.Sleep(300); // let background tier-up compilation settle
        // With the default 1800 this adds 900 frames, 2700 in all, and runs the code once more
        // after the pause before anything is measured.
        host.Step(warmup / 2);

        // Both arrays are created before the counters are read, so the measured loop only fills
        // them.
        var times = new double[frames];
        var bytes = new long[frames];
        int gcBefore = GC.CollectionCount(0);
        int contactsBefore = Drifter.Contacts, resumesBefore = Pulser.Resumes;
        for (int i = 0; i < frames; i++)
        {
            // The byte readings enclose the time stamps, so their own cost stays out of the frame
            // time. They count this thread's allocations only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            host.Step();
            long s1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            times[i] = (s1 - s0) * 1000.0 / Stopwatch.Frequency;
            bytes[i] = b1 - b0;
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        int contacts = Drifter.Contacts - contactsBefore;
        double resumesPerFrame = (Pulser.Resumes - resumesBefore) / (double)frames;

        var world = host.World;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // For 1000 frames these are entries 500, 950 and 999 of the ascending times.
        double median = sorted[frames / 2], p95 = sorted[(int)(frames * 0.95)], max = sorted[^1];
        long totalBytes = 0, maxBytes = 0;
        int allocFrames = 0;
        foreach (var b in bytes) { totalBytes += b; maxBytes = Math.Max(maxBytes, b); if (b > 0) allocFrames++; }
        double perFrame = totalBytes / (double)frames;

        Console.WriteLine("Brightvale frame benchmark (headless host, fixed 1/60 s frames)");
        Console.WriteLine();
        Console.WriteLine("| population                 | count |");
        Console.WriteLine("|----------------------------|------:|");
        Console.WriteLine($"| behaviours with per-frame work | {world.PerFrameBehaviourCount,5} |");
        Console.WriteLine($"| timed sequences running    | {world.Sequences.Count,5} |");
        Console.WriteLine($"| sequence resumes per frame (mean) | {resumesPerFrame,5:F1} |");
        Console.WriteLine($"| running tweens             | {world.Tweens.Count,5} |");
        Console.WriteLine($"| colliders                  | {collidersAdded,5} |");
        Console.WriteLine($"| contacts begun, once per pair (measured) | {contacts,5} |");
        Console.WriteLine();
        Console.WriteLine($"| measure ({frames} frames after {warmup + warmup / 2} warm-up) | value |");
        Console.WriteLine("|----------------------------|------:|");
        Console.WriteLine($"| median frame time (ms)     | {median,8:F3} |");
        Console.WriteLine($"| 95th percentile (ms)       | {p95,8:F3} |");
        Console.WriteLine($"| slowest frame (ms)         | {max,8:F3} |");
        Console.WriteLine($"| frames per second (median) | {1000 / median,8:F0} |");
        Console.WriteLine($"| bytes allocated per frame  | {perFrame,8:F1} |");
        Console.WriteLine($"| most bytes in one frame    | {maxBytes,8} |");
        Console.WriteLine($"| frames that allocated      | {allocFrames,8} |");
        Console.WriteLine($"| gen-0 collections          | {gcs,8} |");
        Console.WriteLine($"| scene load + first frame   | {loadMs,8:F1} ms |");
        Console.WriteLine();
        // The byte half of the target is strict: a single allocating frame fails it, even if the
        // mean prints as 0.0. The verdict is only printed; the exit code is 0 either way.
        bool met = median < 1.0 && totalBytes == 0;
        Console.WriteLine($"target (< 1 ms median, 0 bytes per steady frame): {(met ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>
    /// Falls back when the name is absent, nothing follows it, or the next word is not a positive
    /// whole number: "--frames 0" gives 1000.
    /// </summary>
    static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
