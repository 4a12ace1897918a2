/*
 * Checks which renderers the see-through pass collects for a camera and with what alpha. Opted-in
 * hulls go from a floor alpha near the eye to fully opaque farther off, where they leave the pass
 * altogether. Most tests place boxes straight ahead of one camera and read the collected draws;
 * the last calls the alpha calculation directly with bounds of its own. xUnit builds a new
 * instance for each test, so host, camera and list start fresh.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Rendering;

/// <summary>Renderers that fade near the camera: drawn see-through close to its eye, opaque farther off.</summary>
public sealed class NearFadeTests : IDisposable
{
    readonly HeadlessHost host = new(1280, 720);
    readonly Camera cam;
    /// <summary>
    /// Reused between collections, so a result is valid only until the next one.
    /// </summary>
    readonly List<SeeThroughDraw> drawn = new();

    public NearFadeTests()
    {
        SceneManager.Register(nameof(NearFadeTests), () => { });
        host.LoadScene(nameof(NearFadeTests));
        cam = new SceneObject("Main Camera Game").AddComponent<Camera>();
        cam.FieldOfView = 80f;
        // The far plane lies well past the hulls placed here, so one missing from the pass is
        // missing because it is opaque, not because it was clipped.
        cam.FarClipPlane = 3000f;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    // A 4-wide box whose near face is `gap` ahead of the eye.
    static MeshRenderer Hull(string name, float gap, bool fades, Material? material = null)
    {
        var r = MeshRenderer.Create(name, null, Mesh.Box(4f, 4f, 4f), material ?? new Material(Color.White), new Vector3(0, 0, gap + 2f));
        r.FadesNearCamera = fades;
        return r;
    }

    List<SeeThroughDraw> Collect()
    {
        // The pass replaces the list's former contents; the passing-hull test relies on this when
        // it expects no draw after earlier steps had one.
        SeeThroughPass.Collect(RenderWorld.Of(host.World), cam, drawn);
        return drawn;
    }

    [Fact]
    public void AnOptedInHullNearTheEyeIsDrawnSeeThroughAndOneFartherIsDrawnOpaque()
    {
        var near = Hull("Near", 3f, fades: true);
        var mid = Hull("Mid", 25f, fades: true);
        var far = Hull("Far", 200f, fades: true);
        var list = Collect();

        var n = Assert.Single(list, d => d.Renderer == near);
        Assert.Equal(SeeThroughPass.FadeFloor, n.Alpha, 1e-4f);
        Assert.True(n.Faded);
        // The hull's material is opaque, so fading must move the draw to the transparent queue.
        Assert.Equal(Material.TransparentQueue, n.Queue);
        var m = Assert.Single(list, d => d.Renderer == mid);
        // At 25 the hull is between the two ends: clearly above the floor but not yet opaque.
        Assert.InRange(m.Alpha, n.Alpha + 0.05f, 0.95f);
        Assert.DoesNotContain(list, d => d.Renderer == far);
    }

    [Fact]
    public void AMeshNotOptedInIsNeverFadedHoweverNearTheEye()
    {
        var solid = Hull("Craft", 0.5f, fades: false);
        var glass = new Material(Color.White);
        glass.SetRenderingMode(RenderingMode.Fade);
        var pane = Hull("Pane", 0.5f, fades: false, glass);
        var list = Collect();

        // At half a unit from the eye an opted-in hull would be at its floor; here the opaque one
        // is not collected at all.
        Assert.DoesNotContain(list, d => d.Renderer == solid);
        // The pane is collected for its material's blending alone, so being in the list does not
        // mean being faded.
        var p = Assert.Single(list, d => d.Renderer == pane);
        Assert.Equal(1f, p.Alpha);
        Assert.False(p.Faded);
    }

    [Fact]
    public void TheHullFadesBackInAsItLeavesTheEye()
    {
        var hull = Hull("Passing", 0f, fades: true);
        float last = 0f;
        for (float gap = 0f; gap <= SeeThroughPass.FadeFar + 10f; gap += 2.5f)
        {
            hull.Transform.Position = new Vector3(0, 0, gap + 2f);
            var d = Collect().Where(x => x.Renderer == hull).ToList();
            // No draw means the hull is opaque and counts as alpha 1, which keeps the comparison
            // running past the point where it leaves the list.
            float alpha = d.Count == 0 ? 1f : d[0].Alpha;
            Assert.True(alpha >= last, $"alpha {alpha} at {gap} below {last} nearer");
            Assert.InRange(alpha, SeeThroughPass.FadeFloor, 1f);
            if (gap == 0f) Assert.Equal(SeeThroughPass.FadeFloor, alpha);
            // The far limit itself already counts as opaque.
            if (gap >= SeeThroughPass.FadeFar) Assert.Empty(d);
            last = alpha;
        }
        Assert.Equal(1f, last);
    }

    // Measured to the nearest point of the bounds, not their middle: a long hull fades as its near end comes on.
    [Theory]
    [InlineData(0f, 5f, true)]      // the eye inside the bounds
    [InlineData(10f, 2f, true)]
    [InlineData(60f, 55f, true)]    // middle far off, near end 5 from the eye
    [InlineData(60f, 2f, false)]
    [InlineData(-60f, 55f, true)]   // behind the eye counts alike
    public void FadeIsMeasuredToTheNearestPointOfTheBounds(float middle, float halfLength, bool faded)
    {
        // The hull stands 500 away, so a low alpha can come only from the bounds passed in. Their
        // nearest distances by row are 0, 8, 5, 58 and 5.
        var hull = Hull("Hull", 500f, fades: true);
        var bounds = new Bounds { Center = new Vector3(middle, 0, 0), Extents = new Vector3(halfLength, 2f, 2f) };
        var eye = cam.Transform.Position;
        Assert.Equal(faded, SeeThroughPass.FadeAlpha(hull, bounds, eye) < 1f);
        // Without the opt-in alpha is 1 even with the eye inside the bounds.
        hull.FadesNearCamera = false;
        Assert.Equal(1f, SeeThroughPass.FadeAlpha(hull, bounds, eye));
    }
}
