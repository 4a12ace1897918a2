using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Rendering;

public class MeshLodTests
{
    /// <summary>
    /// These names select an arm in Make; "merged" has no arm of its own and is built by the
    /// default one.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "sphere", "cylinder", "cone", "capsule", "torus", "merged" };

    static Mesh Make(string kind) => kind switch
    {
        "sphere" => Mesh.Sphere(1.5f),
        "cylinder" => Mesh.Cylinder(0.8f, 2f),
        "cone" => Mesh.Cone(1f, 2f),
        "capsule" => Mesh.Capsule(0.6f, 2.4f),
        "torus" => Mesh.Torus(1f, 0.3f),
        _ => Mesh.Merge([new Mesh.Part(Mesh.Sphere(1f), new Vector3(0, 1, 0)),
            new Mesh.Part(Mesh.Box(1, 1, 1), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, -1, 0), Color.White),
            new Mesh.Part(Mesh.Cylinder(0.3f, 1f), Matrix4x4.CreateScale(3f), Color.White)]),
    };

    /// <summary>The worst distance from a coarse face centre to the fine mesh's surface.</summary>
    static float MeasuredError(Mesh coarse, Mesh fine)
    {
        // Brute force: for each coarse face centre, take the nearest point on the fine triangles,
        // then keep the largest of those distances. Only centres are sampled, and only from coarse
        // to fine.
        var cv = coarse.Vertices; var fv = fine.Vertices;
        var ft = fine.Triangles;
        float worst = 0;
        var t = coarse.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var c = (cv[t[i]] + cv[t[i + 1]] + cv[t[i + 2]]) / 3f;
            float best = float.MaxValue;
            for (int k = 0; k < ft.Length; k += 3)
                best = MathF.Min(best, Vector3.Distance(c, TriangleGeometry.Closest(c, fv[ft[k]], fv[ft[k + 1]], fv[ft[k + 2]])));
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void StandInsGetCoarserAndStayWithinTheirStatedError(string kind)
    {
        var full = Make(kind);
        var m = full;
        int levels = 0;
        // Walks the links from fine to coarse, comparing neighbours as well as measuring each
        // level against the full mesh.
        while (m.Coarser is { } next)
        {
            Assert.True(next.VertexCount < m.VertexCount, $"level {levels + 1} of {kind} is not smaller");
            Assert.Equal(m.SubMeshCount, next.SubMeshCount);
            // A mesh states the error of its next level in advance, so a choice can be made
            // without visiting that level.
            Assert.Equal(m.CoarserError, next.SurfaceError, 1e-5f);
            Assert.True(next.SurfaceError > m.SurfaceError);
            // The stated error bounds how far the stand-in strays from the full shape (whose own error adds).
            float measured = MeasuredError(next, full);
            Assert.True(measured <= next.SurfaceError + full.SurfaceError + 1e-4f, $"{kind} level {levels + 1}: {measured} > {next.SurfaceError}");
            // Top and bottom may each move by the stated error, hence twice the error for the
            // height.
            Assert.Equal(full.Bounds.Size.Y, next.Bounds.Size.Y, 2 * next.SurfaceError + 1e-4f);
            m = next;
            levels++;
        }
        Assert.InRange(levels, 1, 4);
        // Infinity marks the end of the chain: times a positive pixel scale it exceeds the limit,
        // so no special case is needed for the last level.
        Assert.Equal(float.PositiveInfinity, m.CoarserError);
    }

    [Fact]
    public void PixelScalePicksTheCoarsestMeshWithinTheLimit()
    {
        var full = Mesh.Sphere(1f);
        // A very large scale leaves no room for error, and a scale that is not a number also falls
        // back to the full mesh.
        Assert.Same(full, full.ForPixelScale(5000f));
        Assert.Same(full, full.ForPixelScale(float.NaN));
        for (float ppu = 0.5f; ppu < 400f; ppu *= 1.7f)
        {
            var m = full.ForPixelScale(ppu);
            // The full mesh may itself be over the limit when seen very close, but nothing finer
            // exists, so it is accepted.
            Assert.True(m.SurfaceError * ppu <= Mesh.DefaultPixelError || ReferenceEquals(m, full));
            // One step coarser would break the limit (or there is none).
            Assert.True(m.CoarserError * ppu > Mesh.DefaultPixelError);
        }
        Assert.NotSame(full, full.ForPixelScale(10f));
        Assert.True(full.ForPixelScale(10f).VertexCount < full.VertexCount / 2);
    }

    [Fact]
    public void EditedMeshLosesItsStandInsAndCopiesKeepThem()
    {
        var sphere = Mesh.Sphere(1f);
        var scaled = sphere.Transformed(Matrix4x4.CreateScale(3f));
        // Scaling by 3 stretches the deviation by 3 too; an unscaled error would let a coarse
        // level be picked too early.
        Assert.Equal(sphere.CoarserError * 3f, scaled.CoarserError, 1e-5f);
        Assert.Equal(sphere.Coarser!.Bounds.Size.X * 3f, scaled.Coarser!.Bounds.Size.X, 1e-3f);
        var tinted = sphere.Tinted(Color.Red);
        Assert.All(tinted.Coarser!.Colors!, c => Assert.Equal(Color.Red, c));
        var copy = sphere.Clone();
        Assert.Same(sphere.Coarser, copy.Coarser);

        // Once the data is changed by hand the stand-ins no longer show the same thing.
        var v = copy.Vertices;
        v[0] += Vector3.UnitY;
        // The array edit is followed by this call, which drops the links; afterwards even a tiny
        // pixel scale returns the mesh itself.
        copy.MarkChanged();
        Assert.Null(copy.Coarser);
        Assert.Same(copy, copy.ForPixelScale(1f));
        Assert.Null(Mesh.Box(1, 1, 1).Coarser);
    }

    [Fact]
    public void RendererDrawsTheFullMeshNearAndAStandInFarAway()
    {
        using var host = new HeadlessHost(1280, 720);
        SceneManager.Register("LodTest", () => { });
        host.LoadScene("LodTest");
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var mesh = Mesh.Sphere(1f);
        var near = MeshRenderer.Create("Near", null, mesh, null, new Vector3(0, 0, 4));
        var far = MeshRenderer.Create("Far", null, mesh, null, new Vector3(0, 0, 150));
        var big = MeshRenderer.Create("FarButLarge", null, mesh, null, new Vector3(0, 0, 150));
        // At scale 40 the near side is at depth 110, or 5.67 pixels per world unit, so one unit of
        // the mesh covers about 227 pixels against about 4 for the small one.
        big.Transform.LocalScale = new Vector3(40, 40, 40);
        host.Step();

        // The near side is at depth 3, giving 720 / (2 * 3 * tan 30) = 208 pixels per unit.
        Assert.Same(mesh, near.MeshFor(cam));
        var farMesh = far.MeshFor(cam)!;
        Assert.NotSame(mesh, farMesh);
        // 150 units away at 60 degrees: 720 / (2 * 149 * tan 30) pixels per unit.
        float ppu = 720f / (2f * 149f * MathF.Tan(MathF.PI / 6));
        Assert.Equal(ppu, cam.PixelsPerUnit(far.Bounds), 0.01f);
        Assert.True(farMesh.SurfaceError * ppu <= Mesh.DefaultPixelError);
        // Scale counts: forty times larger, the same distance needs a finer mesh.
        Assert.True(big.MeshFor(cam)!.VertexCount > farMesh.VertexCount);
        // Nearer than the near plane is taken at the near plane, never at zero.
        var inside = MeshRenderer.Create("AtTheEye", null, mesh, null, Vector3.Zero);
        Assert.Same(mesh, inside.MeshFor(cam));
    }
}

