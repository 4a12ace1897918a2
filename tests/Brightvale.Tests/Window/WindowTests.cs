using System.Diagnostics;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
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

/// <summary>A theory that needs a display, skipped like <see cref="NeedsDisplayFactAttribute"/>.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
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
        var dll = DesktopProgram.Dll;
        var shot = Path.Combine(Path.GetTempPath(), $"brightvale-window-{Guid.NewGuid():N}.png");
        var data = Directory.CreateTempSubdirectory("brightvale-window-data-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--demo", "--frames", "420", "--screenshot", shot }) psi.ArgumentList.Add(a);
            // A fresh data folder: the run must not touch the user's save, and default settings give the default window size.
            psi.Environment["BRIGHTVALE_DATA_DIR"] = data;
            using var p = ChildProcesses.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            // Hold Z from well after the window is up until the run ends (the screenshot is taken at its end).
            bool holding = false;
            using (var keys = FakeInput.Open(out var why))
            {
                if (keys is null) output.WriteLine($"the held-key check is left out: {why}");
                else
                {
                    p.WaitForExit(2500);
                    holding = !p.HasExited && keys.Set("z", true);
                }
                Assert.True(p.WaitForExit(120_000), "the window run did not finish within two minutes");
                keys?.Set("z", false);
            }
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

            // The fire button (255, 200, 60), 120 px wide, centred 90 px from the right and 230 px from
            // the top: while Z is held it is pressed through the key bindings and drawn at 0.72 of its colour.
            if (holding)
            {
                var fire = Mean(rgba, w, 1180, 220, 1200, 240);
                output.WriteLine($"fire button with Z held: {fire}");
                Assert.True(Distance(fire, (184, 144, 43)) < 30, $"the held Z key did not press the fire button: {fire}");
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            Directory.Delete(data, true);
        }
    }

    [NeedsDisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void YesInTheQuitPromptEndsTheProgramCleanly(bool quickClick)
    {
        var dll = DesktopProgram.Dll;
        var data = Directory.CreateTempSubdirectory("brightvale-window-data-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Frames enough for half an hour: only the quit can end this run within the wait below.
            foreach (var a in new[] { dll, "--scene", "Game", "--preview", "quit", "--frames", "100000" }) psi.ArgumentList.Add(a);
            psi.Environment["BRIGHTVALE_DATA_DIR"] = data;
            using var p = ChildProcesses.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            using (var input = FakeInput.Open(out var why))
            {
                if (input is null)
                {
                    output.WriteLine($"left out: {why}");
                    p.Kill();
                    return;
                }
                // The prompt opens at the 45th frame of the flight scene; its Yes sits 140 px right of and
                // 100 px below the centre of the 1280x720 window. A quick click (a touchpad tap) goes down
                // and up between two frames of the game: it must count as well.
                // Three quick clicks, where a frame's poll between the press and the release is rare.
                for (int i = 0; i < (quickClick ? 8 : 40) && !p.HasExited; i++)
                {
                    p.WaitForExit(1000);
                    if (i >= 5 && quickClick) input.QuickClick(780, 460);
                    else if (i >= 5) input.Click(780, 460);
                    if (p.HasExited) break;
                }
            }
            bool ended = p.WaitForExit(quickClick ? 5_000 : 60_000);
            if (!ended) p.Kill();
            output.WriteLine(outp.Result);
            output.WriteLine(err.Result);
            Assert.True(ended, "the program did not end after Yes");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("quit requested by the game", outp.Result + err.Result);
            Assert.True(File.Exists(Path.Combine(data, KeyValueStore.FileName)));
        }
        finally
        {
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

    [NeedsDisplayFact]
    public void StartUpPrintsNoSoundLibraryOutputOnlyTheGamesOwnLine()
    {
        var (code, outp, err) = DesktopProgram.Run("--frames", "30");
        var lines = (outp + "\n" + err).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        output.WriteLine(string.Join("\n", lines));
        Assert.Equal(0, code);
        // The sound library's lines (ALSA's "ALSA lib ...", raylib's "AUDIO: ...") never reach the console;
        // without a device the game says so once, in its own words.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.Contains("sound device", StringComparison.Ordinal)) <= 1);
    }
}

/// <summary>Key presses and clicks sent to the display through its test extension (the focused window gets them).</summary>
sealed class FakeInput : IDisposable
{
    readonly IntPtr display;
    FakeInput(IntPtr d) => display = d;

    /// <summary>Input to the display the tests run under, or to the one named.</summary>
    public static FakeInput? Open(out string why, string? display = null)
    {
        why = "";
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) { why = "the display could not be opened"; return null; }
            if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); why = "the display has no test extension"; return null; }
            return new FakeInput(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no X test library ({e.Message})";
            return null;
        }
    }

    public bool Set(string keysym, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        if (code == 0) return false;
        bool ok = XTestFakeKeyEvent(display, code, down, 0) != 0;
        XFlush(display);
        return ok;
    }

    /// <summary>Moves the pointer to screen pixel (x, y) from the top left and clicks the left button, held as a finger would.</summary>
    public bool Click(int x, int y)
    {
        bool ok = XTestFakeMotionEvent(display, -1, x, y, 0) != 0;
        ok &= XTestFakeButtonEvent(display, 1, true, 0) != 0;
        XFlush(display);
        Thread.Sleep(150);
        ok &= XTestFakeButtonEvent(display, 1, false, 0) != 0;
        XFlush(display);
        return ok;
    }

    /// <summary>Moves to (x, y) and presses and releases the left button at once, as a touchpad tap does.</summary>
    public bool QuickClick(int x, int y)
    {
        bool ok = XTestFakeMotionEvent(display, -1, x, y, 0) != 0;
        XFlush(display);
        Thread.Sleep(100);
        ok &= XTestFakeButtonEvent(display, 1, true, 0) != 0;
        ok &= XTestFakeButtonEvent(display, 1, false, 0) != 0;
        XFlush(display);
        return ok;
    }

    public void Dispose() => XCloseDisplay(display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr XOpenDisplay(string? name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern UIntPtr XStringToKeysym(string s);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr d, out int ev, out int err, out int major, out int minor);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool isPress, ulong delay);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool isPress, ulong delay);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
}
