using System.Diagnostics;
using System.Runtime.InteropServices;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Window;

/// <summary>
/// A virtual screen of its own size (an X server of the test's own), for starting the program on a
/// screen other than the one the tests run under, and reading back what it shows.
/// </summary>
sealed class VirtualScreen : IDisposable
{
    readonly Process server;
    readonly IntPtr display;

    /// <summary>The display's name, for the program's DISPLAY.</summary>
    public string Name { get; }

    public VirtualScreen(int width, int height)
    {
        // The server picks a free display number and writes it on the descriptor given.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { server = ChildProcesses.Start(psi); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"Xvfb could not be started (install xvfb): {e.Message}", e); }
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(20_000) && int.TryParse(line.Result, out _), "the virtual screen did not start");
        Name = ":" + line.Result!.Trim();
        XSetErrorHandler(ignoreError);
        display = XOpenDisplay(Name);
        Assert.True(display != IntPtr.Zero, $"the virtual screen {Name} could not be opened");
    }

    /// <summary>The one top-level window shown on the screen (x, y from the top left, width, height); null while there is none.</summary>
    public (int X, int Y, int Width, int Height)? ShownWindow() => Shown(out _);

    (int X, int Y, int Width, int Height)? Shown(out IntPtr window)
    {
        window = IntPtr.Zero;
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var a = new byte[256];
                if (XGetWindowAttributes(display, w, a) == 0) continue;
                const int IsViewable = 2, MapStateAt = 92;
                if (BitConverter.ToInt32(a, MapStateAt) != IsViewable) continue;
                window = w;
                return (BitConverter.ToInt32(a, 0), BitConverter.ToInt32(a, 4), BitConverter.ToInt32(a, 8), BitConverter.ToInt32(a, 12));
            }
            return null;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>Gives the shown window a new size, as a player dragging its corner does.</summary>
    public void ResizeShownWindow(int width, int height)
    {
        Assert.True(Shown(out var window) is not null, "no window is shown");
        XResizeWindow(display, window, (uint)width, (uint)height);
        XFlush(display);
    }

    /// <summary>What the screen shows in that rectangle, RGB rows from the top.</summary>
    public Picture Capture(int x, int y, int width, int height)
    {
        var img = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        Assert.True(img != IntPtr.Zero, "the screen could not be read");
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48; 32-bit pixels are B, G, R, unused.
            var data = Marshal.ReadIntPtr(img, 16);
            int stride = Marshal.ReadInt32(img, 44), bpp = Marshal.ReadInt32(img, 48);
            Assert.Equal(32, bpp);
            var rgb = new byte[width * height * 3];
            var row = new byte[stride];
            for (int r = 0; r < height; r++)
            {
                Marshal.Copy(data + r * stride, row, 0, stride);
                for (int c = 0; c < width; c++)
                {
                    int i = (r * width + c) * 3;
                    rgb[i] = row[c * 4 + 2]; rgb[i + 1] = row[c * 4 + 1]; rgb[i + 2] = row[c * 4];
                }
            }
            return new Picture(width, height, rgb);
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function, at 96.
            Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(img, 96))(img);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5_000);
        server.Dispose();
    }

    // A window that goes away between two questions is no reason to end the test process.
    static readonly ErrorHandler ignoreError = (_, _) => 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandler(IntPtr display, IntPtr error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int DestroyImage(IntPtr image);

    const string X11 = "libX11.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XGetWindowAttributes(IntPtr d, IntPtr w, byte[] attributes);
    [DllImport(X11)] static extern IntPtr XGetImage(IntPtr d, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XResizeWindow(IntPtr d, IntPtr w, uint width, uint height);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
}

/// <summary>A picture read back from a screen: RGB rows from the top.</summary>
sealed record Picture(int Width, int Height, byte[] Rgb)
{
    /// <summary>The mean colour of a rectangle of pixels.</summary>
    public (int R, int G, int B) Mean(int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0; int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++) { int i = (y * Width + x) * 3; r += Rgb[i]; g += Rgb[i + 1]; b += Rgb[i + 2]; n++; }
        return n == 0 ? (-1, -1, -1) : ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>True when every pixel has one colour (nothing drawn yet).</summary>
    public bool IsBlank()
    {
        for (int i = 3; i < Rgb.Length; i++) if (Rgb[i] != Rgb[i % 3]) return false;
        return true;
    }
}
