using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brightvale.Desktop;

/// <summary>
/// The window's size on the monitor it opens on: the size asked for (the settings), made smaller at
/// 16:9 when it would not fit the monitor's work area (the screen less its panels), so no button
/// of the game lies off the screen.
/// </summary>
public static class WindowFit
{
    /// <summary>The smallest window the fit makes.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>The asked size when it fits the area; else the largest 16:9 size inside the area.</summary>
    public static (int Width, int Height) Fit(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || (width <= areaWidth && height <= areaHeight)) return (width, height);
        int w = Math.Min(areaWidth, areaHeight * 16 / 9);
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, w * 9 / 16));
    }

    /// <summary>
    /// The work area of the monitor the open window is on: the desktop's own (its panels left out)
    /// where the X server tells it, else the whole monitor.
    /// </summary>
    public static (int X, int Y, int Width, int Height) WorkArea()
    {
        int m = Raylib.GetCurrentMonitor();
        var monitor = Raylib.GetMonitorPosition(m);
        var area = ((int)monitor.X, (int)monitor.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (OperatingSystem.IsLinux() && X11WorkArea() is { } desk)
        {
            // The desktop's area spans every monitor: take its part on this one.
            int x0 = Math.Max(area.Item1, desk.X), y0 = Math.Max(area.Item2, desk.Y);
            int x1 = Math.Min(area.Item1 + area.Item3, desk.X + desk.Width), y1 = Math.Min(area.Item2 + area.Item4, desk.Y + desk.Height);
            if (x1 > x0 && y1 > y0) area = (x0, y0, x1 - x0, y1 - y0);
        }
        return area;
    }

    // _NET_WORKAREA of the root window, which desktops with panels set; none without a window manager.
    static (int X, int Y, int Width, int Height)? X11WorkArea()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = X11.XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == IntPtr.Zero) return null;
                var root = X11.XDefaultRootWindow(display);
                int status = X11.XGetWindowProperty(display, root, atom, 0, 4, false, (IntPtr)6 /* XA_CARDINAL */,
                    out _, out int format, out var items, out _, out var data);
                if (data == IntPtr.Zero) return null;
                try
                {
                    if (status != 0 || format != 32 || (long)items < 4) return null;
                    // Format 32 comes as C longs.
                    long At(int i) => Marshal.ReadIntPtr(data, i * IntPtr.Size);
                    return ((int)At(0), (int)At(1), (int)At(2), (int)At(3));
                }
                finally { X11.XFree(data); }
            }
            finally { X11.XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static class X11
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] public static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)]
        public static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
            IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
        [DllImport(Lib)] public static extern int XFree(IntPtr data);
    }
}
