/*
 * Runs particle systems, trails, materials, skies and generated meshes and compares their state
 * with numbers worked out by hand. Tests that need a scene call Host, which loads a scene into a
 * new HeadlessHost; they then build objects, advance frames with Step or StepSeconds, and read
 * counts, colours or points back. The allocation tests go round the frame loop or measure a whole
 * batch, using the thread's allocation counter after a warm-up. Mesh tests and two of the material
 * tests need no host, since they work on plain data.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Rendering;

public class RenderComponentTests
{
    /// <summary>
    /// Registers and loads a scene whose content comes from build; with null the scene starts empty
    /// and the test adds its own objects afterwards. The caller owns the host and disposes it,
    /// hence the using at each call.
    /// </summary>
    static HeadlessHost Host(Action? build = null)
    {
        var host = new HeadlessHost();
        SceneManager.Register("RenderTest", build ?? (() => { }));
        host.LoadScene("RenderTest");
        return host;
    }

    [Fact]
    public void OneShotBurstEmitsOnceAndRemovesItsObject()
    {
        using var host = Host();
        var o = new SceneObject("ExplosionParticle");
        var ps = ParticleSystem.AddBurstEffect(o, 30, Color.Yellow, lifetime: 0.5f);
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        // Ten more frames at 60 a second are about 0.17 s, well inside the 0.5 s lifetime, so
        // particles must still be alive here.
        host.Step(10);
        Assert.True(ps.ParticleCount is > 0 and <= 30);
        Assert.True(o); // still there while particles live
        // This takes the total past 0.5 s, so the whole burst has died and the object has been
        // removed with it.
        host.StepSeconds(0.6);
        // The variable still holds a reference; it is SceneObject's conversion to bool that turns
        // false once the object is destroyed.
        Assert.False(o);
        Assert.Null(SceneObject.Find("ExplosionParticle"));
    }

    [Fact]
    public void ContinuousEmissionFollowsTheRateAndStopsOnStop()
    {
        using var host = Host();
        var ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30;
        // A lifetime of 10 s outlasts the test, so no particle expires and the count equals the
        // number emitted.
        ps.StartLifetime = new Vector2(10, 10);
        host.StepSeconds(1.0);
        // 30 a second for 1 s makes 30, with one either way for how the rate falls on frame
        // boundaries.
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        int n = ps.ParticleCount;
        host.StepSeconds(0.5);
        // An unchanged count shows that Stop ends emission but leaves the living particles alone,
        // which is why IsAlive stays true below.
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
    }

    [Fact]
    public void EmissionOverDistanceCountsTheDistanceMoved()
    {
        using var host = Host();
        var o = new SceneObject("SpikyTrail");
        var ps = o.AddComponent<ParticleSystem>();
        // With the time rate at zero, distance is the one source of particles, and the 100 s
        // lifetime keeps them all for counting.
        ps.RateOverTime = 0;
        ps.RateOverDistance = 2;
        ps.StartLifetime = new Vector2(100, 100);
        host.Step();
        for (int i = 0; i < 10; i++) { o.Transform.Position += new Vector3(0, 0, 0.5f); host.Step(); }
        Assert.InRange(ps.ParticleCount, 9, 10); // 5 units at 2 a unit
        host.Step(20); // standing still emits nothing
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    [Fact]
    public void ColourAndSizeChangeOverLife()
    {
        using var host = Host();
        var ps = new SceneObject("P").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartSpeed = Vector2.Zero;
        // Start values are ranges held in a Vector2; equal ends remove the spread, so the sizes
        // and colours below can be worked out exactly.
        ps.StartLifetime = new Vector2(1, 1);
        ps.StartSize = new Vector2(2, 2);
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime = new Vector2(1, 0);
        ps.Emit(1);
        host.StepSeconds(0.5);
        var p = ps.Particles[0];
        // Halfway through a 1 s life the gradient's alpha has gone from 1 to 0.5. One frame moves
        // it by about 0.017, so the tolerance allows nearly two frames.
        Assert.Equal(0.5f, ps.ColorOf(p).A, 0.03f);
        // The gradient's green stays at 1 throughout, so the start colour's 0.5 comes through
        // unchanged and the tolerance can be tight.
        Assert.Equal(0.5f, ps.ColorOf(p).G, 1e-3f);
        // Start size 2 times a factor of 0.5 gives 1. Size falls about 0.033 a frame, so 0.06
        // again allows nearly two frames.
        Assert.Equal(1f, ps.SizeOf(p), 0.06f);
    }

    [Fact]
    public void SimulatingAFrameAllocatesNothing()
    {
        using var host = Host();
        var o = new SceneObject("Fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 200;
        ps.RateOverDistance = 3;
        ps.AddBurst(0.1f, 50);
        ps.ColorOverLifetime = new Gradient(Color.White, Color.Clear);
        ps.MaxParticles = 1000;
        var trail = new SceneObject("Laser").AddComponent<TrailRenderer>();
        // Half a second of warm-up, which also passes the burst at 0.1 s, lets one-time
        // allocations happen before measuring starts.
        for (int i = 0; i < 30; i++) { ps.Simulate(1 / 60f); trail.Record(1 / 60f); }
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            o.Transform.Position += Vector3.UnitX * 0.1f;
            trail.Transform.Position += Vector3.UnitZ * 0.3f;
            ps.Simulate(1 / 60f);
            trail.Record(1 / 60f);
            // Bounds is read in the loop so that its cost is held to zero as well.
            _ = ps.Renderer.Bounds;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass won by doing nothing: the frames measured must really have carried
        // particles.
        Assert.True(ps.ParticleCount > 100);
    }

    // A hit makes a burst system every time; it keeps room for its burst, not for the cap.
    [Fact]
    public void ABurstKeepsRoomForItsBurstOnly()
    {
        using var host = Host();
        var spark = new Template("Spark", o => ParticleSystem.AddBurstEffect(o, 12, Color.White));
        // The first instance pays for one-time costs, so that the measurement covers just what a
        // repeated hit needs.
        spark.Instantiate().GetComponent<ParticleSystem>()!.Simulate(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = spark.Instantiate().GetComponent<ParticleSystem>()!;
        second.Simulate(1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(12, second.ParticleCount);
        // The cap is still 256; it is the storage, not the limit, that stays small.
        Assert.Equal(256, second.MaxParticles);
        // The bound of 64 particles lies between the 12 needed and the 256 of the cap. It leaves
        // room for the scene object and component, yet storage for the full cap would exceed it.
        Assert.True(bytes < 64 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>(), $"a 12-particle burst took {bytes} bytes");
    }

    // Shots come sixteen a second, each with a trail and sparks that go a moment later: their stores
    // are handed on, so a steady stream of them allocates little beyond the objects themselves.
    [Fact]
    public void TrailsAndSparksOfGoneShotsHandTheirStoresOn()
    {
        using var host = Host();
        var shot = new Template("Shot", o =>
        {
            o.AddComponent<TrailRenderer>();
            ParticleSystem.AddBurstEffect(new SceneObject("Sparks", o.Transform), 12, Color.White);
        });
        // Makes the same objects as Shot but without trail or particles; subtracting its cost
        // leaves what the two components add.
        var bare = new Template("Bare", o => new SceneObject("Sparks", o.Transform));
        // Returns the bytes allocated by making and destroying eight instances and running two
        // frames, so the cost of creation, removal and frame work is all included.
        long Volley(Template t)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++) SceneObject.Destroy(t.Instantiate());
            host.Step();
            host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Two rounds of each template fill whatever is reused before the measured round; without
        // them the first allocations would count against it.
        for (int i = 0; i < 2; i++) { Volley(shot); Volley(bare); }
        long extra = Volley(shot) - Volley(bare);
        // What eight shots would need with fresh storage: 64 trail points of 16 bytes (a 12-byte
        // Vector3 and a 4-byte float) make 1024 bytes a trail, plus 12 particles each. Staying
        // below this sum shows that storage is being reused.
        int stores = 8 * (64 * (System.Runtime.CompilerServices.Unsafe.SizeOf<Vector3>() + sizeof(float)) + 12 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>());
        Assert.True(extra < stores, $"the trails and sparks of 8 shots took {extra} bytes, their stores are {stores}");
    }

    [Fact]
    public void AStoreGrowsToTheCapAndNoFurther()
    {
        using var host = Host();
        var ps = new SceneObject("Fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartLifetime = new Vector2(10, 10);
        ps.MaxParticles = 40;
        ps.Emit(5);
        // The store goes from 5 to 35 here; the next call asks for 65 in all and is cut off at the
        // cap of 40.
        ps.Emit(30);
        ps.Emit(30);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void TrailRecordsMovementAndForgetsOldPoints()
    {
        using var host = Host();
        var o = new SceneObject("MyCharaBom01");
        var trail = o.AddComponent<TrailRenderer>();
        // The ten moving frames last about 0.17 s, so no point expires before the first checks,
        // while the later 0.5 s at rest outlasts all the recorded ones.
        trail.Time = 0.25f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++) { o.Transform.Position += new Vector3(0, 0, 0.2f); host.Step(); }
        // 2 units moved, a point every 0.5 units (and the first frame's).
        Assert.InRange(trail.PointCount, 4, 6);
        // Index 0 is the oldest point and the last index the newest; the object moves along +Z, so
        // the newest has the larger Z.
        var (first, _) = trail.GetPoint(0);
        var (last, age) = trail.GetPoint(trail.PointCount - 1);
        Assert.True(last.Z > first.Z);
        Assert.True(age < 0.25f);
        host.StepSeconds(0.5); // standing still: the old points expire, only the object's own spot stays
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(o.Transform.Position, trail.GetPoint(0).position);
    }

    [Fact]
    public void MaterialInstanceLeavesTheSharedMaterialAlone()
    {
        using var host = Host();
        var shared = new Material(Color.Red, "Enemy");
        var a = MeshRenderer.Create("A", null, Mesh.Box(1, 1, 1), shared);
        var b = MeshRenderer.Create("B", null, Mesh.Box(1, 1, 1), shared);
        // Reading Material gives this renderer its own instance, so the change stays with it.
        // SharedMaterial gives the common object without making a copy.
        a.Material.SetColor("_EmissionColor", new Color(0.75f, 0.75f, 0.75f));
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f), a.Material.EmissionColor);
        Assert.Same(a.Material, a.Material); // one instance, made once
        Assert.Equal(Color.Black, shared.EmissionColor);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, a.Material.Color); // the instance starts as a copy
        // Changes made to the shared material itself do reach b. The offset is set through the
        // property and read by texture name, which checks that both reach the same value.
        shared.MainTextureOffset = new Vector2(0.3f, 0.1f);
        Assert.Equal(new Vector2(0.3f, 0.1f), b.SharedMaterial.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Each row gives the mode, its tag, the source and destination blend, depth write, the three
    /// keywords, then the queue as set and as used. In the Opaque row -1 means no queue of its own,
    /// and the effective queue is then 2000.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Opaque, "", 1, 0, 1, false, false, false, -1, 2000)]
    [InlineData(RenderingMode.Cutout, "TransparentCutout", 1, 0, 1, true, false, false, 2450, 2450)]
    [InlineData(RenderingMode.Fade, "Transparent", 5, 10, 0, false, true, false, 3000, 3000)]
    [InlineData(RenderingMode.Transparent, "Transparent", 1, 10, 0, false, false, true, 3000, 3000)]
    public void RenderingModeSetsTheBlendTable(RenderingMode mode, string tag, int src, int dst, int z, bool test, bool blend, bool pre, int queue, int effective)
    {
        var m = new Material();
        // Beginning at Fade means that values left behind by the earlier mode would show up in the
        // checks.
        m.SetRenderingMode(RenderingMode.Fade); // start from a different set-up
        m.SetRenderingMode(mode);
        Assert.Equal((float)mode, m.GetFloat("_Mode"));
        Assert.Equal(tag, m.GetTag("RenderType"));
        Assert.Equal(src, m.GetInt("_SrcBlend"));
        Assert.Equal(dst, m.GetInt("_DstBlend"));
        Assert.Equal(z, m.GetInt("_ZWrite"));
        Assert.Equal(test, m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(blend, m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(pre, m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(effective, m.EffectiveQueue);
        // The dividing line is 2500, so Cutout at 2450 still counts as not transparent while 3000
        // does.
        Assert.Equal(effective > 2500, m.IsTransparent);
    }

    [Fact]
    public void OutOfRangeModeChangesOnlyTheModeNumber()
    {
        var m = new Material();
        m.SetRenderingMode(RenderingMode.Fade);
        m.SetRenderingMode((RenderingMode)7);
        Assert.Equal(7f, m.GetFloat("_Mode"));
        // 5 and 3000 are the values Fade set: the unknown mode wrote its number and left the rest
        // of the set-up as it was.
        Assert.Equal(5, m.GetInt("_SrcBlend"));
        Assert.Equal(3000, m.RenderQueue);
    }

    [Fact]
    public void SkyBelongsToTheSceneThatSetIt()
    {
        SceneManager.Register("SkyA", () => RenderSettings.Skybox = Sky.Material(SkyStyle.Sunset));
        SceneManager.Register("SkyB", () => { });
        using var host = Host();
        host.LoadScene("SkyA");
        Assert.Equal(SkyStyle.Sunset, RenderSettings.Skybox!.Sky!.Style);
        RenderSettings.Skybox = null; // the warp removes it
        Assert.Null(RenderSettings.Skybox);
        // Loading the scene again runs its build action again, so clearing the sky by hand lasts
        // no longer than the scene.
        host.LoadScene("SkyA");
        Assert.NotNull(RenderSettings.Skybox);
        // SkyB sets no sky; null here shows that the one from SkyA is not carried over.
        host.LoadScene("SkyB");
        Assert.Null(RenderSettings.Skybox);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("capsule")]
    [InlineData("torus")]
    public void ClosedShapesFaceOutwards(string shape)
    {
        var m = shape switch
        {
            "box" => Mesh.Box(2, 1, 3),
            "sphere" => Mesh.Sphere(1.5f),
            "cylinder" => Mesh.Cylinder(1, 2),
            "cone" => Mesh.Cone(1, 2),
            "capsule" => Mesh.Capsule(0.5f, 2),
            _ => Mesh.Torus(2, 0.5f),
        };
        // Positions are taken relative to the centre to keep the numbers small. For a closed
        // surface the choice of origin does not alter the total volume.
        var c = m.Bounds.Center;
        var t = m.Triangles;
        // 36 indices are 12 triangles, the count of a plain box. The check also stops an empty
        // mesh from reaching the volume sum.
        Assert.True(t.Length >= 36);
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Each triangle and the centre form a tetrahedron, whose volume is a sixth of the
            // triple product below. The order of the three indices decides the sign.
            var a = m.Vertices[t[i]] - c; var b = m.Vertices[t[i + 1]] - c; var d = m.Vertices[t[i + 2]] - c;
            // Signed volume: positive for every outward-wound closed surface.
            volume += Vector3.Dot(a, Vector3.Cross(b, d)) / 6.0;
        }
        Assert.True(volume > 0, $"{shape} winds inwards (volume {volume})");
    }

    [Fact]
    public void MergeBakesPartColoursAndKeepsSlots()
    {
        var merged = Mesh.Merge(new[]
        {
            new Mesh.Part(Mesh.Box(1, 1, 1), new Vector3(0, 0, 0), Color.Red),
            new Mesh.Part(Mesh.Sphere(0.5f, 8, 6), new Vector3(0, 2, 0), Color.Blue),
        }, subMeshPerPart: true);
        Assert.Equal(2, merged.SubMeshCount);
        // Vertices follow the order of the parts, so the first belongs to the box and the last to
        // the sphere.
        Assert.Equal(Color.Red, merged.Colors![0]);
        Assert.Equal(Color.Blue, merged.Colors[^1]);
        // The sphere of radius 0.5 sits at height 2, so its top is at 2.5; the unit box centred on
        // the origin gives the low end of -0.5.
        Assert.Equal(2.5f, merged.Bounds.Max.Y, 1e-4f);
        Assert.Equal(-0.5f, merged.Bounds.Min.Y, 1e-4f);
    }
}