public class TextureFromPngTests
{
    [Fact]
    public void DecodedPictureKeepsItsTopRowOnTopForUiAndMaterials()
    {
        // 2x3 picture: top row red, middle green, bottom blue (PNG rows run from the top).
        byte[] rgba =
        [
            255, 0, 0, 255, 255, 0, 0, 128,
            0, 255, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 0, 0, 255, 255,
        ];
        // The round trip through the encoder and decoder makes the test cover the row order of
        // real PNG data.
        var png = Brightvale.Engine.Storage.Png.Decode(Brightvale.Engine.Storage.Png.Encode(2, 3, rgba));
        var t = Texture2D.FromPng(png, FilterMode.Point);
        // Unequal sides would expose swapped width and height.
        Assert.Equal((2, 3), (t.Width, t.Height));
        Assert.Equal(FilterMode.Point, t.FilterMode);
        // Texture rows are kept from the bottom: row 0 is the picture's last row.
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), t.GetPixel(1, 1));
        // Half alpha sits only in the picture's top right pixel, so this catches a left-right
        // mirror as well as a vertical flip.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), t.GetPixel(1, 2));
        Assert.True(t.Version > 0, "a new picture must count as changed so it is uploaded");

        // The UI takes the same texture type as materials.
        var raw = new Brightvale.Engine.UI.RawImage { Texture = t };
        Assert.Same(t, raw.Texture);
    }
}
