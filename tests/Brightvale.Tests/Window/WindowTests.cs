using System.Diagnostics;
using System.IO.Compression;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Window;

/// <summary>A test that needs a display; reported as skipped, with the reason, when DISPLAY is not set.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run -a to include the window test)";
    }
}

/// <summary>Starts the desktop build under the display and checks what it drew.</summary>
public class WindowTests(ITestOutputHelper output)
{
    [NeedsDisplayFact]
    public void DemoSceneDrawsSomethingAndWritesTheScreenshot()
    {
        var dll = DesktopBuild();
        var shot = Path.Combine(Path.GetTempPath(), $"brightvale-window-{Guid.NewGuid():N}.png");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--demo", "--frames", "120", "--screenshot", shot }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish within two minutes");
            output.WriteLine(outp.Result);
            output.WriteLine(err.Result);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot written");
            var (w, h, rgba) = MiniPng.Read(File.ReadAllBytes(shot));
            Assert.True(w >= 640 && h >= 360, $"screenshot is {w}x{h}");
            // Not one colour: count distinct colours on a coarse grid.
            var seen = new HashSet<int>();
            for (int y = 0; y < h; y += 8)
                for (int x = 0; x < w; x += 8)
                {
                    int i = (y * w + x) * 4;
                    seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
            Assert.True(seen.Count > 50, $"only {seen.Count} colours: the frame looks blank");
            // The sky fills the top, the ground the bottom: they must differ.
            static int Avg(byte[] px, int w, int y0, int y1)
            {
                long s = 0; int n = 0;
                for (int y = y0; y < y1; y += 4) for (int x = 0; x < w; x += 4) { int i = (y * w + x) * 4; s += px[i] + px[i + 1] + px[i + 2]; n++; }
                return (int)(s / n);
            }
            Assert.NotEqual(Avg(rgba, w, 0, h / 8), Avg(rgba, w, h * 7 / 8, h));
        }
        finally { if (File.Exists(shot)) File.Delete(shot); }
    }

    /// <summary>The built desktop program beside this test build (same configuration); built when missing.</summary>
    static string DesktopBuild()
    {
        var here = AppContext.BaseDirectory; // tests/Brightvale.Tests/bin/<config>/net10.0/
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, config = tfmDir.Parent!.Name;
        var root = tfmDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(root, "src", "Desktop");
        var dll = Path.Combine(project, "bin", config, tfm, "Brightvale.dll");
        if (!File.Exists(dll))
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { "build", project, "-c", config }) psi.ArgumentList.Add(a);
            using var b = Process.Start(psi)!;
            b.WaitForExit();
            Assert.Equal(0, b.ExitCode);
        }
        return dll;
    }
}

/// <summary>Just enough PNG reading for the window test: 8-bit RGB or RGBA, not interlaced.</summary>
static class MiniPng
{
    public static (int w, int h, byte[] rgba) Read(byte[] file)
    {
        if (file.Length < 8 || file[0] != 0x89 || file[1] != 'P' || file[2] != 'N' || file[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = file[pos] << 24 | file[pos + 1] << 16 | file[pos + 2] << 8 | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                w = file[data] << 24 | file[data + 1] << 16 | file[data + 2] << 8 | file[data + 3];
                h = file[data + 4] << 24 | file[data + 5] << 16 | file[data + 6] << 8 | file[data + 7];
                if (file[data + 8] != 8 || file[data + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                colorType = file[data + 9];
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * bpp;
        var cur = new byte[stride]; var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                };
                cur[i] = (byte)(cur[i] + pred);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
