using System.Diagnostics;
using Brightvale.Engine.Storage;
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
        var data = Directory.CreateTempSubdirectory("brightvale-window-data-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--demo", "--frames", "120", "--screenshot", shot }) psi.ArgumentList.Add(a);
            // A fresh data folder: the run must not touch the user's save, and default settings give the default window size.
            psi.Environment["BRIGHTVALE_DATA_DIR"] = data;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window run did not finish within two minutes");
            output.WriteLine(outp.Result);
            output.WriteLine(err.Result);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot written");
            var png = Png.Decode(File.ReadAllBytes(shot));
            var (w, h, rgba) = (png.Width, png.Height, png.Rgba);
            Assert.Equal((1280, 720), (w, h));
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

            // The demo canvas at its reference size (1280x720, so one unit is one pixel): a 640x380 panel
            // centred 40 px below the middle, and in it the 300x80 green "ButtonYes" 110 px left of and
            // 130 px below the panel's centre. Its left end (clear of the label) against the panel beside it.
            var button = Mean(rgba, w, 392, 520, 408, 540);   // x 392..408, y 520..540 from the top
            var panel = Mean(rgba, w, 330, 520, 370, 540);
            output.WriteLine($"button {button}, panel {panel}");
            Assert.True(Distance(button, panel) > 60, $"the button ({button}) does not stand out from the panel ({panel})");
            Assert.True(button.g > button.r + 40 && button.g > button.b + 30, $"the button's face is not its green: {button}");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            Directory.Delete(data, true);
        }
    }

    static (int r, int g, int b) Mean(byte[] px, int w, int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { int i = (y * w + x) * 4; r += px[i]; g += px[i + 1]; b += px[i + 2]; n++; }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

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
